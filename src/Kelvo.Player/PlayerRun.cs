using System.Diagnostics;
using Kelvo.Engine;
using Kelvo.Engine.Sdl;
using Kelvo.Tools;

namespace Kelvo.Player;

/// <summary>Configures the application from the options, loads the scene and runs the frame loop.</summary>
public static class PlayerRun
{
    public const string WindowTitle = "Kelvo";

    /// <summary>Exit code when the scene is missing or the window cannot open (the application never ran).</summary>
    public const int StartFailed = ToolCommandLine.Failed;

    // Apart, so that a headless run never loads the window library's types.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IEngineBackend OpenWindow() =>
        new SdlBackend(new WindowOptions { Title = WindowTitle, TargetFrameRate = Application.TargetFrameRate });

    public static int Run(PlayerOptions options)
    {
        if (!File.Exists(options.ScenePath))
        {
            return ToolCommandLine.Fail(Program.Name, $"Scene file not found: {options.ScenePath}", StartFailed);
        }

        // Scene files name their pictures relative to the program's folder, where the content is copied; the
        // options hold full paths already.
        Directory.SetCurrentDirectory(AppContext.BaseDirectory);

        // The run's state belongs to its host, so the host comes first and the run is set up inside it.
        var manual = options.FixedStep is null ? null : new ManualClock();
        using var host = new EngineHost(manual ?? (IClock)new RealClock());
        Application.Configure(options.ToApplicationOptions());
        Resources.Root = options.ResourcesPath;
        try
        {
            host.Backend = options.Headless
                ? new HeadlessCaptureBackend()
                : OpenWindow();
        }
        catch (WindowUnavailableException ex)
        {
            return ToolCommandLine.Fail(Program.Name, ex.Message, StartFailed);
        }

        Kelvo.Framework.SoundOutput.Default = new EngineSoundOutput();
        LoadSceneTypes();
        try
        {
            SceneLoader.LoadScene(options.ScenePath);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            return ToolCommandLine.Fail(Program.Name, $"Scene file could not be loaded: {options.ScenePath}: {ex.Message}", StartFailed);
        }

        var shots = options.Screenshots.ToLookup(s => s.Frame, s => s.Path);
        foreach (var late in options.Screenshots.Where(s => s.Frame > options.Frames))
        {
            Console.Error.WriteLine($"{Program.Name}: warning: screenshot {late.Path} is for frame {late.Frame}, after the last frame ({options.Frames}); it will not be taken.");
        }

        var capture = host.Backend as IScreenCapture;
        if (shots.Count > 0 && capture is null)
        {
            Console.Error.WriteLine($"{Program.Name}: warning: this backend cannot save screenshots.");
        }

        // The window paces itself to the target frame rate; headless on the real clock sleeps instead.
        var pace = options.Headless && manual is null && Application.TargetFrameRate > 0 ? 1.0 / Application.TargetFrameRate : 0;
        var watch = Stopwatch.StartNew();
        for (long frame = 1; !host.Stopped && (options.Frames is null || frame <= options.Frames); frame++)
        {
            foreach (var path in shots[frame])
            {
                capture?.CaptureAtNextPresent(path);
            }

            var start = watch.Elapsed.TotalSeconds;
            if (manual is not null)
            {
                manual.Advance(options.FixedStep!.Value);
            }

            host.Tick();
            var left = pace - (watch.Elapsed.TotalSeconds - start);
            if (left > 0.001)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left));
            }
        }

        return Application.ExitCode;
    }

    /// <summary>
    /// Scene files name component types of the framework and the launcher; the runtime loads an assembly only
    /// when code first uses it, so load them before the scene looks their types up.
    /// </summary>
    internal static void LoadSceneTypes()
    {
        _ = typeof(Kelvo.Framework.FrameworkComponent).Assembly;
        _ = typeof(GameEntryMain).Assembly;
    }
}
