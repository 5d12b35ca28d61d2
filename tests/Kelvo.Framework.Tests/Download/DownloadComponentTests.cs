/*
 * Runs downloads from a loopback web site through the download component and checks the files,
 * events and speeds that come out. A test puts content or a fault on the site, queues a transfer
 * with AddDownload, then pumps engine frames until the events it waits for have been recorded. The
 * harness collects those events in its Seen list, which the assertions read afterwards. Tests that
 * depend on time swap in a fake clock before they queue the download, so the transfer is timed by
 * that clock and not by the real one.
 */
using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Framework.Tests.Download;

public sealed class DownloadComponentTests : IDisposable
{
    private readonly DownloadHarness m_H = new();

    public void Dispose() => m_H.Dispose();

    /// <summary>
    /// Looks for files named after the target plus a dot and more, so "file.bin.download" is caught
    /// while "file.bin" itself is not. GetFiles returns paths that begin with the folder as it was
    /// passed in, which is why comparing against the whole target path works. A folder that was
    /// never created passes.
    /// </summary>
    private static void AssertNoLeftovers(string target)
    {
        var folder = Path.GetDirectoryName(target)!;
        if (Directory.Exists(folder))
        {
            Assert.DoesNotContain(Directory.GetFiles(folder), f => f.StartsWith(target + ".", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The zero length covers an empty body, which must still produce a file and a success event
    /// with length 0.
    /// </summary>
    [Theory]
    [InlineData(300_000)]
    [InlineData(0)]
    public void A_file_arrives_whole_at_its_path_and_the_success_event_carries_its_length(int length)
    {
        var bytes = LoopbackContent.Pattern(length);
        m_H.Site.WriteFile("Android/a/file.bin", bytes);
        var target = m_H.Local("a/file.bin");
        var data = new object();

        var id = m_H.Download.AddDownload(target, m_H.Site.Url("Android/a/file.bin"), data);
        // AddDownload just queues the work: even the start event waits for a frame to be pumped.
        Assert.Empty(m_H.Seen);
        var done = m_H.RunUntilDone(id);

        Assert.Equal("success", done.Kind);
        Assert.Equal(length, done.CurrentLength);
        // The caller's own object must come back, not a copy, since callers use it to recognise
        // their download.
        Assert.Same(data, done.UserData);
        Assert.Equal(target, done.DownloadPath);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.Equal("start", m_H.Seen.First(s => s.SerialId == id).Kind);
        AssertNoLeftovers(target);
    }

    /// <summary>
    /// A transfer that fails: its failure text (whole, or its start where the rest is the runtime's; {target} is
    /// the target path), and nothing at the target but an older copy, which stays untouched.
    /// </summary>
    [Theory]
    [InlineData("missing", "HTTP/1.1 404 Not Found", true, false)]
    [InlineData("no response", "Received no data in response", true, false)]
    [InlineData("dropped mid body", "Can not receive or write '{target}': ", false, true)]
    [InlineData("past its max length", "Download is longer than the limit of 1000 bytes.", true, false)]
    public void A_failed_transfer_says_why_and_leaves_nothing_at_its_target(string fault, string error, bool wholeText, bool olderCopy)
    {
        const string remote = "Android/file.bin";
        long maxLength = 0;
        // The "missing" case has no branch: nothing is written at the remote path, so the site
        // answers 404 by itself.
        switch (fault)
        {
            case "no response":
                m_H.Site.WriteFile(remote, "x");
                m_H.Site.Faults.CloseWithoutResponse(remote);
                break;
            case "dropped mid body":
                m_H.Site.WriteFile(remote, LoopbackContent.Pattern(500_000));
                // The drop comes after 100,000 of 500,000 bytes, so part of the body has already
                // been received when the transfer breaks.
                m_H.Site.Faults.DropAfter(remote, 100_000);
                break;
            case "past its max length":
                m_H.Site.WriteFile(remote, LoopbackContent.Pattern(200_000));
                maxLength = 1000;
                break;
        }

        var target = m_H.Local("file.bin");
        // With an older copy in place, a transfer that wrote straight to the target would destroy
        // it before failing; the check further down would then not find "old copy".
        if (olderCopy)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, "old copy");
        }

        // The target path is known only at run time, while attribute arguments must be constants,
        // so the row carries a placeholder that is filled in here.
        error = error.Replace("{target}", target, StringComparison.Ordinal);
        var done = m_H.RunUntilDone(m_H.Download.AddDownload(target, m_H.Site.Url(remote), maxLength, null));

        Assert.Equal("failure", done.Kind);
        if (wholeText)
        {
            Assert.Equal(error, done.ErrorMessage);
        }
        else
        {
            Assert.StartsWith(error, done.ErrorMessage, StringComparison.Ordinal);
        }

        if (olderCopy)
        {
            Assert.Equal("old copy", File.ReadAllText(target));
        }
        else
        {
            Assert.False(File.Exists(target));
        }

        AssertNoLeftovers(target);
    }

    /// <summary>
    /// At 200,000 bytes a second the 120,000 bytes take about 0.6 seconds, long enough to spread
    /// over several frames and give more than one update. The main thread part of the name is
    /// checked by the harness, which asserts it for every event it records.
    /// </summary>
    [Fact]
    public void A_slow_transfer_reports_growing_lengths_and_a_speed_on_the_main_thread()
    {
        const int length = 120_000;
        m_H.Site.WriteFile("Android/slow.bin", LoopbackContent.Pattern(length));
        m_H.Site.Faults.BytesPerSecond = 200_000;
        var target = m_H.Local("slow.bin");
        var id = m_H.Download.AddDownload(target, m_H.Site.Url("Android/slow.bin"));
        var speeds = new List<float>();

        Assert.True(m_H.Engine.PumpUntil(() =>
        {
            // Speed is sampled inside the condition because it has to be read while the transfer
            // runs; once pumping ends, the moment has passed.
            speeds.Add(m_H.Download.CurrentSpeed);
            return m_H.Seen.Any(s => s.Kind == "success");
        }));

        var updates = m_H.Of("update").Select(s => s.CurrentLength).ToList();
        Assert.True(updates.Count >= 2, $"only {updates.Count} update events");
        // Comparing the list with its sorted self proves the lengths never fall, while two equal
        // neighbours are still accepted.
        Assert.Equal(updates.OrderBy(l => l), updates);
        Assert.All(updates, l => Assert.InRange(l, 1, length));
        Assert.Contains(speeds, s => s > 0);
        // Frame numbers in order of arrival must not go backwards, from the start event through to
        // the end event.
        var frames = m_H.Seen.Where(s => s.SerialId == id).Select(s => s.Frame).ToList();
        Assert.Equal(frames.OrderBy(f => f), frames);
    }

    [Fact]
    public void A_transfer_without_a_byte_for_longer_than_the_timeout_fails()
    {
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        // Set before AddDownload, so that the timeout is counted on the fake clock from the
        // beginning of the transfer.
        m_H.Download.TimeProvider = time;
        m_H.Site.WriteFile("Android/stall.bin", LoopbackContent.Pattern(50));
        m_H.Site.Faults.BytesPerSecond = 1;
        m_H.Download.Timeout = 30f;
        var target = m_H.Local("stall.bin");

        var serial = m_H.Download.AddDownload(target, m_H.Site.Url("Android/stall.bin"));
        // A second of the download time passes with every frame, far faster than the server's byte a second,
        // so half a minute goes by without a byte; the stall timer fires off the main thread.
        Assert.True(m_H.Engine.PumpUntil(() =>
        {
            // Advancing inside the condition ties the clock to the pumping. The 30-second timeout
            // is therefore reached after some thirty fake seconds, without the test waiting that
            // long.
            time.Advance(TimeSpan.FromSeconds(1));
            return m_H.Seen.Any(s => s.SerialId == serial && s.Kind is "success" or "failure");
        }));
        // The end event is already recorded, so this mainly fetches it, and also proves that there
        // is exactly one.
        var done = m_H.RunUntilDone(serial);

        Assert.Equal("failure", done.Kind);
        Assert.Contains("Timed out", done.ErrorMessage);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void The_current_speed_is_the_bytes_of_the_last_second_of_the_download_time()
    {
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        m_H.Download.TimeProvider = time;
        m_H.Site.WriteFile("Android/speed.bin", LoopbackContent.Pattern(60_000));
        // One frame before the download lets the component see the clock's starting time, the
        // point the first measured second is counted from.
        m_H.Engine.Step();

        m_H.RunUntilDone(m_H.Download.AddDownload(m_H.Local("speed.bin"), m_H.Site.Url("Android/speed.bin")));
        // The fake clock has not moved during the transfer, so no second has completed and the
        // speed is still 0, although all the bytes are in.
        Assert.Equal(0f, m_H.Download.CurrentSpeed);

        // All bytes arrived within one second of the download time, measured from before the first.
        time.Advance(TimeSpan.FromSeconds(1));
        m_H.Engine.Step();
        // 60,000 bytes over the one second just advanced gives 60,000 bytes a second.
        Assert.Equal(60_000f, m_H.Download.CurrentSpeed);

        // A second later with nothing received, the last second holds no bytes.
        time.Advance(TimeSpan.FromSeconds(1.5));
        m_H.Engine.Step();
        m_H.Engine.Step();
        Assert.Equal(0f, m_H.Download.CurrentSpeed);
    }

    /// <summary>
    /// Ten downloads compete for four agents, so some must wait for a free one. One of them fails,
    /// which must not disturb the other nine or their events.
    /// </summary>
    [Fact]
    public void Several_downloads_at_once_share_the_events_and_each_is_told_apart_by_its_user_data()
    {
        m_H.Download.TotalAgentCount = 4;
        var names = Enumerable.Range(0, 10).Select(i => $"f{i}.bin").ToList();
        foreach (var (name, i) in names.Select((n, i) => (n, i)))
        {
            // Size and pattern both depend on the index, from 20,000 bytes for f0 to 29,000 for
            // f9, so content delivered to the wrong path would show up in the byte comparison.
            m_H.Site.WriteFile("Android/many/" + name, LoopbackContent.Pattern(20_000 + i * 1000, i));
        }

        // The file exists on the site, so the failure of f3 comes from the forced status alone.
        m_H.Site.Faults.SetStatus("Android/many/f3.bin", 404);
        var ids = names.ToDictionary(n => n, n => m_H.Download.AddDownload(m_H.Local("many/" + n), m_H.Site.Url("Android/many/" + n), n));
        Assert.True(m_H.Engine.PumpUntil(() => m_H.Seen.Count(s => s.Kind is "success" or "failure") == names.Count));

        foreach (var name in names)
        {
            // Single fails both when a download has no end event and when it has two.
            var end = m_H.Seen.Single(s => Equals(s.UserData, name) && s.Kind is "success" or "failure");
            Assert.Equal(ids[name], end.SerialId);
            Assert.Equal(name == "f3.bin" ? "failure" : "success", end.Kind);
            if (end.Kind == "success")
            {
                Assert.Equal(File.ReadAllBytes(Path.Combine(m_H.Site.Root, "Android/many", name)), File.ReadAllBytes(end.DownloadPath));
            }
        }

        Assert.Equal(0, m_H.Download.WorkingAgentCount);
    }

    /// <summary>
    /// The second row goes down one folder and up two, ending one level above the folder, so
    /// looking just at the start of the path would miss it. The third is an absolute path.
    /// </summary>
    public static TheoryData<string> OutsidePaths() => new()
    {
        "../escaped.txt",
        "a/../../escaped.txt",
        Path.Combine(Path.GetTempPath(), "kelvo-escaped.txt"),
    };

    [Theory]
    [MemberData(nameof(OutsidePaths))]
    public void A_path_that_leaves_the_read_write_folder_is_refused_and_nothing_is_written(string path)
    {
        m_H.Site.WriteFile("Android/x.txt", "payload");
        var local = Path.IsPathRooted(path) ? path : Path.Combine(m_H.Resource.ReadWritePath, path);
        var done = m_H.RunUntilDone(m_H.Download.AddDownload(local, m_H.Site.Url("Android/x.txt")));

        Assert.Equal("failure", done.Kind);
        Assert.Contains("refused", done.ErrorMessage);
        // GetFullPath resolves the ".." parts, so the check looks at the place where the file
        // would really have landed.
        Assert.False(File.Exists(Path.GetFullPath(local)));
        AssertNoLeftovers(Path.GetFullPath(local));
        // No request reached the site: the path is refused before the network is used.
        Assert.Equal(0, m_H.Site.Host.Requests.Count("Android/x.txt"));
    }

    [Fact]
    public void A_removed_download_raises_no_end_event_and_leaves_no_file()
    {
        m_H.Site.WriteFile("Android/r.bin", LoopbackContent.Pattern(100_000));
        // 100,000 bytes at 20,000 a second last about five seconds, so the download is still
        // running when the first update arrives and it is removed.
        m_H.Site.Faults.BytesPerSecond = 20_000;
        var target = m_H.Local("r.bin");
        var id = m_H.Download.AddDownload(target, m_H.Site.Url("Android/r.bin"));
        Assert.True(m_H.Engine.PumpUntil(() => m_H.Seen.Any(s => s.Kind == "update")));

        Assert.True(m_H.Download.RemoveDownload(id));
        // RemoveDownload may return before the agent has stopped, so frames are pumped until no
        // agent is working and the partial ".download" file is gone.
        Assert.True(m_H.Engine.PumpUntil(() => m_H.Download.WorkingAgentCount == 0 && !Directory.EnumerateFiles(Path.GetDirectoryName(target)!, "*.download").Any()));
        // A few more frames give a late success or failure event the chance to appear before its
        // absence is asserted.
        m_H.Engine.Steps(3);

        Assert.DoesNotContain(m_H.Seen, s => s.Kind is "success" or "failure");
        Assert.False(File.Exists(target));
        AssertNoLeftovers(target);
    }
}
