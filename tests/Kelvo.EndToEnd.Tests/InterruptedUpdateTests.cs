/*
 * Kills a driver process while an assembly is downloading, then checks what is left on disk and
 * that a second start finishes the update. One test interrupts a first install, the other an
 * update over an installed version. Both slow the server through site.Faults, wait until
 * PartialBytes shows data on disk, kill, and compare the settings store and the read-write files
 * with the server tree. The slow rate must be lifted before the second start.
 */
using Kelvo.EndToEnd.Tests.Harness;
using static Kelvo.EndToEnd.Tests.Harness.LauncherTexts;

namespace Kelvo.EndToEnd.Tests;

/// <summary>A player killed in the middle of an update, then started again.</summary>
[Collection(PublishedContentCollection.Name)]
public sealed class InterruptedUpdateTests(PublishedContent content)
{
    [LauncherFact]
    public async Task Killing_the_player_mid_download_keeps_the_accepted_record_and_the_next_start_completes_the_update()
    {
        await using var site = await TestSite.StartAsync(content);
        var record = File.ReadAllText(Path.Combine(site.ServerFolder, "ResourceVersion.txt"));
        var assemblies = PublishedAssembly.Read(site.ServerFolder);
        var largest = assemblies.MaxBy(a => a.CompressedLength)!;

        // Slow enough that the largest assembly file takes many seconds: the kill lands in its body.
        site.Faults.BytesPerSecond = Math.Max(4096, largest.CompressedLength / 20);
        using (var first = PlayerProcess.StartDriver(PlayerProcess.SiteArgs(site, 10_000_000, "--answer", "confirm")))
        {
            first.WaitForLine(l => l.Contains(PromptMessageStart, StringComparison.Ordinal), "the update prompt");
            first.WaitUntil(() => site.Server.Requests.Count(TestSite.ServerPath(largest.ServerFile)) > 0, "the download of " + largest.ServerFile);
            // A logged request does not prove that any data has arrived, so the kill also waits
            // for bytes on disk.
            first.WaitUntil(() => PartialBytes(site, largest) > 0, "the first bytes of " + largest.ServerFile);
            first.Kill();
        }

        var store = site.ReadSettingsStore();
        // The new record is held under PreLastVersionCfg while the update runs, and appears under
        // LastVersionCfg only once it is complete.
        Assert.Equal(record, store[PreLastVersionCfg]);
        Assert.False(store.ContainsKey(LastVersionCfg), "the record was accepted before the update completed");
        AssertNoWrongFileUnderAFinalName(site, assemblies);
        Assert.False(File.Exists(Path.Combine(site.ReadWrite, largest.LocalFile)), "a partial download sits under the final name");

        site.Faults.BytesPerSecond = 0;
        using (var second = PlayerProcess.StartDriver(PlayerProcess.SiteArgs(site, 10_000_000, "--answer", "confirm")))
        {
            second.WaitForLine(l => l.Contains(LauncherSession.EntryMarker, StringComparison.Ordinal), "the entry call of the second start");
            // The entry call marks the end of the update; the driver would go on stepping frames,
            // so it is killed here.
            second.Kill();
        }

        Assert.Equal(record, site.ReadSettingsStore()[LastVersionCfg]);
        foreach (var assembly in assemblies)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(site.ServerFolder, assembly.ServerFile)), File.ReadAllBytes(Path.Combine(site.ReadWrite, assembly.LocalFile)));
        }
    }

    [LauncherFact]
    public async Task Killing_the_player_mid_update_to_a_new_version_keeps_the_old_record_and_the_old_file_until_the_update_completes()
    {
        await using var site = await TestSite.StartAsync(content);
        // The install runs inside the test process and is disposed before a driver process opens
        // the same persistent folder.
        using (var install = new LauncherSession(site))
        {
            install.RunToEntryConfirming();
        }

        var oldRecord = site.ReadSettingsStore()[LastVersionCfg];
        var before = PublishedAssembly.Read(site.ServerFolder);
        // The content is left as it is; only this assembly's image changes, so the update has one
        // assembly to fetch.
        content.Republish(site.ServerRoot, _ => { }, changedAssembly: "HotfixGame.Data.dll");
        var newRecord = File.ReadAllText(Path.Combine(site.ServerFolder, "ResourceVersion.txt"));
        // Single also checks the setup: it throws if the republish changed no assembly entry or
        // more than one.
        var changed = PublishedAssembly.Read(site.ServerFolder).Single(a => !before.Contains(a));
        var old = before.Single(a => a.Name == changed.Name);
        var oldBytes = File.ReadAllBytes(Path.Combine(site.ReadWrite, old.LocalFile));

        // The floor is lower than in the first test because this file may be small: 10,000 bytes
        // go at 500 per second for 20 seconds, but would be done in under 3 at 4096.
        site.Faults.BytesPerSecond = Math.Max(256, changed.CompressedLength / 20);
        using (var first = PlayerProcess.StartDriver(PlayerProcess.SiteArgs(site, 10_000_000, "--answer", "confirm")))
        {
            first.WaitUntil(() => site.Server.Requests.Count(TestSite.ServerPath(changed.ServerFile)) > 0, "the download of " + changed.ServerFile);
            // PartialBytes also counts the installed old file, whose name has the same start, so
            // only a total above its length shows new data.
            first.WaitUntil(() => PartialBytes(site, changed) > oldBytes.Length, "the first bytes of " + changed.ServerFile);
            first.Kill();
        }

        var store = site.ReadSettingsStore();
        Assert.Equal(oldRecord, store[LastVersionCfg]);
        Assert.Equal(newRecord, store[PreLastVersionCfg]);
        // The old file must stay whole, since the old record still names it as the accepted
        // version.
        Assert.Equal(oldBytes, File.ReadAllBytes(Path.Combine(site.ReadWrite, old.LocalFile)));

        site.Faults.BytesPerSecond = 0;
        using (var second = PlayerProcess.StartDriver(PlayerProcess.SiteArgs(site, 10_000_000, "--answer", "confirm")))
        {
            second.WaitForLine(l => l.Contains(LauncherSession.EntryMarker, StringComparison.Ordinal), "the entry call of the second start");
            second.Kill();
        }

        Assert.Equal(newRecord, site.ReadSettingsStore()[LastVersionCfg]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(site.ServerFolder, changed.ServerFile)), File.ReadAllBytes(Path.Combine(site.ReadWrite, changed.LocalFile)));
    }

    /// <summary>
    /// Bytes of the file's download so far, in whatever temporary file holds them: beside the final name, or
    /// beside its place in the pending folder where a new set waits until the whole update is complete.
    /// </summary>
    private static long PartialBytes(TestSite site, PublishedAssembly assembly)
    {
        var local = assembly.LocalFile.Replace('\\', '/');
        var split = local.IndexOf('/');
        // Puts "/Pending" after the first folder: "A/B/x.bytes" becomes "A/Pending/B/x.bytes".
        var pending = split < 0 ? local : local[..split] + "/Pending" + local[split..];
        long total = 0;
        // A folder that does not exist yet is skipped, so polling before the download starts gives
        // zero instead of an exception.
        foreach (var folder in new[] { local, pending }.Select(f => Path.GetDirectoryName(Path.Combine(site.ReadWrite, f))!).Where(Directory.Exists))
        {
            // Matching on the start of the name finds a temporary file whatever its ending is.
            total += Directory.GetFiles(folder)
                .Where(f => Path.GetFileName(f).StartsWith(assembly.Name, StringComparison.Ordinal))
                .Sum(f => new FileInfo(f).Length);
        }

        return total;
    }

    /// <summary>
    /// A missing file is accepted, as the update was cut short; one that exists must equal the
    /// server's copy byte for byte.
    /// </summary>
    private static void AssertNoWrongFileUnderAFinalName(TestSite site, IEnumerable<PublishedAssembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            var local = Path.Combine(site.ReadWrite, assembly.LocalFile);
            if (File.Exists(local))
            {
                Assert.Equal(File.ReadAllBytes(Path.Combine(site.ServerFolder, assembly.ServerFile)), File.ReadAllBytes(local));
            }
        }
    }
}
