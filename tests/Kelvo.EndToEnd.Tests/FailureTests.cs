/*
 * Drives the launcher through start-ups that go wrong and checks where each one ends: quitting, a
 * dialog, a retry or the entry call of the game logic. A test opens a TestSite over the published
 * content, sets faults or alters server files, then steps a LauncherSession until a condition
 * holds. Sessions on one site share its settings store and files on disk, which is how a first
 * good run leaves the accepted record that later offline runs depend on. The record under
 * LastVersionCfg is the usual evidence of whether an update was accepted.
 */
using Kelvo.EndToEnd.Tests.Harness;
using Kelvo.Engine;
using static Kelvo.EndToEnd.Tests.Harness.LauncherTexts;

namespace Kelvo.EndToEnd.Tests;

/// <summary>The roads off the main one: no network, a server that is down, missing, cut and bad files.</summary>
[Collection(PublishedContentCollection.Name)]
public sealed class FailureTests(PublishedContent content)
{
    /// <summary>Frames given to a refused download to show any effect (it must never reach the entry).</summary>
    private const int SettleFrames = 900;

    [LauncherFact]
    public async Task Offline_without_an_accepted_record_quits_at_once_without_a_dialog_or_a_request()
    {
        await using var site = await TestSite.StartAsync(content);
        using var run = new LauncherSession(site, reachability: NetworkReachability.NotReachable);
        // Waits for either outcome, so an unexpected dialog ends the wait and fails the assertions
        // below. Quitting is the goal here and must not count as a failure of the run.
        run.RunUntil(() => run.Quit || run.Dialog is not null, "the application quitting", quitIsFailure: false);
        Assert.True(run.Quit);
        Assert.Null(run.Dialog);
        Assert.False(run.EntryCalled);
        Assert.Empty(site.Server.Requests.Snapshot());
    }

    [LauncherFact]
    public async Task Offline_with_an_accepted_record_starts_the_game_from_the_files_on_disk_without_a_request()
    {
        await using var site = await TestSite.StartAsync(content);
        // The online run leaves the accepted record and the files, and is disposed before the
        // offline session opens on the same site.
        using (var first = new LauncherSession(site))
        {
            first.RunToEntryConfirming();
        }

        var accepted = site.ReadSettingsStore()[LastVersionCfg];
        // Forgets the requests of the first run, so that the empty log checked at the end speaks
        // for the offline run alone.
        site.Server.Requests.Clear();
        using (var offline = new LauncherSession(site, reachability: NetworkReachability.NotReachable))
        {
            offline.RunUntil(() => offline.EntryCalled, "the entry call on the offline road");
            Assert.Null(offline.Dialog);
        }

        Assert.Empty(site.Server.Requests.Snapshot());
        Assert.Equal(accepted, site.ReadSettingsStore()[LastVersionCfg]);
    }

    [LauncherFact]
    public async Task A_server_that_is_down_at_start_opens_the_version_check_dialog_and_skipping_with_no_record_quits()
    {
        await using var site = await TestSite.StartAsync(content);
        site.Faults.RefuseConnections = true;
        using var run = new LauncherSession(site);
        var dialog = run.WaitForDialog("the version check failure dialog");
        Assert.Equal(VersionCheckFailed, dialog.Message);
        Assert.Equal([CheckAgain, SkipVersion], dialog.ButtonTexts());

        // Cancel is the "skip" button and Confirm is "check again". With no accepted record there
        // is nothing to start from, so skipping has to quit.
        run.Press(DialogButton.Cancel);
        run.RunUntil(() => run.Quit, "the application quitting", quitIsFailure: false);
        Assert.False(run.EntryCalled);
        Assert.False(site.ReadSettingsStore().ContainsKey(LastVersionCfg));
    }

    [LauncherFact]
    public async Task A_server_that_is_down_then_back_checks_again_on_request_and_an_accepted_record_lets_skip_start_offline()
    {
        await using var site = await TestSite.StartAsync(content);
        using (var first = new LauncherSession(site))
        {
            first.RunToEntryConfirming();
        }

        // Down: "check again" while still down shows the dialog again; then skipping takes the offline road.
        site.Faults.RefuseConnections = true;
        using (var run = new LauncherSession(site))
        {
            Assert.Equal(VersionCheckFailed, run.WaitForDialog("the version check failure dialog").Message);
            run.Press(DialogButton.Confirm);
            // The second dialog has the same text as the first, so one frame is stepped after the
            // press before waiting again; otherwise the wait could be met by the old dialog.
            run.StepFrame();
            Assert.Equal(VersionCheckFailed, run.WaitForDialog("the dialog of the second check").Message);
            run.Press(DialogButton.Cancel);
            run.RunUntil(() => run.EntryCalled, "the entry call after skipping");
        }

        // Back up: "check again" after the server returns goes on to the entry.
        site.Faults.RefuseConnections = true;
        using (var run = new LauncherSession(site))
        {
            run.WaitForDialog("the version check failure dialog");
            // The server has to be back before the button is pressed. The log is cleared here too,
            // so the ResourceVersion.txt request found below belongs to the second check.
            site.Faults.RefuseConnections = false;
            site.Server.Requests.Clear();
            run.Press(DialogButton.Confirm);
            run.RunUntil(() => run.EntryCalled, "the entry call after checking again");
            Assert.Contains("ResourceVersion.txt", site.ContentRequests());
        }
    }

    [LauncherFact]
    public async Task A_404_on_an_assembly_file_opens_the_missing_resource_dialog_whose_confirmation_quits()
    {
        await using var site = await TestSite.StartAsync(content);
        var main = PublishedAssembly.Find(site.ServerFolder, MainAssembly);
        // Set before the session starts and for the main assembly only, so the version check still
        // succeeds and the update prompt appears first.
        site.Faults.SetStatus(TestSite.ServerPath(main.ServerFile), 404, "<html><body>Not Found</body></html>");
        using var run = new LauncherSession(site);
        run.WaitForDialog("the update prompt");
        run.Press(DialogButton.Confirm);

        var dialog = run.WaitForDialog("the missing resource dialog");
        Assert.Equal(NotFound, dialog.Message);
        Assert.Equal([Acknowledge], dialog.ButtonTexts());
        run.Press(DialogButton.Confirm);
        run.RunUntil(() => run.Quit, "the application quitting", quitIsFailure: false);

        Assert.False(run.EntryCalled);
        Assert.False(site.ReadSettingsStore().ContainsKey(LastVersionCfg));
        // The body of the 404 answer must not end up on disk under the assembly's name.
        Assert.False(File.Exists(Path.Combine(site.ReadWrite, main.LocalFile)));
    }

    [LauncherFact]
    public async Task A_connection_dropped_mid_file_is_retried_and_the_start_up_completes()
    {
        await using var site = await TestSite.StartAsync(content);
        var main = PublishedAssembly.Find(site.ServerFolder, MainAssembly);
        var path = TestSite.ServerPath(main.ServerFile);
        // The first transfer breaks off half way through the compressed file, and the count of 1
        // lets the retry pass. Hence at least two requests for this path are expected below.
        site.Faults.DropAfter(path, main.CompressedLength / 2, requests: 1);
        using (var run = new LauncherSession(site))
        {
            run.RunToEntryConfirming();
        }

        Assert.True(site.Server.Requests.Count(path) >= 2, $"requests of {path}: {site.Server.Requests.Count(path)}");
        // The local copy must equal the server's file byte for byte, which rules out a half file
        // with the retried data appended.
        Assert.Equal(File.ReadAllBytes(Path.Combine(site.ServerFolder, main.ServerFile)), File.ReadAllBytes(Path.Combine(site.ReadWrite, main.LocalFile)));
        // The accepted record is the full text of the server's ResourceVersion.txt.
        Assert.Equal(File.ReadAllText(Path.Combine(site.ServerFolder, "ResourceVersion.txt")), site.ReadSettingsStore()[LastVersionCfg]);
    }

    /// <summary>The bad file, and what the launcher's error log says when it refuses it.</summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "corrupted", "Update assembly 'HotfixFramework.Runtime.dll' failure" },
        { "html-200", "Update assembly 'HotfixFramework.Runtime.dll' failure" },
        { "tampered-manifest", "does not match its signed manifest" },
        { "tampered-signature", "signature does not match" },
    };

    [LauncherTheory]
    [MemberData(nameof(BadFiles))]
    public async Task A_bad_assembly_file_on_the_server_is_refused_and_never_loaded(string kind, string refusal)
    {
        await using var site = await TestSite.StartAsync(content);
        var main = PublishedAssembly.Find(site.ServerFolder, MainAssembly);
        var serverFile = Path.Combine(site.ServerFolder, main.ServerFile);
        // Read before the switch, because some of the cases overwrite this file; the last
        // assertion needs the published bytes.
        var good = File.ReadAllBytes(serverFile);
        switch (kind)
        {
            case "corrupted":
                // Same length, different bytes: the length matches, the CRC-32 does not.
                var corrupted = (byte[])good.Clone();
                // Changes 64 bytes from one third of the file on: in a file of 300 bytes, those at
                // 100 to 163. XOR with a value other than zero alters each of them. The file must
                // have at least 95 bytes for the range to fit.
                for (var i = corrupted.Length / 3; i < corrupted.Length / 3 + 64; i++)
                {
                    corrupted[i] ^= 0x5A;
                }

                File.WriteAllBytes(serverFile, corrupted);
                break;
            case "html-200":
                site.Faults.SetStatus(TestSite.ServerPath(main.ServerFile), 200, "<!DOCTYPE html><html><body><h1>Welcome</h1><p>Captive portal</p></body></html>");
                break;
            default:
                // Both tampered kinds replace the assembly. With the manifest rehashed, the file
                // and the manifest agree again and only the signature can expose the change;
                // without it, the mismatch with the manifest is what gets reported.
                ContentTampering.ReplaceAssembly(site.ServerFolder, main, rehashManifest: kind == "tampered-signature");
                break;
        }

        // Loaded assemblies belong to the process and earlier tests may have added some, so the
        // value is compared with itself later and not with zero.
        var loadedBefore = Kelvo.HotUpdate.HotUpdateRuntime.LoadedAssemblies;
        using var run = new LauncherSession(site);
        // The condition also acts: it confirms update prompts as they appear. It ends on a quit,
        // an entry call, the first request for a .bytes file or any dialog other than the prompt.
        run.RunUntil(() =>
        {
            if (run.Dialog is { } dialog && dialog.Message.StartsWith(PromptMessageStart, StringComparison.Ordinal))
            {
                run.Press(DialogButton.Confirm);
            }

            return run.Quit || run.EntryCalled || site.ContentRequests().Any(r => r.EndsWith(".bytes", StringComparison.Ordinal)) || (run.Dialog is { } d && !d.Message.StartsWith(PromptMessageStart, StringComparison.Ordinal));
        }, "the launcher deciding about the assembly files", quitIsFailure: false);
        // The wait above can end as soon as a file is requested, before it has been judged. These
        // frames give a wrongly accepted file time to reach the entry, and stop early on a quit or
        // an entry call.
        for (var i = 0; i < SettleFrames && !run.Quit && !run.EntryCalled; i++)
        {
            run.StepFrame();
        }

        Assert.False(run.EntryCalled, "the game logic ran from a refused file.\n" + run.Describe());
        // No entry call could also mean that the launcher merely stalled. The logged error shows
        // that it refused the file, and for the reason that belongs to this case.
        Assert.Contains(EngineLog.Entries, e => e.Type >= LogType.Error && e.Text.Contains(refusal, StringComparison.Ordinal));
        Assert.Equal(loadedBefore, Kelvo.HotUpdate.HotUpdateRuntime.LoadedAssemblies);
        Assert.False(site.ReadSettingsStore().ContainsKey(LastVersionCfg));
        var local = Path.Combine(site.ReadWrite, main.LocalFile);
        // Having no local file is just as good an outcome, so the bytes are compared only if one
        // exists.
        if (File.Exists(local))
        {
            // Only ever the published good bytes may sit under the final name.
            Assert.Equal(good, File.ReadAllBytes(local));
        }
    }
}
