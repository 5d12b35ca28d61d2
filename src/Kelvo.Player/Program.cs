using Kelvo.Engine;

namespace Kelvo.Player;

/// <summary>The player: configures the application, loads the launcher scene and runs the frame loop.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = PlayerOptions.Parse(args);
        if (options.Error is not null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }

        Application.Configure(options.Application);
        Resources.Root = options.ResourcesPath;
        using var host = new EngineHost(new RealClock());
        if (options.ScenePath is not null)
        {
            SceneLoader.LoadScene(options.ScenePath);
        }

        host.RunUntilStopped(options.Application.TargetFrameRate, options.MaxFrames ?? long.MaxValue);
        return Application.ExitCode;
    }
}
