/*
 * Drives the launcher through whole start-ups and checks where each one ends: at the game's entry,
 * or in a dialog whose answer leads on or quits. A test builds its own StartupWorld, bends the
 * content, settings, disk or server answers, and only then calls LoadLauncher, so the launcher
 * meets the changed state from its first frame. Nothing moves by itself after that: Pump,
 * RunToEntry and Settle step the engine's frames, and Pump also stops once a quit is requested.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.Tests.Support;
using Main.Runtime;
using Main.Runtime.Procedure;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>
/// Start-up roads off the usual content, folders or server answers: each must end in the game or in a dialog
/// with a way on, never stand still with nothing to press. Each test makes the world its road needs.
/// </summary>
public sealed class StartupRoadTests
{
    [Fact]
    public void A_persistent_path_with_a_percent_sign_installs_and_starts_again_offline()
    {
        // The folder name holds a literal "%20"; code that unescaped the path as a URL would look
        // in "persist ent" and miss the installed files.
        using var world = new StartupWorld(persistentFolder: "persist%20ent");
        world.Content.WriteServer(world.PlatformFolder);
        world.LoadLauncher();
        Assert.True(world.RunToEntry());
        Assert.True(File.Exists(Path.Combine(world.ReadWrite, "Assemblies", "AssembliesVersion.dat")));

        // Read before the restart, so the wait below needs a further entry call; its quit
        // condition ends the wait early and the last assert then rejects that ending.
        var calls = world.EntryCalls();
        world.Restart(NetworkReachability.NotReachable);
        world.LoadLauncher();
        Assert.True(world.Pump(() => world.EntryCalls() > calls || Application.QuitRequested));
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void Check_again_after_failed_passes_starts_each_pass_clean_and_then_updates()
    {
        using var world = new StartupWorld();
        world.Content.WriteServer(world.PlatformFolder);
        world.Faults.SetStatus(StartupWorld.ServerPath("ResourceVersion.txt"), 500);
        world.LoadLauncher();
        for (var pass = 0; pass < 3; pass++)
        {
            Assert.True(world.Pump(() => LauncherRun.DialogMessage == "版本检查失败!请确认网络通畅."));
            // Passes 0 and 1 confirm into the same 500 answer; on pass 2 the fault goes before the
            // press, so the third retry can succeed.
            if (pass == 2)
            {
                world.Faults.ClearAll();
            }

            world.Press(confirm: true);
            world.Settle(5);
        }

        Assert.True(world.RunToEntry());
        Assert.DoesNotContain(EngineLog.Entries, e => e.Text.Contains("Read-only version has been parsed.", StringComparison.Ordinal));
        // Compares order and count too, so an assembly handed over twice after the repeated passes
        // would fail here.
        Assert.Equal(["HotfixExtra", "HotfixFramework.Runtime"], world.HandedOver().Select(a => a.GetName().Name));
    }

    [Fact]
    public void A_version_list_without_the_merged_metadata_file_still_hands_off()
    {
        using var world = new StartupWorld();
        // Must precede WriteServer, which publishes the content; the settings still name
        // AotLibA.dll and AotLibB.dll.
        world.Content.AotImages.Clear();
        world.Content.WriteServer(world.PlatformFolder);
        world.LoadLauncher();
        Assert.True(world.RunToEntry());
        Assert.Contains(EngineLog.Entries, e => e.Text.Contains("has no entry in the assembly version list", StringComparison.Ordinal));
    }

    [Fact]
    public void A_read_write_area_that_can_not_take_the_assembly_folder_ends_in_the_check_dialog_and_skipping_quits()
    {
        using var world = new StartupWorld();
        world.Content.WriteServer(world.PlatformFolder);
        // A plain file takes the folder's name, so the directory can't be created there.
        TestContent.Write(Path.Combine(world.ReadWrite, "Assemblies"), "not a folder"u8.ToArray());
        world.LoadLauncher();
        Assert.True(world.Pump(() => LauncherRun.DialogMessage == "版本检查失败!请确认网络通畅."));
        world.Press(confirm: false);
        Assert.True(world.Pump(() => Application.QuitRequested));
        Assert.Equal(0, world.EntryCalls());
    }

    [Fact]
    public void A_resource_version_list_without_the_base_group_opens_the_missing_path_dialog()
    {
        using var world = new StartupWorld();
        world.PatchSettings("KelvoGlobalSettings", g => g["BaseAssetsRootName"] = "NotPublished");
        world.Content.WriteServer(world.PlatformFolder);
        world.LoadLauncher();
        // Waits for any dialog, so a wrong one fails on the asserts below instead of running into
        // the time limit.
        Assert.True(world.Pump(() => LauncherRun.Dialog is not null));
        Assert.IsType<ProcedureUpdateResources>(LauncherRun.Current);
        Assert.Equal("当前资源路径不存在，请联系技术人员检查后重新进入", LauncherRun.DialogMessage);
        world.Press(confirm: true);
        Assert.True(world.Pump(() => Application.QuitRequested));
    }

    [Fact]
    public void A_redirect_to_another_http_address_is_followed()
    {
        using var world = new StartupWorld();
        var record = world.Content.WriteServer(world.PlatformFolder);
        TestContent.Write(Path.Combine(world.PlatformFolder, "Moved", "ResourceVersion.txt"), File.ReadAllBytes(Path.Combine(world.PlatformFolder, "ResourceVersion.txt")));
        // The relative target resolves against the requested file's folder, giving
        // Default0/Android/Moved/ResourceVersion.txt, the path counted at the end.
        world.Faults.Redirect(StartupWorld.ServerPath("ResourceVersion.txt"), "Moved/ResourceVersion.txt", 307);
        world.LoadLauncher();
        Assert.True(world.RunToEntry());
        Assert.Equal(record, LauncherRun.Setting(ProcedureCheckVersion.LastVersionCfgKey));
        Assert.Equal(1, world.Server.Requests.Count(StartupWorld.ServerPath("Moved/ResourceVersion.txt")));
    }
}
