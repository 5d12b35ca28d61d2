using System.Diagnostics;

namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>
/// A player (or the answering driver, see Program.cs) run as a separate process, with its console output
/// collected line by line so a test can wait for a line to appear, kill the process, or wait for it to end.
/// The waits have generous safety limits only: a test asserts on what happened, never on how long it took.
/// </summary>
public sealed class PlayerProcess : IDisposable
{
    /// <summary>Safety limit for any one wait; reaching it fails the test with the output so far.</summary>
    public static readonly TimeSpan SafetyLimit = TimeSpan.FromMinutes(3);

    private readonly Process m_Process;
    private readonly object m_Gate = new();
    private readonly List<string> m_Lines = new();
    private readonly TaskCompletionSource m_OutputClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource m_ErrorClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private PlayerProcess(Process process)
    {
        m_Process = process;
    }

    /// <summary>Starts the real player program with these arguments.</summary>
    public static PlayerProcess StartPlayer(params string[] args) => Start(RepoPaths.PlayerDll, args);

    /// <summary>Starts this test program in its driver mode (the player's run that also answers dialogs).</summary>
    public static PlayerProcess StartDriver(params string[] args) => Start(RepoPaths.TestProgramDll, ["drive", .. args]);

    /// <summary>The player options every run of a site takes: its package, persistent folder, headless, fixed step.</summary>
    public static string[] SiteArgs(TestSite site, long frames, params string[] more) =>
    [
        "--resources", site.Resources,
        "--streaming-assets", site.StreamingAssets,
        "--persistent-data", site.PersistentData,
        "--headless",
        "--fixed-step", "0.0166666667",
        "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
        .. more,
    ];

    private static PlayerProcess Start(string dll, IEnumerable<string> args)
    {
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException($"Program not built: {dll}");
        }

        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var player = new PlayerProcess(process);
        process.OutputDataReceived += (_, e) => player.Add(e.Data, player.m_OutputClosed);
        process.ErrorDataReceived += (_, e) => player.Add(e.Data, player.m_ErrorClosed);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return player;
    }

    public int Id => m_Process.Id;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (m_Gate)
            {
                return m_Lines.ToArray();
            }
        }
    }

    public string Output => string.Join('\n', Lines);

    /// <summary>Waits until a console line matches; fails with the output when the process ends first.</summary>
    public string WaitForLine(Func<string, bool> match, string what)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < SafetyLimit)
        {
            var hit = Lines.FirstOrDefault(match);
            if (hit is not null)
            {
                return hit;
            }

            if (m_Process.HasExited && m_OutputClosed.Task.IsCompleted && m_ErrorClosed.Task.IsCompleted)
            {
                hit = Lines.FirstOrDefault(match);
                return hit ?? throw new Xunit.Sdk.XunitException($"The player ended (exit code {m_Process.ExitCode}) before {what}. Output:\n{Output}");
            }

            Thread.Sleep(20);
        }

        throw new Xunit.Sdk.XunitException($"Gave up waiting for {what}. Output:\n{Output}");
    }

    /// <summary>Waits until a condition outside the process holds (a file appears, the server saw a request ...).</summary>
    public void WaitUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (m_Process.HasExited)
            {
                if (condition())
                {
                    return;
                }

                throw new Xunit.Sdk.XunitException($"The player ended (exit code {m_Process.ExitCode}) before {what}. Output:\n{Output}");
            }

            if (watch.Elapsed > SafetyLimit)
            {
                throw new Xunit.Sdk.XunitException($"Gave up waiting for {what}. Output:\n{Output}");
            }

            Thread.Sleep(10);
        }
    }

    /// <summary>Waits for the process to end by itself and returns its exit code.</summary>
    public int WaitForExit()
    {
        if (!m_Process.WaitForExit(SafetyLimit))
        {
            Kill();
            throw new Xunit.Sdk.XunitException($"The player did not end. Output:\n{Output}");
        }

        m_Process.WaitForExit();
        Task.WaitAll([m_OutputClosed.Task, m_ErrorClosed.Task], TimeSpan.FromSeconds(10));
        return m_Process.ExitCode;
    }

    /// <summary>Ends the process at once, as a user killing the app would (no quit hooks run).</summary>
    public void Kill()
    {
        try
        {
            m_Process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }

        m_Process.WaitForExit();
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
        {
            Kill();
        }

        m_Process.Dispose();
    }

    private void Add(string? line, TaskCompletionSource closed)
    {
        if (line is null)
        {
            closed.TrySetResult();
            return;
        }

        lock (m_Gate)
        {
            m_Lines.Add(line);
        }
    }
}
