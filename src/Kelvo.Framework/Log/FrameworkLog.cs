using System.Runtime.CompilerServices;
using Kelvo.Engine;

namespace Kelvo.Framework;

public enum FrameworkLogLevel : byte
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Fatal = 4,
}

/// <summary>The framework's log plug-in: receives every message that passes the framework's level filter.</summary>
public interface ILogHelper
{
    void Log(FrameworkLogLevel level, object message);
}

/// <summary>
/// The framework's log. Messages outside <see cref="MinimumLevel"/>..<see cref="MaximumLevel"/> are dropped;
/// the rest go to the installed helper, and are dropped too when no helper is installed.
/// </summary>
public static class FrameworkLog
{
    private sealed class HostFields
    {
        public ILogHelper? Helper;
        public FrameworkLogLevel MinimumLevel = FrameworkLogLevel.Error;
        public FrameworkLogLevel MaximumLevel = FrameworkLogLevel.Error;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    /// <summary>The shipped configuration passes errors and above only.</summary>
    public static FrameworkLogLevel MinimumLevel
    {
        get => Host.MinimumLevel;
        set => Host.MinimumLevel = value;
    }

    /// <summary>The shipped configuration keeps the error level only, so fatal messages are dropped too.</summary>
    public static FrameworkLogLevel MaximumLevel
    {
        get => Host.MaximumLevel;
        set => Host.MaximumLevel = value;
    }

    public static ILogHelper? Helper => Host.Helper;

    public static void SetLogHelper(ILogHelper? helper) => Host.Helper = helper;

    public static void Debug(object message) => Write(FrameworkLogLevel.Debug, message);

    public static void Info(object message) => Write(FrameworkLogLevel.Info, message);

    public static void Warning(object message) => Write(FrameworkLogLevel.Warning, message);

    public static void Error(object message) => Write(FrameworkLogLevel.Error, message);

    public static void Fatal(object message) => Write(FrameworkLogLevel.Fatal, message);

    /// <summary>
    /// A plain string also binds here; without arguments it is passed as it is, so a message that happens to
    /// hold braces (JSON, an exception text) is not read as a format.
    /// </summary>
    public static void Error(string format, params object?[] args) =>
        Write(FrameworkLogLevel.Error, args.Length == 0 ? format : Utility.Text.Format(format, args));

    // Out of line so the stack lines a helper prints always show this frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Write(FrameworkLogLevel level, object message)
    {
        if (level < MinimumLevel || level > MaximumLevel)
        {
            return;
        }

        Host.Helper?.Log(level, message);
    }

    internal static void Reset()
    {
        Host.Helper = null;
        MinimumLevel = FrameworkLogLevel.Error;
        MaximumLevel = FrameworkLogLevel.Error;
    }
}
