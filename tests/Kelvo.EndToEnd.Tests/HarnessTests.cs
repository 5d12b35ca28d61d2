/*
 * Checks the harness itself, so that a failing start-up test can be told apart from a broken
 * setup. Two tests start a TestSite from the shared publish, with the empty and then the full
 * package, and compare files on disk with what is served or packaged. The third needs no server:
 * it runs the player as a separate process and reads back the picture it saved.
 */
using System.Net.Http;
using Kelvo.EndToEnd.Tests.Harness;

namespace Kelvo.EndToEnd.Tests;

/// <summary>The pieces the start-up tests stand on: the published trees, the served copy and the player process.</summary>
[Collection(PublishedContentCollection.Name)]
public sealed class HarnessTests(PublishedContent content)
{
    [Fact]
    public async Task The_published_server_tree_is_served_byte_for_byte_and_the_request_log_records_each_fetch()
    {
        await using var site = await TestSite.StartAsync(content);
        var files = site.ServerFiles();
        Assert.Contains("ResourceVersion.txt", files);
        Assert.Contains("Configs/ConfigVersion.xml", files);
        Assert.Contains("Assemblies/AssembliesVersion.dat", files);
        Assert.Contains("Assemblies/AssembliesManifest.json", files);
        Assert.Contains("Assemblies/AssembliesManifest.sig", files);
        // The name has a varying part between ".dll." and ".bytes", so only its start and end are
        // checked.
        Assert.Contains(files, f => f.StartsWith("Assemblies/Hotfix/HotfixFramework.Runtime.dll.", StringComparison.Ordinal) && f.EndsWith(".bytes", StringComparison.Ordinal));
        Assert.Contains(files, f => f.StartsWith("Assemblies/AOT/Merged.dll.", StringComparison.Ordinal));

        using var http = new HttpClient();
        foreach (var file in new[] { "ResourceVersion.txt", "Assemblies/AssembliesVersion.dat" })
        {
            var bytes = await http.GetByteArrayAsync($"{site.BaseUrl}/{TestSite.ServerPath(file)}");
            Assert.Equal(File.ReadAllBytes(Path.Combine(site.ServerFolder, file)), bytes);
        }

        // Exact list in fetch order: ServerFiles reads the disk, so only the two HTTP fetches
        // above reach the log.
        Assert.Equal(["ResourceVersion.txt", "Assemblies/AssembliesVersion.dat"], site.ContentRequests());

        // The package the player reads points at this server, and the empty package ships no content.
        Assert.Contains($"\"{site.BaseUrl}\"", File.ReadAllText(Path.Combine(site.Resources, "Settings", "KelvoGlobalSettings.json")), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(site.StreamingAssets, "Assemblies", "AssembliesVersion.dat")));
    }

    [Fact]
    public async Task The_full_package_ships_the_assembly_files_the_server_publishes()
    {
        await using var site = await TestSite.StartAsync(content, PackageKind.Full);
        var packaged = Path.Combine(site.StreamingAssets, "Assemblies");
        // The same relative path is used on both sides: below the server's platform folder and
        // below StreamingAssets.
        foreach (var file in site.ServerFiles().Where(f => f.StartsWith("Assemblies/", StringComparison.Ordinal) && f.EndsWith(".bytes", StringComparison.Ordinal)))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(site.ServerFolder, file)), File.ReadAllBytes(Path.Combine(site.StreamingAssets, file)));
        }

        Assert.True(File.Exists(Path.Combine(packaged, "AssembliesVersion.dat")));
    }

    [Fact]
    public void The_player_runs_as_a_process_headless_on_a_fixed_step_and_saves_a_screenshot()
    {
        var root = Directory.CreateTempSubdirectory("kelvo-e2e-player-").FullName;
        try
        {
            var shot = Path.Combine(root, "shot.png");
            var scene = Path.Combine(Path.GetDirectoryName(RepoPaths.PlayerDll)!, "content", "scenes", "PlayerSmoke.scene.json");
            // Limiting the frames lets the process end by itself, so WaitForExit has an exit code
            // to return. The using sits inside the try, so the player is disposed before the
            // finally block deletes the folder it writes to.
            using var player = PlayerProcess.StartPlayer("--scene", scene, "--persistent-data", Path.Combine(root, "p"), "--headless",
                "--fixed-step", "0.02", "--frames", "5", "--screenshot", "3=" + shot);
            Assert.Equal(0, player.WaitForExit());
            var picture = Screenshot.Load(shot);
            Assert.True(picture.Width > 0 && picture.Height > 0);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
