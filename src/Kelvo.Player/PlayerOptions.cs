using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.Player;

/// <summary>A picture to save after the given frame (frames count from 1).</summary>
public readonly record struct ScreenshotRequest(long Frame, string Path);

/// <summary>The player's options, read from its command line.</summary>
public sealed record PlayerOptions
{
    public static string DefaultScenePath => Path.Combine(AppContext.BaseDirectory, "content", "scenes", "Launcher.scene.json");

    public string ScenePath { get; init; } = DefaultScenePath;

    public string ResourcesPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public string PersistentDataPath { get; init; } = new ApplicationOptions().PersistentDataPath;

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public bool Editor { get; init; }

    public bool Headless { get; init; }

    /// <summary>Frames to run before stopping; null runs until the application quits.</summary>
    public long? Frames { get; init; }

    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = Array.Empty<ScreenshotRequest>();

    /// <summary>Seconds the clock moves per frame, for deterministic runs; null uses the real clock.</summary>
    public double? FixedStep { get; init; }

    public ApplicationOptions ToApplicationOptions() => new()
    {
        Platform = Platform,
        IsEditor = Editor,
        DataPath = AppContext.BaseDirectory,
        StreamingAssetsPath = StreamingAssetsPath,
        PersistentDataPath = PersistentDataPath,
        ResourcesPath = ResourcesPath,
    };
}

/// <summary>The command line: <c>Kelvo.Player [--scene F] [--resources DIR] ... [--fixed-step SECONDS]</c>.</summary>
public static class PlayerCommandLine
{
    private static readonly Option<string> s_Scene = new("--scene")
    {
        Description = "Scene file to load (default: content/scenes/Launcher.scene.json beside the program).",
        HelpName = "FILE",
    };

    private static readonly Option<string> s_Resources = new("--resources")
    {
        Description = "Folder the application's resources load from (default: Resources beside the program).",
        HelpName = "DIR",
    };

    private static readonly Option<string> s_Streaming = new("--streaming-assets")
    {
        Description = "Read-only content packaged with the application (default: StreamingAssets beside the program).",
        HelpName = "DIR",
    };

    private static readonly Option<string> s_Persistent = new("--persistent-data")
    {
        Description = "Writable folder that outlives the run (default: the user's local application data).",
        HelpName = "DIR",
    };

    private static readonly Option<RuntimePlatform> s_Platform = new("--platform")
    {
        Description = "Platform the application reports: " + string.Join(", ", Enum.GetNames<RuntimePlatform>()) + " (default: Android).",
        HelpName = "NAME",
        DefaultValueFactory = _ => RuntimePlatform.Android,
        CustomParser = ParsePlatform,
    };

    private static readonly Option<bool> s_Editor = new("--editor") { Description = "Run as in the editor." };

    private static readonly Option<bool> s_Headless = new("--headless") { Description = "Run without a window; screenshots are drawn in software." };

    private static readonly Option<long?> s_Frames = new("--frames")
    {
        Description = "Stop after this many frames.",
        HelpName = "N",
        CustomParser = ParseFrames,
    };

    private static readonly Option<List<ScreenshotRequest>> s_Screenshots = new("--screenshot")
    {
        Description = "Save a PNG of frame FRAME (counted from 1) to PATH; may be given several times.",
        HelpName = "FRAME=PATH",
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = ParseScreenshots,
    };

    private static readonly Option<double?> s_FixedStep = new("--fixed-step")
    {
        Description = "Advance a manual clock by this many seconds per frame, so runs are deterministic.",
        HelpName = "SECONDS",
        CustomParser = ParseStep,
    };

    static PlayerCommandLine()
    {
        // A path given on the command line is checked before anything runs; a default may be missing (a
        // package without resources of its own).
        s_Scene.Validators.Add(r => RequireExisting(r, File.Exists, "Scene file", "--scene"));
        s_Resources.Validators.Add(r => RequireExisting(r, Directory.Exists, "Resources folder", "--resources"));
    }

    /// <summary>Builds the root command; <paramref name="run"/> gets the parsed options and returns the exit code.</summary>
    public static RootCommand Build(Func<PlayerOptions, int> run)
    {
        var root = new RootCommand("Runs the Kelvo launcher scene in a window, or headless. " + Kelvo.Tools.ToolCommandLine.ExitCodes)
        {
            s_Scene, s_Resources, s_Streaming, s_Persistent, s_Platform, s_Editor, s_Headless, s_Frames, s_Screenshots, s_FixedStep,
        };
        root.SetAction(result => run(ToOptions(result)));
        return root;
    }

    /// <summary>Parses without running: the options, or the parse errors.</summary>
    public static PlayerOptions? TryParse(string[] args, out IReadOnlyList<string> errors)
    {
        var result = Build(_ => 0).Parse(args);
        errors = result.Errors.Select(e => e.Message).ToList();
        return errors.Count == 0 ? ToOptions(result) : null;
    }

    private static PlayerOptions ToOptions(ParseResult r)
    {
        var defaults = new PlayerOptions();
        return new PlayerOptions
        {
            ScenePath = FullPathOr(r.GetValue(s_Scene), defaults.ScenePath),
            ResourcesPath = FullPathOr(r.GetValue(s_Resources), defaults.ResourcesPath),
            StreamingAssetsPath = FullPathOr(r.GetValue(s_Streaming), defaults.StreamingAssetsPath),
            PersistentDataPath = FullPathOr(r.GetValue(s_Persistent), defaults.PersistentDataPath),
            Platform = r.GetValue(s_Platform),
            Editor = r.GetValue(s_Editor),
            Headless = r.GetValue(s_Headless),
            Frames = r.GetValue(s_Frames),
            Screenshots = r.GetValue(s_Screenshots)?.Select(s => s with { Path = Path.GetFullPath(s.Path) }).ToList() ?? new List<ScreenshotRequest>(),
            FixedStep = r.GetValue(s_FixedStep),
        };
    }

    private static void RequireExisting(OptionResult r, Func<string, bool> exists, string what, string option)
    {
        if (r.GetValueOrDefault<string>() is { Length: > 0 } value && !exists(Path.GetFullPath(value)))
        {
            r.AddError($"{what} '{Path.GetFullPath(value)}' does not exist; check {option}.");
        }
    }

    private static string FullPathOr(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : Path.GetFullPath(value);

    private static RuntimePlatform ParsePlatform(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
        if (Enum.TryParse<RuntimePlatform>(text, ignoreCase: true, out var p) && Enum.IsDefined(p) && !int.TryParse(text, out _))
        {
            return p;
        }

        r.AddError($"Unknown platform '{text}'; use one of {string.Join(", ", Enum.GetNames<RuntimePlatform>())}.");
        return default;
    }

    private static long? ParseFrames(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1)
        {
            return n;
        }

        r.AddError($"--frames needs a whole number of 1 or more, not '{text}'.");
        return null;
    }

    private static double? ParseStep(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s > 0)
        {
            return s;
        }

        r.AddError($"--fixed-step needs a number of seconds above 0, not '{text}'.");
        return null;
    }

    private static List<ScreenshotRequest> ParseScreenshots(ArgumentResult r)
    {
        var list = new List<ScreenshotRequest>();
        foreach (var token in r.Tokens)
        {
            var text = token.Value;
            var eq = text.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || eq == text.Length - 1
                || !long.TryParse(text.AsSpan(0, eq), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            {
                r.AddError($"--screenshot needs FRAME=PATH with a frame of 1 or more, not '{text}'.");
                continue;
            }

            list.Add(new ScreenshotRequest(frame, text[(eq + 1)..]));
        }

        return list;
    }
}
