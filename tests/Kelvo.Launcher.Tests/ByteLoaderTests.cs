using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;
using FrameworkPath = Kelvo.Framework.Utility.Path;

namespace Kelvo.Launcher.Tests;

public sealed class ByteLoaderTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();
    private readonly Host m_Host;
    private readonly List<(string Uri, byte[] Bytes, float Elapsed, object? UserData)> m_Successes = new();
    private readonly List<(string Uri, string Error, object? UserData)> m_Failures = new();

    private sealed class Host : Behaviour
    {
    }

    public ByteLoaderTests()
    {
        m_Host = new SceneObject("loader").AddComponent<Host>();
    }

    public void Dispose() => m_Engine.Dispose();

    private LoadBytesCallbacks Callbacks(bool withFailure = true) => new(
        (uri, bytes, elapsed, data) => m_Successes.Add((uri, bytes, elapsed, data)),
        withFailure ? (uri, error, data) => m_Failures.Add((uri, error, data)) : null);

    private string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(m_Engine.Root, "data", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private int StepUntilReported(int maxFrames = 50)
    {
        for (var frame = 1; frame <= maxFrames; frame++)
        {
            m_Engine.Step();
            if (m_Successes.Count + m_Failures.Count > 0)
            {
                return frame;
            }
        }

        return -1;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(LocalFileRequest.ChunkSize * 2 + 17)]
    public void Reads_a_local_file_through_its_file_url_and_reports_on_the_main_thread(int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        var uri = FrameworkPath.GetRemotePath(WriteFile("sub dir/a.bin", bytes))!;
        var data = new object();

        var routine = FileUtils.LoadBytesCo(uri, Callbacks(), data);
        Assert.Empty(m_Successes); // creating the routine reads nothing
        m_Host.StartRoutine(routine);
        Assert.Empty(m_Successes);

        var frames = StepUntilReported();

        var (gotUri, got, elapsed, gotData) = Assert.Single(m_Successes);
        Assert.Equal(uri, gotUri);
        Assert.Equal(bytes, got);
        Assert.Same(data, gotData);
        Assert.True(elapsed >= 0);
        Assert.Empty(m_Failures);
        // Large files take one frame per chunk, so the main thread never reads the whole at once.
        Assert.Equal(Math.Max(1, (size + LocalFileRequest.ChunkSize - 1) / LocalFileRequest.ChunkSize), frames);
    }

    [Fact]
    public void Missing_file_calls_only_the_failure_callback_with_the_request_error()
    {
        var uri = FrameworkPath.GetRemotePath(Path.Combine(m_Engine.Root, "nope.bin"))!;
        m_Host.StartRoutine(FileUtils.LoadBytesCo(uri, Callbacks(), 7));

        Assert.Equal(1, StepUntilReported());
        var (gotUri, error, data) = Assert.Single(m_Failures);
        Assert.Equal(uri, gotUri);
        Assert.Contains("nope.bin", error);
        Assert.Equal(7, data);
        Assert.Empty(m_Successes);
    }

    [Fact]
    public void Failure_without_a_failure_callback_goes_unreported()
    {
        m_Host.StartRoutine(FileUtils.LoadBytesCo("file:///definitely/missing", Callbacks(withFailure: false), null));
        m_Engine.Steps(3);
        Assert.Empty(m_Successes);
        Assert.Empty(EngineLog.Entries);
    }

    [Fact]
    public void Reads_an_http_address_from_a_loopback_server_and_a_missing_one_calls_only_the_failure_callback()
    {
        using var site = LoopbackContent.Start();
        var bytes = LoopbackContent.Pattern(70_000);
        site.WriteFile("files/a.bin", bytes);
        var data = new object();

        m_Host.StartRoutine(FileUtils.LoadBytesCo(site.Url("files/a.bin"), Callbacks(), data));
        Assert.True(m_Engine.PumpUntil(() => m_Successes.Count + m_Failures.Count > 0));

        var (gotUri, got, elapsed, gotData) = Assert.Single(m_Successes);
        Assert.Equal((site.Url("files/a.bin"), data), (gotUri, gotData));
        Assert.Equal(bytes, got);
        Assert.True(elapsed >= 0);
        Assert.Empty(m_Failures);

        m_Host.StartRoutine(FileUtils.LoadBytesCo(site.Url("files/missing.bin"), Callbacks(), 9));
        Assert.True(m_Engine.PumpUntil(() => m_Failures.Count > 0));

        var (failedUri, error, failedData) = Assert.Single(m_Failures);
        Assert.Equal((site.Url("files/missing.bin"), (object)9), (failedUri, failedData));
        Assert.Contains("404", error);
        Assert.Single(m_Successes);
    }

    [Fact]
    public void Address_that_is_not_a_file_url_fails()
    {
        m_Host.StartRoutine(FileUtils.LoadBytesCo("ftp://host/a.bin", Callbacks(), null));
        Assert.Equal(1, StepUntilReported());
        Assert.Single(m_Failures);
    }

    [Fact]
    public void Routine_cannot_be_reset_and_the_callback_pair_needs_a_success_callback()
    {
        var routine = FileUtils.LoadBytesCo("file:///x", Callbacks(), null);
        Assert.Throws<NotSupportedException>(routine.Reset);
        Assert.Throws<FrameworkException>(() => new LoadBytesCallbacks(null!));
    }

    [Theory]
    [InlineData("file:///tmp/a%20b.bin", "/tmp/a%20b.bin")]
    [InlineData("file:///C:/game/a.bin", "C:/game/a.bin")]
    [InlineData("FILE:///x", "/x")]
    [InlineData("http://host/x", null)]
    public void File_url_to_local_path(string uri, string? expected) => Assert.Equal(expected, LocalFileRequest.ToLocalPath(uri));
}
