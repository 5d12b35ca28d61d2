/*
 * Runs PlayerRun.Run inside the test process on headless scenes and checks the exit code, the
 * frames and the pictures written. The scenes are JSON that names the behaviours below by full
 * type name, and these report back through static properties. The engine is reset around each test
 * because its state lives in the process. Options goes through the real command line parser, so a
 * test's arguments must be valid there.
 */
using System.Text.Json;
using Kelvo.Engine;
using Kelvo.Engine.Sdl;
using Kelvo.Player;

namespace Kelvo.Player.Tests;

/// <summary>Quits with an exit code once the scene's clock reaches a time.</summary>
public sealed class QuitAtTime : Behaviour
{
    /// <summary>
    /// The scene JSON sets this field and m_ExitCode by name, so a rename has to be made there as
    /// well.
    /// </summary>
    [Serialized]
    private float m_Seconds = 1f;

    [Serialized]
    private int m_ExitCode = 0;

    /// <summary>
    /// Static because the engine creates the component from the scene and the test holds no
    /// reference to it.
    /// </summary>
    public static long QuitFrame { get; set; }

    protected override void Update()
    {
        // The tolerance lets a sum of float steps that lands just short of the limit still count:
        // 0.99995 passes for 1 s.
        if (Time.UnscaledTime >= m_Seconds - 1e-4f)
        {
            QuitFrame = Time.FrameCount;
            Application.Quit(m_ExitCode);
        }
    }
}

/// <summary>Counts the frames it is updated in.</summary>
public sealed class CountFrames : Behaviour
{
    public static int Updates { get; set; }

    protected override void Update() => Updates++;
}

public sealed class PlayerRunTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("kelvo-player-").FullName;

    public PlayerRunTests()
    {
        EngineHost.ResetEngine();
        Directory.CreateDirectory(Path.Combine(m_Root, "res"));
    }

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
        // The fixed step takes real time out of the run, so both rounds must agree. The limit of
        // 100 frames is not reached; a run that ends by its limit returns 0, so 7 can only have
        // come from Quit.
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
    public void A_headless_run_of_the_shipped_smoke_scene_writes_screenshots_that_show_it()
    {
        var smoke = Path.Combine(AppContext.BaseDirectory, "content", "scenes", "PlayerSmoke.scene.json");
        // Serializing the path adds the quotes and escapes backslashes. Including the shipped
        // scene adds the counter without changing that scene.
        var scene = WriteScene($$"""
            {"include":[{{JsonSerializer.Serialize(smoke)}}],"objects":[{"name":"Counter","components":[{"type":"Kelvo.Player.Tests.CountFrames"}]}]}
            """);
        var first = Path.Combine(m_Root, "shots", "one.png");
        var last = Path.Combine(m_Root, "shots", "three.png");
        // The count is static and would otherwise carry over from an earlier run in this process.
        CountFrames.Updates = 0;

        var code = PlayerRun.Run(Options(scene, "--frames", "3", "--fixed-step", "0.1", "--screenshot", $"1={first}", "--screenshot", $"3={last}"));

        Assert.Equal(0, code);
        Assert.Equal(3, CountFrames.Updates);
        Assert.True(File.Exists(first));
        var picture = PixelImage.Load(last);
        Assert.NotNull(picture);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // The red box of the smoke scene, on its dark background, and the white Chinese line below the middle.
        Assert.Equal((255, 0, 0), Rgb(picture, 240, 160));
        Assert.Equal((16, 16, 24), Rgb(picture, 40, 40));
        // Counts bright pixels in a box of 400 by 80, 32,000 in all, and asks for more than 600,
        // so the check does not hang on exact glyph shapes. The background's red of 16 stays well
        // under 128.
        var lit = 0;
        for (var y = 420; y < 500; y++)
        {
            for (var x = 440; x < 840; x++)
            {
                lit += Rgb(picture, x, y).R > 128 ? 1 : 0;
            }
        }

        Assert.True(lit > 600, $"only {lit} lit pixels where the text should be");
    }

    [Fact]
    public void A_missing_scene_file_fails_to_start()
    {
        // The command line refuses a --scene that is not there; the default beside the program can still be missing.
        var options = Options(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "PlayerSmoke.scene.json"), "--frames", "1");
        var code = PlayerRun.Run(options with { ScenePath = Path.Combine(m_Root, "none.scene.json") });
        // The second assertion pins the constant to the number that callers of the program see.
        Assert.Equal(PlayerRun.StartFailed, code);
        Assert.Equal(1, code);
    }

    private PlayerOptions Options(string scene, params string[] more)
    {
        // The parser refuses a missing resources folder, which is why the constructor makes res;
        // the persistent folder need not exist yet.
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

    private static (int R, int G, int B) Rgb(PixelImage image, int x, int y)
    {
        // Pixels lie row by row, four bytes each: (40, 40) at width 1280 starts at (40 * 1280 +
        // 40) * 4 = 204960. The fourth byte is left out.
        var i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }
}
