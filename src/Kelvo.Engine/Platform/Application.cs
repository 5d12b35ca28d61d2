namespace Kelvo.Engine;

public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    WindowsPlayer,
    OSXPlayer,
    LinuxPlayer,
    WindowsEditor,
    OSXEditor,
    LinuxEditor,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Facts about the running application, set from the player's options.</summary>
public static class Application
{
    private static ApplicationOptions s_Options = new();

    public static RuntimePlatform Platform => s_Options.Platform;

    public static bool IsEditor => s_Options.IsEditor;

    public static bool IsPlaying { get; internal set; }

    /// <summary>The application's own folder (resources live under it).</summary>
    public static string DataPath => s_Options.DataPath;

    /// <summary>The read-only content shipped with the application.</summary>
    public static string StreamingAssetsPath => s_Options.StreamingAssetsPath;

    /// <summary>A writable folder that outlives the run.</summary>
    public static string PersistentDataPath => s_Options.PersistentDataPath;

    public static string TemporaryCachePath => Path.Combine(s_Options.PersistentDataPath, ".cache");

    public static string Version => s_Options.Version;

    public static string Identifier => s_Options.Identifier;

    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static int TargetFrameRate { get; set; } = 60;

    public static bool RunInBackground { get; set; } = true;

    public static bool IsQuitting { get; private set; }

    public static bool QuitRequested { get; private set; }

    /// <summary>The exit code given to the last quit request.</summary>
    public static int ExitCode { get; private set; }

    public static event Action? Quitting;

    /// <summary>Asks the frame loop to stop after the current frame; quit hooks run once.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested)
        {
            return;
        }

        ExitCode = exitCode;
        QuitRequested = true;
        IsQuitting = true;
        Quitting?.Invoke();
    }

    public static void Configure(ApplicationOptions options)
    {
        s_Options = options;
        Directory.CreateDirectory(options.PersistentDataPath);
        IsPlaying = true;
        InternetReachability = options.InternetReachability;
        TargetFrameRate = options.TargetFrameRate;
    }

    internal static void Reset()
    {
        s_Options = new ApplicationOptions();
        IsPlaying = false;
        IsQuitting = false;
        QuitRequested = false;
        ExitCode = 0;
        Quitting = null;
        InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}

public sealed record ApplicationOptions
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public bool IsEditor { get; init; }

    public string DataPath { get; init; } = AppContext.BaseDirectory;

    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public string PersistentDataPath { get; init; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Kelvo", "Launcher");

    /// <summary>Folder that <see cref="Resources"/> loads from.</summary>
    public string ResourcesPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public string Version { get; init; } = "1.0.0";

    public string Identifier { get; init; } = "com.kelvo.launcher";

    public NetworkReachability InternetReachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public int TargetFrameRate { get; init; } = 60;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;
}
