using System.Text;
using Kelvo.Engine;
using Kelvo.Engine.Sdl;
using Kelvo.TestSupport;

namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>
/// The whole start-up in this process: the real launcher scene on the engine's headless host (manual clock),
/// over a site's package and persistent folders, downloading from the site's real content server. Frames are
/// stepped one by one; a wait gives up after a frame budget, never after a time.
/// </summary>
public sealed class LauncherSession : IDisposable
{
    /// <summary>The line the sample game logic writes when its entry method runs for a start-up.</summary>
    public const string EntryMarker = "AppMain.Entrance";

    public const double Step = 1.0 / 60;

    /// <summary>A generous frame budget for one wait (over a minute of game time).</summary>
    public const int DefaultBudget = 6000;

    private readonly ConsoleTee m_Console;
    private readonly HeadlessCaptureBackend m_Backend;

    public LauncherSession(TestSite site, bool editor = false, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork, string? scene = null)
        : this(site.PackageRoot, site.StreamingAssets, site.Resources, site.PersistentData, editor, reachability, scene)
    {
    }

    public LauncherSession(string dataPath, string streamingAssets, string resources, string persistentData, bool editor = false,
        NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork, string? scene = null)
    {
        m_Console = ConsoleTee.Install();
        HeadlessCaptureBackend? backend = null;
        Engine = new EngineFixture(new ApplicationOptions
        {
            Platform = RuntimePlatform.Android,
            IsEditor = editor,
            DataPath = dataPath,
            StreamingAssetsPath = streamingAssets,
            ResourcesPath = resources,
            PersistentDataPath = persistentData,
            InternetReachability = reachability,
        }, () => backend = new HeadlessCaptureBackend());
        m_Backend = backend!;

        // Scene files name types of these assemblies; the runtime loads an assembly only when code first uses it.
        _ = typeof(Kelvo.Framework.FrameworkComponent).Assembly;
        _ = typeof(GameEntryMain).Assembly;
        SceneLoader.LoadScene(scene ?? RepoPaths.LauncherScene);
    }

    public EngineFixture Engine { get; }

    public long Frame { get; private set; }

    public bool Quit => Application.QuitRequested;

    /// <summary>True once the game logic's entry method has run in this session.</summary>
    public bool EntryCalled => m_Console.Text.Contains(EntryMarker, StringComparison.Ordinal);

    public string ConsoleText => m_Console.Text;

    public LauncherDialog? Dialog => LauncherDialog.Current;

    /// <summary>One frame; the real network works meanwhile on other threads, so each frame gives it a moment.</summary>
    public void StepFrame()
    {
        Engine.Step(Step);
        Frame++;
        Thread.Sleep(1);
    }

    /// <summary>Runs one frame and saves what it shows (drawn in software) to <paramref name="path"/>.</summary>
    public Screenshot Capture(string path)
    {
        m_Backend.CaptureAtNextPresent(path);
        StepFrame();
        return Screenshot.Load(path);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after the budget or when the application quits first.</summary>
    public void RunUntil(Func<bool> condition, string what, int budget = DefaultBudget, bool quitIsFailure = true)
    {
        for (var i = 0; i < budget; i++)
        {
            if (condition())
            {
                return;
            }

            if (Quit && quitIsFailure)
            {
                throw new Xunit.Sdk.XunitException($"The application quit (exit code {Application.ExitCode}) before {what}.\n{Describe()}");
            }

            StepFrame();
        }

        if (!condition())
        {
            throw new Xunit.Sdk.XunitException($"{what} did not happen within {budget} frames.\n{Describe()}");
        }
    }

    /// <summary>Runs until a dialog is on screen and answers it.</summary>
    public LauncherDialog WaitForDialog(string what, int budget = DefaultBudget)
    {
        RunUntil(() => Dialog is not null, what, budget);
        return Dialog!;
    }

    /// <summary>Presses a button of the dialog with a simulated pointer (down and up on its centre).</summary>
    public void Press(DialogButton which)
    {
        var dialog = Dialog ?? throw new Xunit.Sdk.XunitException("No dialog on screen.\n" + Describe());
        var button = dialog.Button(which) ?? throw new Xunit.Sdk.XunitException($"The dialog has no {which} button: {dialog}");
        Engine.Click(button, seconds: Step);
        Frame += 2;
    }

    /// <summary>Runs to the entry call, confirming every dialog (the update prompt) on the way.</summary>
    public void RunToEntryConfirming(int budget = DefaultBudget)
    {
        RunUntil(() =>
        {
            if (Dialog is not null && !EntryCalled)
            {
                Press(DialogButton.Confirm);
            }

            return EntryCalled;
        }, "the entry call", budget);
    }

    public string Describe()
    {
        var log = EngineLog.Entries.TakeLast(40).Select(e => $"  [{e.Type}] {e.Text}");
        return $"Frame {Frame}, procedure {Kelvo.Framework.FrameworkEntry.GetComponent<Kelvo.Framework.ProcedureComponent>()?.CurrentProcedure?.GetType().Name ?? "-"}, "
            + $"dialog {Dialog?.ToString() ?? "none"}.\nConsole:\n{Tail(m_Console.Text)}\nLog:\n{string.Join('\n', log)}";
    }

    public void Dispose()
    {
        Engine.Dispose();
        m_Console.Dispose();
    }

    private static string Tail(string text) => text.Length > 4000 ? text[^4000..] : text;

    /// <summary>Keeps a copy of what is written to the console during a session, and still writes it through.</summary>
    private sealed class ConsoleTee : TextWriter
    {
        private readonly TextWriter m_Inner;
        private readonly StringBuilder m_Text = new();

        private ConsoleTee(TextWriter inner) => m_Inner = inner;

        public override Encoding Encoding => m_Inner.Encoding;

        public string Text
        {
            get
            {
                lock (m_Text)
                {
                    return m_Text.ToString();
                }
            }
        }

        public static ConsoleTee Install()
        {
            var tee = new ConsoleTee(Console.Out);
            Console.SetOut(tee);
            return tee;
        }

        public override void Write(char value)
        {
            lock (m_Text)
            {
                m_Text.Append(value);
            }

            m_Inner.Write(value);
        }

        public override void Write(string? value)
        {
            lock (m_Text)
            {
                m_Text.Append(value);
            }

            m_Inner.Write(value);
        }

        public override void WriteLine(string? value)
        {
            Write(value);
            Write(Environment.NewLine);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && ReferenceEquals(Console.Out, this))
            {
                Console.SetOut(m_Inner);
            }

            base.Dispose(disposing);
        }
    }
}
