using System.Runtime.CompilerServices;
using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>The framework's log-helper plug-in: every message that passes the framework's log comes back to
/// <see cref="Logger"/> as a system message.</summary>
public class KelvoLogHelper : ILogHelper
{
    // Kept out of line so every error's stack lines show the whole log route, whatever the JIT inlines.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Log(FrameworkLogLevel level, object message)
    {
        var text = message?.ToString() ?? string.Empty;
        switch (level)
        {
            case FrameworkLogLevel.Debug:
                Logger.Debug(text, true);
                break;
            case FrameworkLogLevel.Info:
                Logger.Info(text, true);
                break;
            case FrameworkLogLevel.Warning:
                Logger.Warning(text, true);
                break;
            case FrameworkLogLevel.Error:
                Logger.Error(text, true);
                break;
            case FrameworkLogLevel.Fatal:
                Logger.Fatal(text, true);
                break;
            default:
                throw new FrameworkException(text);
        }
    }
}
