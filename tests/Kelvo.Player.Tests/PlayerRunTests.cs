using Kelvo.Engine;
using Kelvo.Player;

namespace Kelvo.Player.Tests;

/// <summary>Quits with an exit code once the scene's clock reaches a time.</summary>
public sealed class QuitAtTime : Behaviour
{
    [Serialized]
    private float m_Seconds = 1f;

    [Serialized]
    private int m_ExitCode = 0;

    public static long QuitFrame { get; set; }

    protected override void Update()
    {
        if (Time.UnscaledTime >= m_Seconds - 1e-4f)
        {
            QuitFrame = Time.FrameCount;
            Application.Quit(m_ExitCode);
        }
    }
}

public sealed class PlayerRunTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("kelvo-player-").FullName;

    public PlayerRunTests() => EngineHost.ResetEngine();

    public void Dispose()
    {
        EngineHost.ResetEngine();
        Directory.Delete(m_Root, recursive: true);
    }

    [Fact]
    public void A_fixed_step_run_quits_on_the_same_frame_every_time_with_the_applications_exit_code()
    {
        var scene = WriteScene("""
            {"objects":[{"name":"Quitter","components":[{"type":"Kelvo.Player.Tests.QuitAtTime","fields":{"m_Seconds":1.0,"m_ExitCode":7}}]}]}
            """);

        var frames = new List<long>();
        for (var run = 0; run < 2; run++)
        {
            EngineHost.ResetEngine();
            var code = PlayerRun.Run(Options(scene, "--frames", "100", "--fixed-step", "0.25"));
            Assert.Equal(7, code);
            frames.Add(QuitAtTime.QuitFrame);
        }

        // The first frame has no elapsed time, so 1 s at 0.25 s per frame is reached on the fifth (index 4).
        Assert.Equal(new long[] { 4, 4 }, frames);
    }

    [Fact]
    public void A_headless_run_stops_after_its_frames_and_writes_the_screenshots()
    {
        var scene = WriteScene("""{"objects":[]}""");
        var shot1 = Path.Combine(m_Root, "shots", "one.png");
        var shot2 = Path.Combine(m_Root, "shots", "three.png");

        var code = PlayerRun.Run(Options(scene, "--frames", "3", "--fixed-step", "0.1", "--screenshot", $"1={shot1}", "--screenshot", $"3={shot2}"));

        Assert.Equal(0, code);
        Assert.Equal(3, Time.FrameCount);
        foreach (var shot in new[] { shot1, shot2 })
        {
            var (w, h) = PngSize(shot);
            Assert.Equal((1280, 720), (w, h));
        }
    }

    [Fact]
    public void A_missing_scene_file_fails_to_start()
    {
        var code = PlayerRun.Run(Options(Path.Combine(m_Root, "none.scene.json"), "--frames", "1"));
        Assert.Equal(PlayerRun.StartFailed, code);
    }

    private PlayerOptions Options(string scene, params string[] more)
    {
        var args = new List<string> { "--headless", "--scene", scene, "--persistent-data", Path.Combine(m_Root, "persistent"), "--resources", Path.Combine(m_Root, "res") };
        args.AddRange(more);
        var o = PlayerCommandLine.TryParse(args.ToArray(), out var errors);
        Assert.Empty(errors);
        return o!;
    }

    private string WriteScene(string json)
    {
        var path = Path.Combine(m_Root, "test.scene.json");
        File.WriteAllText(path, json);
        return path;
    }

    internal static (int Width, int Height) PngSize(string path)
    {
        var head = File.ReadAllBytes(path).AsSpan(0, 24);
        Assert.True(head[1] == 'P' && head[2] == 'N' && head[3] == 'G', "not a PNG");
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }
}
