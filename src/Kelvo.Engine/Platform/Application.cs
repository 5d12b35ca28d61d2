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
    private sealed class State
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

    private static readonly HostLocal<State> s_State = new(() => new State());

    private static State S => s_State.Value;

    private static ApplicationOptions s_Options => S.Options;

    public static RuntimePlatform Platform => s_Options.Platform;

    public static bool IsEditor => s_Options.IsEditor;

    public static bool IsPlaying
    {
        get => S.IsPlaying;
        internal set => S.IsPlaying = value;
    }

    /// <summary>The application's own folder (resources live under it).</summary>
    public static string DataPath => s_Options.DataPath;

    /// <summary>The read-only content shipped with the application.</summary>
    public static string StreamingAssetsPath => s_Options.StreamingAssetsPath;

    /// <summary>A writable folder that outlives the run.</summary>
    public static string PersistentDataPath => s_Options.PersistentDataPath;

    public static string TemporaryCachePath => Path.Combine(s_Options.PersistentDataPath, ".cache");

    public static string Version => s_Options.Version;

    public static string Identifier => s_Options.Identifier;

    public static NetworkReachability InternetReachability
    {
        get => S.InternetReachability;
        set => S.InternetReachability = value;
    }

    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }

    public static bool RunInBackground
    {
        get => S.RunInBackground;
        set => S.RunInBackground = value;
    }

    public static bool IsQuitting
    {
        get => S.IsQuitting;
        private set => S.IsQuitting = value;
    }

    public static bool QuitRequested
    {
        get => S.QuitRequested;
        private set => S.QuitRequested = value;
    }

    /// <summary>The exit code given to the last quit request.</summary>
    public static int ExitCode
    {
        get => S.ExitCode;
        private set => S.ExitCode = value;
    }

    public static event Action? Quitting
    {
        add => S.Quitting += value;
        remove => S.Quitting -= value;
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
        S.Quitting?.Invoke();
    }

    public static void Configure(ApplicationOptions options)
    {
        S.Options = options;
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
