using Kelvo.Engine;

namespace Kelvo.Player;

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    public const string Usage = "usage: Kelvo.Player [--scene FILE] [--resources DIR] [--data DIR] [--streaming DIR] [--platform NAME] [--frames N]";

    public ApplicationOptions Application { get; private set; } = new();

    public string? ScenePath { get; private set; }

    public string ResourcesPath { get; private set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public long? MaxFrames { get; private set; }

    public string? Error { get; private set; }

    public static PlayerOptions Parse(string[] args)
    {
        var o = new PlayerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"Option '{args[i]}' needs a value.");
            try
            {
                switch (args[i])
                {
                    case "--scene":
                        o.ScenePath = Next();
                        break;
                    case "--resources":
                        o.ResourcesPath = Next();
                        o.Application = o.Application with { ResourcesPath = o.ResourcesPath };
                        break;
                    case "--data":
                        o.Application = o.Application with { PersistentDataPath = Path.GetFullPath(Next()) };
                        break;
                    case "--streaming":
                        o.Application = o.Application with { StreamingAssetsPath = Path.GetFullPath(Next()) };
                        break;
                    case "--platform":
                        var name = Next();
                        o.Application = o.Application with
                        {
                            Platform = Enum.TryParse<RuntimePlatform>(name, ignoreCase: true, out var p) ? p : throw new ArgumentException($"Unknown platform '{name}'."),
                        };
                        break;
                    case "--frames":
                        o.MaxFrames = long.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture);
                        break;
                    default:
                        throw new ArgumentException($"Unknown option '{args[i]}'.");
                }
            }
            catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
            {
                o.Error = ex.Message;
                return o;
            }
        }

        return o;
    }
}
