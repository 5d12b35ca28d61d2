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
    private sealed class HostFields
    {
        public ApplicationOptions Options = new();
        public bool IsPlaying;
        public NetworkReachability InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        public int TargetFrameRate = 60;
        public bool RunInBackground = true;
        public bool IsQuitting;
        public bool QuitRequested;
        public int ExitCode;
        public Action? Quitting;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static RuntimePlatform Platform => Host.Options.Platform;

    public static bool IsEditor => Host.Options.IsEditor;

    public static bool IsPlaying
    {
        get => Host.IsPlaying;
        internal set => Host.IsPlaying = value;
    }

    /// <summary>The application's own folder (resources live under it).</summary>
    public static string DataPath => Host.Options.DataPath;

    /// <summary>The read-only content shipped with the application.</summary>
    public static string StreamingAssetsPath => Host.Options.StreamingAssetsPath;

    /// <summary>A writable folder that outlives the run.</summary>
    public static string PersistentDataPath => Host.Options.PersistentDataPath;

    public static string TemporaryCachePath => Path.Combine(Host.Options.PersistentDataPath, ".cache");

    public static string Version => Host.Options.Version;

    public static string Identifier => Host.Options.Identifier;

    public static NetworkReachability InternetReachability
    {
        get => Host.InternetReachability;
        set => Host.InternetReachability = value;
    }

    public static int TargetFrameRate
    {
        get => Host.TargetFrameRate;
        set => Host.TargetFrameRate = value;
    }

    public static bool RunInBackground
    {
        get => Host.RunInBackground;
        set => Host.RunInBackground = value;
    }

    public static bool IsQuitting
    {
        get => Host.IsQuitting;
        private set => Host.IsQuitting = value;
    }

    public static bool QuitRequested
    {
        get => Host.QuitRequested;
        private set => Host.QuitRequested = value;
    }

    /// <summary>The exit code given to the last quit request.</summary>
    public static int ExitCode
    {
        get => Host.ExitCode;
        private set => Host.ExitCode = value;
    }

    public static event Action? Quitting
    {
        add => Host.Quitting += value;
        remove => Host.Quitting -= value;
    }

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
        Host.Quitting?.Invoke();
    }

    public static void Configure(ApplicationOptions options)
    {
        Host.Options = options;
        Directory.CreateDirectory(options.PersistentDataPath);
        IsPlaying = true;
        InternetReachability = options.InternetReachability;
        TargetFrameRate = options.TargetFrameRate;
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
