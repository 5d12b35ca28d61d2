using Kelvo.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Kelvo.TestSupport;

/// <summary>
/// A fresh headless engine on a manual clock, with its own temporary data folders. Each fixture has a host of its
/// own, made first and set up from inside, so tests that use it may run in parallel and none starts with what an
/// earlier one left; disposing it ends the host and everything the run kept with it.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(RuntimePlatform platform = RuntimePlatform.Android, bool isEditor = false)
    {
        Root = Directory.CreateTempSubdirectory("kelvo-test-").FullName;
        Options = new ApplicationOptions
        {
            Platform = platform,
            IsEditor = isEditor,
            DataPath = Path.Combine(Root, "app"),
            StreamingAssetsPath = Path.Combine(Root, "app", "StreamingAssets"),
            PersistentDataPath = Path.Combine(Root, "persistent"),
            ResourcesPath = Path.Combine(Root, "app", "Resources"),
        };
        Directory.CreateDirectory(Options.StreamingAssetsPath);
        Directory.CreateDirectory(Options.ResourcesPath);
        Clock = new ManualClock();
        Host = NewHost(Clock, null);
    }

    /// <summary>
    /// A fresh headless engine on a manual clock over folders the caller owns (a package and a persistent folder
    /// of an end-to-end run), drawing through the backend that <paramref name="openBackend"/> opens inside the new
    /// host when one is given; disposing it leaves those folders in place. Given <paramref name="time"/>, the
    /// frames and the host's wall time both run off that fake provider instead, so transfer speeds, stall
    /// time-outs and frame times move only with the steps.
    /// </summary>
    public EngineFixture(ApplicationOptions options, Func<IEngineBackend>? openBackend = null, FakeTimeProvider? time = null)
    {
        m_OwnsRoot = false;
        Root = options.PersistentDataPath;
        Options = options;
        Time = time;
        Clock = time is null ? new ManualClock() : null;
        Host = NewHost(time is null ? Clock! : new TimeProviderClock(time), openBackend);
    }

    /// <summary>The host, then the run's set-up inside it: what the set-up writes is that host's alone.</summary>
    private EngineHost NewHost(IClock clock, Func<IEngineBackend>? openBackend)
    {
        var host = new EngineHost(clock);
        Application.Configure(Options);
        Resources.Root = Options.ResourcesPath;
        EngineLog.EchoToTerminal = false;
        EngineLog.ExceptionLogged += Exceptions.Record;
        if (openBackend is not null)
        {
            host.Backend = openBackend();
        }

        return host;
    }

    private readonly bool m_OwnsRoot = true;

    public string Root { get; }

    public ApplicationOptions Options { get; }

    /// <summary>The frame clock, unless the engine runs off <see cref="Time"/>.</summary>
    public ManualClock? Clock { get; }

    /// <summary>The fake provider the frames and the host's wall time run off, when one was given.</summary>
    public FakeTimeProvider? Time { get; }

    public EngineHost Host { get; }

    /// <summary>Exceptions the engine logged; one the test did not declare here fails it at dispose.</summary>
    public LoggedExceptions Exceptions { get; } = new();

    /// <summary>Runs one frame after moving the clock by <paramref name="seconds"/> (1/60 s by default).</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        if (Time is null)
        {
            Host.Step(seconds);
            return;
        }

        Time.Advance(TimeSpan.FromSeconds(seconds));
        Host.Tick();
    }

    public void Steps(int frames, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>Writes a resource file (path relative to the resources folder).</summary>
    public string WriteResource(string relativePath, string text)
    {
        var path = Path.Combine(Options.ResourcesPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Copies the shipped settings records (Resources/Settings beside the test program, present when the test
    /// project references the launcher) into this fixture's resources folder; returns that Settings folder.
    /// </summary>
    public string InstallDefaultSettings()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "Resources", "Settings");
        var target = Path.Combine(Options.ResourcesPath, "Settings");
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source, "*.json"))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        }

        return target;
    }

    public void Dispose()
    {
        // Destroys the scene and ends the host with every value it kept.
        Host.Dispose();
        if (m_OwnsRoot)
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        Exceptions.ThrowIfUnexpected();
    }
}
