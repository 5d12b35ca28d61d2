using Kelvo.EndToEnd.Tests.Harness;

namespace Kelvo.EndToEnd.Tests;

/// <summary>The two roads that skip the version check: the package mode and the editor's resource mode.</summary>
[Collection(PublishedContentCollection.Name)]
public sealed class ModeTests(PublishedContent content)
{
    [LauncherFact]
    public async Task The_package_mode_starts_the_game_from_the_packaged_content_without_a_request()
    {
        await using var site = await TestSite.StartAsync(content, PackageKind.Full);
        var scene = SceneCopy.WithField(Path.Combine(site.Root, "scenes"), "Kelvo.Framework.ResourceComponent", "m_ResourceMode", 1);
        using (var run = new LauncherSession(site, scene: scene))
        {
            run.RunUntil(() => run.EntryCalled, "the entry call in package mode");
            Assert.Null(run.Dialog);
        }

        Assert.Empty(site.Server.Requests.Snapshot());
        Assert.DoesNotContain(site.ReadWriteFiles(), f => f.EndsWith(".bytes", StringComparison.Ordinal));
    }

    [LauncherFact]
    public async Task The_editor_resource_mode_calls_the_entry_of_the_game_logic_already_loaded_without_a_request()
    {
        await using var site = await TestSite.StartAsync(content);
        var scene = SceneCopy.WithField(Path.Combine(site.Root, "scenes"), "Kelvo.Framework.BaseComponent", "m_EditorResourceMode", true);

        // In the editor the game logic is compiled into the running program; in a process of its own, so these
        // types do not stay beside the hot-update ones of the other tests.
        var built = Path.Combine(RepoPaths.Root, "samples", "GameLogic", "HotfixFramework.Runtime", "bin", RepoPaths.Configuration, "net10.0", "HotfixFramework.Runtime.dll");
        using (var run = PlayerProcess.StartDriver(PlayerProcess.SiteArgs(site, 10_000_000, "--editor", "--scene", scene, "--preload", built, "--answer", "none")))
        {
            run.WaitForLine(l => l.Contains(LauncherSession.EntryMarker, StringComparison.Ordinal), "the entry call in the editor's resource mode");
            Assert.DoesNotContain(run.Lines, l => l.StartsWith("[driver] dialog", StringComparison.Ordinal));
            run.Kill();
        }

        Assert.Empty(site.Server.Requests.Snapshot());
        Assert.Empty(site.ReadWriteFiles());
    }
}
