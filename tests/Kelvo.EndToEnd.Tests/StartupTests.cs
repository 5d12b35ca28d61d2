/*
 * Runs whole launcher starts against a test site and checks them by what they leave behind: the
 * requests the server recorded, the settings store and the files in the read-write folder. Tests
 * about a later start first bring a LauncherSession to the entry on the same site, dispose it, and
 * clear the request log, so that only the later start is counted. That start runs in this process
 * or in one of its own. Expected names and bytes are read from the server folder, so they follow
 * whatever was published.
 */
using Kelvo.EndToEnd.Tests.Harness;
using Kelvo.Engine;
using static Kelvo.EndToEnd.Tests.Harness.LauncherTexts;

namespace Kelvo.EndToEnd.Tests;

/// <summary>The main road: a first install, a second start and a start after new content was published.</summary>
[Collection(PublishedContentCollection.Name)]
public sealed class StartupTests(PublishedContent content)
{
    [LauncherFact]
    public async Task A_first_install_prompts_downloads_every_file_once_accepts_the_record_and_calls_the_entry()
    {
        await using var site = await TestSite.StartAsync(content);
        // Kept as text because the launcher is expected to store the version record verbatim,
        // first under the pending key and then under the accepted one.
        var record = File.ReadAllText(Path.Combine(site.ServerFolder, "ResourceVersion.txt"));
        using (var run = new LauncherSession(site))
        {
            var prompt = run.WaitForDialog("the update prompt");
            Assert.Equal(PromptTitle, prompt.Title);
            Assert.StartsWith(PromptMessageStart, prompt.Message, StringComparison.Ordinal);
            Assert.Equal([Confirm, Cancel], prompt.ButtonTexts());

            // Pending until the update completes.
            var store = site.ReadSettingsStore();
            // The store is read while the session still waits at the prompt, so the pending record
            // must have been saved before the user answers.
            Assert.Equal(record, store[PreLastVersionCfg]);
            Assert.False(store.ContainsKey(LastVersionCfg));

            run.Press(DialogButton.Confirm);
            run.RunToEntryConfirming();
            Assert.False(run.Quit);
        }

        Assert.Equal(record, site.ReadSettingsStore()[LastVersionCfg]);
        foreach (var assembly in PublishedAssembly.Read(site.ServerFolder))
        {
            // Exactly one request rules out both a skipped download and a repeated one.
            Assert.Equal(1, site.Server.Requests.Count(TestSite.ServerPath(assembly.ServerFile)));
            // The local copy must equal the served file byte for byte, so the download is kept in
            // its published form, not unpacked.
            Assert.Equal(File.ReadAllBytes(Path.Combine(site.ServerFolder, assembly.ServerFile)), File.ReadAllBytes(Path.Combine(site.ReadWrite, assembly.LocalFile)));
        }

        var requests = site.ContentRequests();
        Assert.Contains(requests, r => r.StartsWith("Configs/Datas/Heroes.", StringComparison.Ordinal));
        // Extends the once-only rule from assemblies to all content requests: a, b, a would give 3
        // against 2 distinct.
        Assert.Equal(requests.Count, requests.Distinct().Count());
    }

    [LauncherFact]
    public async Task A_normal_first_start_through_the_prompt_to_the_entry_logs_no_error()
    {
        await using var site = await TestSite.StartAsync(content);
        using var run = new LauncherSession(site);
        run.WaitForDialog("the update prompt");
        // The prompt's buttons are clicked as a user would, with their sounds, before the game's asset table exists.
        run.Press(DialogButton.Confirm);
        run.RunToEntryConfirming();

        // The comparison relies on the order of LogType, taking in Error and whatever ranks above
        // it. The query runs inside Assert.Empty, so a failure prints the collected texts.
        var errors = EngineLog.Entries.Where(e => e.Type >= LogType.Error).Select(e => $"[{e.Type}] {e.Text}");
        Assert.Empty(errors);
        // The console is checked apart from the log entries, as a second place where an error
        // would show.
        Assert.DoesNotContain("[Error]", run.ConsoleText, StringComparison.Ordinal);
    }

    [LauncherFact]
    public async Task A_second_start_of_the_real_player_downloads_only_the_version_files_and_reaches_the_entry()
    {
        await using var site = await TestSite.StartAsync(content);
        using (var first = new LauncherSession(site))
        {
            // No dialog is awaited here: RunToEntryConfirming gets past the update prompt itself.
            first.RunToEntryConfirming();
        }

        // Read before the second start, so that the last check can show the accepted record was
        // left unchanged.
        var accepted = site.ReadSettingsStore()[LastVersionCfg];
        // Without this the first install's downloads would still be in the log and fail the checks
        // below.
        site.Server.Requests.Clear();
        using (var player = PlayerProcess.StartPlayer(PlayerProcess.SiteArgs(site, 1_000_000)))
        {
            // No one answers dialogs in this process: reaching the entry means there was no prompt.
            player.WaitForLine(l => l.Contains(LauncherSession.EntryMarker, StringComparison.Ordinal), "the entry call");
            player.Kill();
        }

        var requests = site.ContentRequests();
        Assert.Contains("ResourceVersion.txt", requests);
        // These three patterns stand for content: assemblies, tables and resources. Other
        // requests, such as the version record, are allowed.
        Assert.DoesNotContain(requests, r => r.EndsWith(".bytes", StringComparison.Ordinal) || r.StartsWith("Configs/Datas/", StringComparison.Ordinal) || r.StartsWith("Resources/", StringComparison.Ordinal));
        Assert.Equal(accepted, site.ReadSettingsStore()[LastVersionCfg]);
    }

    [LauncherFact]
    public async Task After_a_new_publish_with_one_changed_table_only_that_table_is_downloaded()
    {
        await using var site = await TestSite.StartAsync(content);
        using (var first = new LauncherSession(site))
        {
            first.RunToEntryConfirming();
        }

        // File names before the publish, so that the new ones can be found by difference.
        var before = site.ServerFiles();
        var published = content.Republish(site.ServerRoot, source =>
        {
            var table = Path.Combine(source, "Configs", "Heroes.json");
            // The quotes are part of the search text, so only the complete value is replaced, not
            // a longer name that contains it.
            File.WriteAllText(table, File.ReadAllText(table).Replace("\"Brann\"", "\"Brann the Second\"", StringComparison.Ordinal));
        });
        Assert.Equal(2, published.Version);
        // Only names are compared, so a changed table shows up here only if it is published under
        // a new name. The Assert.Single that follows also rejects a publish that renames a second
        // table.
        var added = site.ServerFiles().Except(before).ToList();
        var changedTable = Assert.Single(added, f => f.StartsWith("Configs/Datas/", StringComparison.Ordinal));

        site.Server.Requests.Clear();
        using (var second = new LauncherSession(site))
        {
            var prompt = second.WaitForDialog("the update prompt for the changed table");
            Assert.StartsWith(PromptMessageStart, prompt.Message, StringComparison.Ordinal);
            second.RunToEntryConfirming();
        }

        // Drops requests for version files, which a start makes even when no content changed.
        var fetched = site.ContentRequests().Where(r => r.StartsWith("Configs/Datas/", StringComparison.Ordinal) || r.StartsWith("Resources/", StringComparison.Ordinal) || r.EndsWith(".bytes", StringComparison.Ordinal));
        // Compares the full list, so a second table, an assembly or a repeated request would fail
        // it.
        Assert.Equal([changedTable], fetched);
        Assert.Equal(File.ReadAllText(Path.Combine(site.ServerFolder, "ResourceVersion.txt")), site.ReadSettingsStore()[LastVersionCfg]);
        // The published name changes with the content, but the local file keeps its plain name, so
        // the new text must have replaced the old under it.
        Assert.Contains("Brann the Second", File.ReadAllText(Path.Combine(site.ReadWrite, "Configs", "Datas", "Heroes.json")), StringComparison.Ordinal);
    }

    [LauncherFact]
    public async Task After_a_new_publish_with_one_changed_assembly_only_that_assembly_is_downloaded_and_loaded()
    {
        await using var site = await TestSite.StartAsync(content);
        using (var first = new LauncherSession(site))
        {
            first.RunToEntryConfirming();
        }

        var before = PublishedAssembly.Read(site.ServerFolder);
        // The callback leaves the source folder untouched; the named assembly is the only change
        // asked for.
        content.Republish(site.ServerRoot, _ => { }, changedAssembly: "HotfixGame.Data.dll");
        var after = PublishedAssembly.Read(site.ServerFolder);
        // The two lists come from separate reads, so Contains depends on entries comparing by
        // value. Compared by reference, each entry would look changed.
        var changed = Assert.Single(after, a => !before.Contains(a));
        Assert.Equal("HotfixGame.Data.dll", changed.Name);

        // In a process of its own: a second image of an assembly already loaded here would stay beside the
        // first for the rest of this test run.
        site.Server.Requests.Clear();
        // Unlike the player in the second-start test, this process is told to confirm dialogs,
        // since the new publish brings up a prompt. The module version id in its output tells the
        // new image from the old one, which has the same assembly name.
        using (var second = PlayerProcess.StartDriver(PlayerProcess.SiteArgs(site, 10_000_000, "--answer", "confirm")))
        {
            second.WaitForLine(l => l.Contains(LauncherSession.EntryMarker, StringComparison.Ordinal), "the entry call after the new publish");

            // The game runs on the new image.
            second.WaitForLine(l => l == $"[driver] loaded HotfixGame.Data {changed.ModuleVersionId(site.ServerFolder)}", "the new image loaded");
            second.Kill();
        }

        var fetched = site.ContentRequests().Where(r => r.StartsWith("Configs/Datas/", StringComparison.Ordinal) || r.StartsWith("Resources/", StringComparison.Ordinal) || r.EndsWith(".bytes", StringComparison.Ordinal));
        // One entry exactly: the unchanged assemblies must come from the first install.
        Assert.Equal([changed.ServerFile], fetched);
        Assert.Equal(File.ReadAllBytes(Path.Combine(site.ServerFolder, changed.ServerFile)), File.ReadAllBytes(Path.Combine(site.ReadWrite, changed.LocalFile)));
        Assert.Equal(File.ReadAllText(Path.Combine(site.ServerFolder, "ResourceVersion.txt")), site.ReadSettingsStore()[LastVersionCfg]);
    }
}
