/*
 * Collects log messages and debug lines for the current host, with settings, subscribers and
 * stored entries all held in one HostFields object. The typed log methods funnel into Write, which
 * filters by severity, stamps the entry with the frame number, stores it under the lock, then
 * echoes it and tells subscribers after the lock is released. LogException first hands the
 * exception object to its own event. Debug lines go into a separate list that the filter and
 * capacity do not touch.
 */
using System.Numerics;

namespace Kelvo.Engine;

/// <summary>Kinds of console entries, from least to most severe.</summary>
public enum LogType
{
    /// <summary>
    /// The numeric order matters: Write drops types below FilterLevel and sends Error and above to
    /// standard error, so Assert goes to standard output.
    /// </summary>
    Log = 0,
    Warning = 1,
    Assert = 2,
    Error = 3,
    Exception = 4,
}

public sealed record LogEntry(LogType Type, string Text, long Frame);

public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color);

/// <summary>
/// The engine's console. Entries at or above <see cref="FilterLevel"/> are kept (the newest
/// <see cref="Capacity"/> in memory, for tests and the in-game viewer) and echoed to the terminal.
/// </summary>
public static class EngineLog
{
    private sealed class HostFields
    {
        public readonly object Lock = new();
        public readonly List<LogEntry> Entries = new();
        public readonly List<DebugLine> Lines = new();
        public LogType FilterLevel = LogType.Log;
        public bool EchoToTerminal = true;
        public int Capacity = 20_000;
        public Action<LogEntry>? EntryWritten;
        public Action<Exception>? ExceptionLogged;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static LogType FilterLevel
    {
        get => Host.FilterLevel;
        set => Host.FilterLevel = value;
    }

    public static bool EchoToTerminal
    {
        get => Host.EchoToTerminal;
        set => Host.EchoToTerminal = value;
    }

    public static int Capacity
    {
        get => Host.Capacity;
        set => Host.Capacity = value;
    }

    public static event Action<LogEntry>? EntryWritten
    {
        add
        {
            // Host is read once, so the lock taken and the event changed belong to the same
            // object.
            var s = Host;
            lock (s.Lock)
            {
                s.EntryWritten += value;
            }
        }
        remove
        {
            var s = Host;
            lock (s.Lock)
            {
                s.EntryWritten -= value;
            }
        }
    }

    /// <summary>Raised with the exception itself whenever one is logged (before its entry is written).</summary>
    public static event Action<Exception>? ExceptionLogged
    {
        add
        {
            var s = Host;
            lock (s.Lock)
            {
                s.ExceptionLogged += value;
            }
        }
        remove
        {
            var s = Host;
            lock (s.Lock)
            {
                s.ExceptionLogged -= value;
            }
        }
    }

    public static IReadOnlyList<LogEntry> Entries
    {
        get
        {
            var s = Host;
            lock (s.Lock)
            {
                // Copied under the lock, so a caller can enumerate the result while other threads
                // keep logging.
                return s.Entries.ToArray();
            }
        }
    }

    /// <summary>
    /// This is the live list, not a copy: later draws appear in it and ClearEntries empties it.
    /// </summary>
    public static IReadOnlyList<DebugLine> DebugLines => Host.Lines;

    public static void Log(object? message) => Write(LogType.Log, message);

    public static void LogWarning(object? message) => Write(LogType.Warning, message);

    public static void LogError(object? message) => Write(LogType.Error, message);

    public static void LogAssertion(object? message) => Write(LogType.Assert, message);

    public static void LogException(Exception ex)
    {
        var s = Host;
        Action<Exception>? logged;
        lock (s.Lock)
        {
            // Only the delegate is read under the lock; handlers run outside it, so a slow one
            // does not hold up other threads that log.
            logged = s.ExceptionLogged;
        }

        logged?.Invoke(ex);
        Write(LogType.Exception, ex.ToString());
    }

    public static void DrawLine(Vector3 start, Vector3 end, Color color) => Host.Lines.Add(new DebugLine(start, end, color));

    public static void DrawRay(Vector3 start, Vector3 direction, Color color) => Host.Lines.Add(new DebugLine(start, start + direction, color));

    public static void Write(LogType type, object? message)
    {
        var s = Host;
        // Checked before the message is turned into text, so a dropped one costs no formatting.
        // With FilterLevel at Warning (1), Log (0) is dropped and Warning is kept.
        if (type < s.FilterLevel)
        {
            return;
        }

        var entry = new LogEntry(type, message?.ToString() ?? "Null", Time.FrameCount);
        Action<LogEntry>? written;
        lock (s.Lock)
        {
            s.Entries.Add(entry);
            if (s.Entries.Count > s.Capacity)
            {
                // Drops the oldest entries first. A lowered Capacity takes effect here, at the
                // next kept write: 20,000 entries plus this one with Capacity 100 removes 19,901.
                s.Entries.RemoveRange(0, s.Entries.Count - s.Capacity);
            }

            written = s.EntryWritten;
        }

        if (s.EchoToTerminal)
        {
            // The entry keeps its tags for the in-game viewer; the terminal shows them as colour or not at all.
            var toError = type >= LogType.Error;
            var writer = toError ? System.Console.Error : System.Console.Out;
            // Redirection is tested for the stream actually used, so errors can stay coloured on a
            // terminal while normal output goes plain to a file.
            var terminal = !(toError ? System.Console.IsErrorRedirected : System.Console.IsOutputRedirected);
            writer.WriteLine($"[{type}] {TerminalRichText.Render(entry.Text, ansi: terminal)}");
        }

        written?.Invoke(entry);
    }

    /// <summary>
    /// Settings and event subscribers survive; only entries and debug lines are removed.
    /// </summary>
    public static void ClearEntries()
    {
        var s = Host;
        lock (s.Lock)
        {
            s.Entries.Clear();
        }

        s.Lines.Clear();
    }
}
