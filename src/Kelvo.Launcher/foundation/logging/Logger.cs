/*
 * Composes rich-text log entries and writes them to the engine's console. With isSystem false a
 * level method only hands the message to FrameworkLog; with it true the message goes to OutLog,
 * which adds the coloured text and any stack lines. KelvoLogHelper sends framework messages back
 * with isSystem true, and that flag keeps a message from going round again. Assert and DebugArray
 * go to OutLog directly, while the colour helpers add tags and call Info as non-system messages.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Kelvo.Engine;
using Kelvo.Framework;
using Color = Kelvo.Engine.Color;

/// <summary>
/// The one logging front door. System messages are written to the engine's console at once; the others go
/// through the framework's log, whose configuration decides what comes back here through the log helper.
/// </summary>
public static class Logger
{
    /// <summary>
    /// Levels are matched by name below, not compared by size, so ASSERT sitting between INFO and
    /// WARNING gives it no stack lines.
    /// </summary>
    public enum LogLevel
    {
        DEBUG = 0,
        INFO = 1,
        ASSERT = 2,
        WARNING = 3,
        ERROR = 4,
        FATAL = 5,
    }

    // One builder per thread: entries are composed one at a time on the main thread of each running host.
    [ThreadStatic]
    private static StringBuilder? m_StringBuilder;
    private static readonly string m_NameColor;

    static Logger()
    {
        m_NameColor = "#1E90FF";
    }

    public static void Debug(string message, bool isSystem = false)
    {
        if (isSystem)
        {
            OutLog(LogLevel.DEBUG, message);
        }
        else
        {
            FrameworkLog.Debug(message);
        }
    }

    public static void Info(string message, bool isSystem = false)
    {
        if (isSystem)
        {
            OutLog(LogLevel.INFO, message);
        }
        else
        {
            FrameworkLog.Info(message);
        }
    }

    /// <summary>Always composes an entry: assertions are for development only and are never filtered.</summary>
    public static void Assert(string message, bool isSystem = false) => OutLog(LogLevel.ASSERT, message);

    public static void Warning(string message, bool isSystem = false)
    {
        if (isSystem)
        {
            OutLog(LogLevel.WARNING, message);
        }
        else
        {
            FrameworkLog.Warning(message);
        }
    }

    public static void Error(string message, bool isSystem = false)
    {
        if (isSystem)
        {
            OutLog(LogLevel.ERROR, message);
        }
        else
        {
            FrameworkLog.Error(message);
        }
    }

    public static void Fatal(string message, bool isSystem = false)
    {
        if (isSystem)
        {
            OutLog(LogLevel.FATAL, message);
        }
        else
        {
            FrameworkLog.Fatal(message);
        }
    }

    public static void Debug<T>(string message, bool isSystem = false) => Debug(Prefix<T>(message), isSystem);

    public static void Info<T>(string message, bool isSystem = false) => Info(Prefix<T>(message), isSystem);

    public static void Assert<T>(string message, bool isSystem = false) => Assert(Prefix<T>(message), isSystem);

    public static void Warning<T>(string message, bool isSystem = false) => Warning(Prefix<T>(message), isSystem);

    public static void Error<T>(string message, bool isSystem = false) => Error(Prefix<T>(message), isSystem);

    public static void Fatal<T>(string message, bool isSystem = false) => Fatal(Prefix<T>(message), isSystem);

    /// <summary>
    /// Colours only the first line. The tag has to close before the line break, because
    /// GetStringByColor cuts the text at that same break and would otherwise leave the opening and
    /// closing tags in different spans.
    /// </summary>
    public static void ColorInfo(Color color, string message)
    {
        SplitFirstLine(message, out var first, out var rest);
        Info(string.Format("<color=#{0}>color : '{1}'   {2}</color>{3}", color.ToHtmlRgba(), color, first, rest));
    }

    public static void ColorInfo(ColorType colorType, string message)
    {
        SplitFirstLine(message, out var first, out var rest);
        Info("<color=#" + GetColor(colorType) + "> " + first + "</color>" + rest);
    }

    /// <summary>
    /// Only the id is wrapped in the tag, so a message with line breaks needs no split here.
    /// </summary>
    public static void ProtoColorInfo(ColorType colorType, int protoId, string message) =>
        Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color=#{0}> protoId:'{1}'</color>  {2}", GetColor(colorType), protoId, message));

    public static void DrawLine(float startX, float startY, float startZ, float endX, float endY, float endZ, Color color) =>
        EngineLog.DrawLine(new Vector3(startX, startY, startZ), new Vector3(endX, endY, endZ), color);

    public static void DrawRay(float startX, float startY, float startZ, float endX, float endY, float endZ, Color color) =>
        EngineLog.DrawRay(new Vector3(startX, startY, startZ), new Vector3(endX, endY, endZ), color);

    /// <summary>Writes a DEBUG entry listing an array's or list's elements, whatever the configuration.</summary>
    public static void DebugArray(object? obj)
    {
        // A builder of its own, since appending an element runs its ToString, which could log and
        // clear the thread's shared one. It stays empty for null or an unmatched type, and the
        // entry is still written.
        var text = new StringBuilder();
        var type = obj?.GetType();
        if (type is not null && TypeUtils.IsArray(type))
        {
            AppendElements(text, (IEnumerable)obj!);
        }
        else if (type is not null && TypeUtils.IsList(type))
        {
            // A list known only through the generic interface is still enumerable; read it that way.
            if (obj is IEnumerable items)
            {
                AppendElements(text, items);
            }
        }
        else if (type is not null && TypeUtils.IsDictionary(type))
        {
            text.Append(obj);
        }

        OutLog(LogLevel.DEBUG, text.ToString());
    }

    private static void AppendElements(StringBuilder text, IEnumerable items)
    {
        // Null elements leave no line, so the output can be shorter than the collection: 1, null,
        // 3 gives "1\n3\n".
        foreach (var item in items)
        {
            if (item is not null)
            {
                text.Append(item).Append('\n');
            }
        }
    }

    /// <summary>
    /// Uses the short type name without its namespace, so equally named types look alike.
    /// </summary>
    private static string Prefix<T>(string message) => typeof(T).Name + ":" + message;

    /// <summary>
    /// The rest keeps its leading break, so first + rest is the whole message: "a\nb" gives "a" and
    /// "\nb". Without a break the rest is empty, and null counts as empty text.
    /// </summary>
    private static void SplitFirstLine(string? message, out string first, out string rest)
    {
        message ??= string.Empty;
        var lf = message.IndexOf('\n');
        first = lf < 0 ? message : message[..lf];
        rest = lf < 0 ? string.Empty : message[lf..];
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void OutLog(LogLevel level, string? message)
    {
        message ??= string.Empty;
        // This is the thread's shared builder, valid only until the next GetStringByColor call on
        // the thread, so it is turned into a string before anything else is logged.
        var builder = GetStringByColor(level, message);
        if (level is LogLevel.WARNING or LogLevel.ERROR or LogLevel.FATAL)
        {
            // Frames run from this method outwards, so the log route comes before the code that
            // logged.
            var frames = new StackTrace().GetFrames();
            if (frames.Length > 0)
            {
                builder.Append('\n');
                foreach (var frame in frames)
                {
                    var method = frame.GetMethod();
                    var declaring = method?.DeclaringType;
                    // A frame may have no known method, or a method without a declaring type; it
                    // is skipped, which also makes the later use of method non-null.
                    if (declaring is null)
                    {
                        continue;
                    }

                    builder.Append('[').Append(declaring.FullName).Append("::").Append(method!.Name).Append('\n');
                }
            }
        }

        // The raw message leads and the coloured copy follows with no separator, so the text
        // appears twice in the entry.
        var entry = message + builder.ToString();
        switch (level)
        {
            case LogLevel.WARNING:
                EngineLog.LogWarning(entry);
                break;
            // The console call is the same for both; only the tag and colour tell FATAL from
            // ERROR.
            case LogLevel.ERROR:
            case LogLevel.FATAL:
                EngineLog.LogError(entry);
                break;
            case LogLevel.ASSERT:
                EngineLog.LogAssertion(entry);
                break;
            default:
                EngineLog.Log(entry);
                break;
        }
    }

    /// <summary>
    /// Splits at the first '\n' and colours each part on its own, without copying the break: "a\nb"
    /// puts a in the tagged span and b in a second one. Trim also drops a '\r' left before the
    /// break.
    /// </summary>
    private static StringBuilder GetStringByColor(LogLevel level, string logString)
    {
        var (color, tag) = Presentation(level);
        // Created on first use because an initialiser on a ThreadStatic field would run for one
        // thread only.
        m_StringBuilder ??= new StringBuilder(256);
        m_StringBuilder.Clear();
        var lf = logString.IndexOf('\n');
        var firstLine = (lf < 0 ? logString : logString[..lf]).Trim();
        m_StringBuilder.Append("<color=").Append(m_NameColor).Append("><b>[GameMain] ► </b></color><color=#")
            .Append(color).Append(tag).Append(firstLine).Append("</color>");
        if (lf >= 0)
        {
            m_StringBuilder.Append("<color=#").Append(color).Append('>').Append(logString[(lf + 1)..].Trim()).Append("</color>");
        }

        return m_StringBuilder;
    }

    /// <summary>
    /// Each tag starts with the '&gt;' that closes the colour tag GetStringByColor leaves open. The
    /// last arm takes FATAL and any undefined value.
    /// </summary>
    private static (string Color, string Tag) Presentation(LogLevel level) => level switch
    {
        LogLevel.DEBUG => (GetColor(ColorType.gray), "><b>[DEBUG] ► </b> "),
        LogLevel.INFO => (GetColor(ColorType.white), "><b>[INFO] ► </b> "),
        LogLevel.ASSERT => (GetColor(ColorType.green), "><b>[ASSERT] ► </b> "),
        LogLevel.WARNING => (GetColor(ColorType.yellow), "><b>[WARNING] ► </b> "),
        LogLevel.ERROR => (GetColor(ColorType.orangered), "><b>[ERROR] ► </b> "),
        _ => (GetColor(ColorType.violet), "><b>[FATAL] ► </b> "),
    };

    /// <summary>
    /// The enum's number is the RGB value in hex. Padding keeps leading zeros, so 255 gives
    /// "0000ff" rather than "ff".
    /// </summary>
    internal static string GetColor(ColorType colorType) =>
        ((int)colorType).ToString("x", System.Globalization.CultureInfo.InvariantCulture).PadLeft(6, '0');
}
