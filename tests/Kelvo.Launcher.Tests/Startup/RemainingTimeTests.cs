using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>
/// The update's remaining-time line on one fake time provider that runs the frames, the download speed and the
/// stall time-outs. The server holds two extra resources, so every byte and every event falls on a known step.
/// </summary>
public sealed class RemainingTimeTests : IDisposable
{
    private const string ArrivingName = "Textures/arriving.bin";
    private const string StalledName = "Textures/stalled.bin";

    private readonly TimerWatchingTimeProvider m_Time = new();
    private readonly StartupWorld m_World;
    private readonly HashSet<string> m_Arrived = new(StringComparer.Ordinal);

    public RemainingTimeTests()
    {
        m_World = new StartupWorld(time: m_Time);
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>Keeps what the framework log passes, with the engine time of each line, and hands it on.</summary>
    private sealed class TimedLog(ILogHelper? inner) : ILogHelper
    {
        public List<(string Text, float At)> Lines { get; } = new();

        public IReadOnlyList<string> Remaining => Lines.Where(l => l.Text.StartsWith("剩余时间", StringComparison.Ordinal)).Select(l => l.Text).ToArray();

        public IReadOnlyList<float> RemainingAt => Lines.Where(l => l.Text.StartsWith("剩余时间", StringComparison.Ordinal)).Select(l => l.At).ToArray();

        public void Log(FrameworkLogLevel level, object message)
        {
            Lines.Add((message.ToString() ?? string.Empty, Time.TimeSinceStart));
            inner?.Log(level, message);
        }
    }

    private static byte[] Incompressible(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static string ServerResource(string name, byte[] plain) =>
        StartupWorld.ServerPath(ResourceVersionListSerializer.GetRemoteResourceName(name, TestContent.Crc(plain)));

    private void OnArrived(object? sender, GameEventArgs e)
    {
        var name = e switch
        {
            ResourceUpdateSuccessEventArgs r => r.Name,
            DownloadSuccessEventArgs { UserData: ConfigInfo c } => c.Name,
            DownloadSuccessEventArgs { UserData: AssemblyInfo a } => a.Name,
            _ => null,
        };
        if (name is not null)
        {
            m_Arrived.Add(name);
        }
    }

    private void Steps(int frames, double seconds)
    {
        for (var i = 0; i < frames; i++)
        {
            m_World.Engine.Step(seconds);
        }
    }

    [Fact]
    public void The_remaining_time_comes_from_the_last_second_of_the_download_and_is_logged_at_most_once_a_second()
    {
        var arriving = Incompressible(8_000, 1);
        var stalled = Incompressible(600_000, 2);
        var others = m_World.Content.ResourceFiles.Count + m_World.Content.Configs.Count + m_World.Content.BuildStored().Count;
        long othersLength = m_World.Content.BuildStored().Sum(s => (long)s.Bytes.Length) + m_World.Content.Configs.Sum(c => (long)c.Bytes.Length)
                            + m_World.Content.ResourceFiles.Sum(r => (long)Utility.Compression.Compress(r.Bytes).Length);
        long arrivingLength = Utility.Compression.Compress(arriving).Length;
        m_World.Content.ResourceFiles.Add((ArrivingName, arriving));
        m_World.Content.ResourceFiles.Add((StalledName, stalled));
        var total = m_World.Content.ServerDownloadSize();
        m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() => LauncherRun.Dialog is not null));

        var log = new TimedLog(FrameworkLog.Helper);
        FrameworkLog.SetLogHelper(log);
        FrameworkLog.MinimumLevel = FrameworkLogLevel.Info;
        GameEntryMain.Event.Subscribe(ResourceUpdateSuccessEventArgs.EventId, OnArrived);
        GameEntryMain.Event.Subscribe(DownloadSuccessEventArgs.EventId, OnArrived);
        var download = GameEntryMain.Download;

        // Nothing is in flight on the prompt: one long frame leaves the speed with no earlier byte in its window.
        // Engine time moves by one frame's limit only, so the frames below keep it in step with the download time.
        m_World.Engine.Step(2);
        download.Timeout = 0.5f;
        download.LowSpeedLimit = 0;
        m_World.Faults.Stall(ServerResource(ArrivingName, arriving));
        m_World.Faults.Stall(ServerResource(StalledName, stalled));
        m_World.Press(confirm: true, seconds: 0);

        // Every other file arrives while the clock stands; the two held ones are in their bodies with their timers set.
        Assert.True(m_World.Pump(
            () => m_Arrived.Count == others && download.WaitingTaskCount == 0 && download.WorkingAgentCount == 2
                  && m_Time.LiveTimers == 2 && m_Time.RestartedTimers == 2,
            frameSeconds: 0));
        // However many events arrived in this instant, one line, at a speed of nothing yet measured.
        Assert.Equal(["剩余时间 00:00(" + FileUtils.GetLengthString(0) + "/s)"], log.Remaining);

        // A quiet frame starts the second that the speed will be measured over; then the held files time out
        // together, and the first one's next attempt is let through whole.
        m_World.Engine.Step(0.25);
        download.Timeout = 0.75f;
        m_World.Faults.Clear(ServerResource(ArrivingName, arriving));
        m_World.Engine.Step(0.25);
        Assert.True(m_World.Pump(() => m_Arrived.Contains(ArrivingName) && m_Time.LiveTimers == 1 && m_Time.RestartedTimers == 1, frameSeconds: 0));
        Assert.Contains(log.Lines, l => l.Text.StartsWith("Update resource '" + StalledName + "' failure from '", StringComparison.Ordinal)
                                        && l.Text.EndsWith("' with error message 'Timed out: no data received for 0.5 seconds.', retry count '0'.", StringComparison.Ordinal));
        Assert.Single(log.Remaining);

        // The stalled file's second attempt times out a second after the quiet frame: its event logs, with the
        // arrived file's bytes as the speed of the last second and the stalled file still to come.
        m_World.Faults.Clear(ServerResource(StalledName, stalled));
        Steps(3, 0.25);
        Assert.True(m_World.Pump(() => log.Remaining.Count == 2, frameSeconds: 0));
        var done = othersLength + arrivingLength;
        var seconds = (total - done) / arrivingLength;
        Assert.True(seconds >= 60, $"{seconds} s left");
        Assert.Equal($"剩余时间 {seconds / 60:00}:{seconds % 60:00}({FileUtils.GetLengthString(arrivingLength)}/s)", log.Remaining[1]);
        Assert.Equal(FileUtils.GetByteLengthString(done) + "/" + FileUtils.GetByteLengthString(total) + "  当前下载速度每秒" + FileUtils.GetByteLengthString(arrivingLength),
                     LauncherRun.LoadingTips);
        Assert.InRange(log.RemainingAt[1] - log.RemainingAt[0], 1.2f, 1.3f);

        // The last attempt lets the stalled file through in the same instant: its events move the progress but
        // write no line, and the start hands off.
        Assert.True(m_World.Pump(() => m_World.EntryCalls() > 0, frameSeconds: 0));
        Assert.Contains(StalledName, m_Arrived);
        Assert.Equal(2, log.Remaining.Count);
        Assert.StartsWith(FileUtils.GetByteLengthString(done + Utility.Compression.Compress(stalled).Length) + "/", LauncherRun.LoadingTips);
    }
}
