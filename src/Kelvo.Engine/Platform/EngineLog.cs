using System.Numerics;

namespace Kelvo.Engine;

/// <summary>Kinds of console entries, from least to most severe.</summary>
public enum LogType
{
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
    private static readonly object s_Lock = new();
    private static readonly List<LogEntry> s_Entries = new();
    private static readonly List<DebugLine> s_Lines = new();

    public static LogType FilterLevel { get; set; } = LogType.Log;

    public static bool EchoToTerminal { get; set; } = true;

    public static int Capacity { get; set; } = 20_000;

    public static event Action<LogEntry>? EntryWritten;

    public static IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (s_Lock)
            {
                return s_Entries.ToArray();
            }
        }
    }

    public static IReadOnlyList<DebugLine> DebugLines => s_Lines;

    public static void Log(object? message) => Write(LogType.Log, message);

    public static void LogWarning(object? message) => Write(LogType.Warning, message);

    public static void LogError(object? message) => Write(LogType.Error, message);

    public static void LogAssertion(object? message) => Write(LogType.Assert, message);

    public static void LogException(Exception ex) => Write(LogType.Exception, ex.ToString());

    public static void DrawLine(Vector3 start, Vector3 end, Color color) => s_Lines.Add(new DebugLine(start, end, color));

    public static void DrawRay(Vector3 start, Vector3 direction, Color color) => s_Lines.Add(new DebugLine(start, start + direction, color));

    public static void Write(LogType type, object? message)
    {
        if (type < FilterLevel)
        {
            return;
        }

        var entry = new LogEntry(type, message?.ToString() ?? "Null", Time.FrameCount);
        lock (s_Lock)
        {
            s_Entries.Add(entry);
            if (s_Entries.Count > Capacity)
            {
                s_Entries.RemoveRange(0, s_Entries.Count - Capacity);
            }
        }

        if (EchoToTerminal)
        {
            var writer = type >= LogType.Error ? System.Console.Error : System.Console.Out;
            writer.WriteLine($"[{type}] {entry.Text}");
        }

        EntryWritten?.Invoke(entry);
    }

    public static void ClearEntries()
    {
        lock (s_Lock)
        {
            s_Entries.Clear();
        }

        s_Lines.Clear();
    }

    internal static void Reset()
    {
        ClearEntries();
        FilterLevel = LogType.Log;
        EntryWritten = null;
    }
}
