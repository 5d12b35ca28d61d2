/*
 * Pins down the text and log type of what Logger writes, and the route a message takes. System
 * messages go straight to the engine log; non-system ones pass through FrameworkLog, which may
 * drop them or hand them to an installed ILogHelper, except asserts, which are written directly.
 * KelvoLogHelper sends what it gets back to Logger as a system message, so both routes end in the
 * same composed entry. The tests read entries from EngineLog, which the fixture sets up, and a
 * helper must be installed before the call under test.
 */
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;
using Color = Kelvo.Engine.Color;

namespace Kelvo.Launcher.Tests;

public sealed class LoggerTests : IDisposable
{
    /// <summary>
    /// Comes right after the raw message in a composed entry. It stops at the hash sign because the
    /// colour digits and the level tag differ from level to level.
    /// </summary>
    private const string Header = "<color=#1E90FF><b>[GameMain] ► </b></color><color=#";
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Fails unless the log holds exactly one entry, so a test that logs twice has to clear the log
    /// in between.
    /// </summary>
    private static LogEntry Single() => Assert.Single(EngineLog.Entries);

    /// <summary>
    /// Stack lines have the form [Type::Method]. These constants are starts of such lines, open at
    /// the end so that they match without the full method name.
    /// </summary>
    private const string OwnFrame = "[Logger::OutLog";
    private const string TestFrame = "[Kelvo.Launcher.Tests.LoggerTests::";
    private static readonly string[] SystemStack = [OwnFrame, TestFrame];

    /// <summary>
    /// An entry is the raw message, the header, then the trimmed message in colour. For "a\n  b\nc
    /// " the first line "a" closes the first colour tag, and the rest, trimmed at its ends to
    /// "b\nc", gets a tag of its own. System warnings, errors and fatals add stack lines; debug,
    /// info and assert do not.
    /// </summary>
    public static TheoryData<string, string, bool, bool, LogType?, string, string[]?> Entries => new()
    {
        // level, message, system flag, log helper installed, console operation (none: no entry),
        // entry text before any stack lines, starts of stack lines that must be present (none: no stack lines)
        { "DEBUG", "hello", true, false, LogType.Log, "hello" + Header + "bebebe><b>[DEBUG] ► </b> hello</color>", null },
        { "INFO", "  padded  ", true, false, LogType.Log, "  padded  " + Header + "ffffff><b>[INFO] ► </b> padded</color>", null },
        { "INFO", "", true, false, LogType.Log, Header + "ffffff><b>[INFO] ► </b> </color>", null },
        {
            "INFO", "a\n  b\nc  ", true, false, LogType.Log,
            "a\n  b\nc  " + Header + "ffffff><b>[INFO] ► </b> a</color><color=#ffffff>b\nc</color>", null
        },
        { "ASSERT", "x", true, false, LogType.Assert, "x" + Header + "00ff00><b>[ASSERT] ► </b> x</color>", null },
        {
            "WARNING", "Download failed\n  retry 2", true, false, LogType.Warning,
            "Download failed\n  retry 2" + Header + "ffff00><b>[WARNING] ► </b> Download failed</color><color=#ffff00>retry 2</color>", SystemStack
        },
        {
            "ERROR", "e1\ne2", true, false, LogType.Error,
            "e1\ne2" + Header + "ff4500><b>[ERROR] ► </b> e1</color><color=#ff4500>e2</color>", SystemStack
        },
        { "FATAL", "f", true, false, LogType.Error, "f" + Header + "ee82ee><b>[FATAL] ► </b> f</color>", SystemStack },

        // Non-system: the framework's log keeps errors only and hands them to the helper, which writes them
        // back as system errors; without a helper they are dropped.
        { "DEBUG", "x", false, true, null, "", null },
        { "INFO", "x", false, true, null, "", null },
        { "WARNING", "x", false, true, null, "", null },
        { "FATAL", "x", false, true, null, "", null },
        {
            "ERROR", "boom", false, true, LogType.Error, "boom" + Header + "ff4500><b>[ERROR] ► </b> boom</color>",
            [OwnFrame, "[Main.Runtime.KelvoLogHelper::Log", "[Kelvo.Framework.FrameworkLog::Write", TestFrame]
        },
        { "ERROR", "boom", false, false, null, "", null },
        { "ASSERT", "x", false, false, LogType.Assert, "x" + Header + "00ff00><b>[ASSERT] ► </b> x</color>", null },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_call_writes_at_most_one_composed_entry(string level, string message, bool isSystem, bool helper, LogType? type, string expected, string[]? frames)
    {
        // Without this step the framework log has nobody to hand an error to, which is what the
        // row with a dropped ERROR relies on.
        if (helper)
        {
            FrameworkLog.SetLogHelper(new KelvoLogHelper());
        }

        Write(level, message, isSystem);

        if (type is null)
        {
            Assert.Empty(EngineLog.Entries);
            return;
        }

        var entry = Single();
        Assert.Equal(type, entry.Type);
        if (frames is null)
        {
            Assert.Equal(expected, entry.Text);
            return;
        }

        // The stack starts on a new line, hence the one extra character skipped when it is cut off
        // below. The text ends with a line break, so the last piece of the split is empty and is
        // left out of the pattern check.
        Assert.StartsWith(expected + "\n[", entry.Text);
        var lines = entry.Text[(expected.Length + 1)..].Split('\n');
        Assert.Equal(string.Empty, lines[^1]);
        Assert.All(lines[..^1], l => Assert.Matches(@"^\[[^\]]+::[^\]]+$", l));
        // The logger removes none of its own frames.
        Assert.All(frames, f => Assert.Contains(lines, l => l.StartsWith(f, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The default arm takes FATAL, and also any level name that matches none of the cases above
    /// it.
    /// </summary>
    private static void Write(string level, string message, bool isSystem)
    {
        switch (level)
        {
            case "DEBUG": Logger.Debug(message, isSystem); break;
            case "INFO": Logger.Info(message, isSystem); break;
            case "ASSERT": Logger.Assert(message, isSystem); break;
            case "WARNING": Logger.Warning(message, isSystem); break;
            case "ERROR": Logger.Error(message, isSystem); break;
            default: Logger.Fatal(message, isSystem); break;
        }
    }

    [Fact]
    public void A_non_system_error_with_braces_is_passed_as_it_is()
    {
        // The call leaves out isSystem and so takes the framework route, where the helper is
        // needed. Used as a format string, this text would throw on its braces; it must arrive
        // unchanged.
        FrameworkLog.SetLogHelper(new KelvoLogHelper());
        Logger.Error("json {\"code\": 1} {0}");

        Assert.StartsWith("json {\"code\": 1} {0}" + Header, Single().Text);
    }

    [Fact]
    public void Helper_installed_by_type_name_from_the_scene_settings()
    {
        // The name is a full type name in text form, so renaming or moving the class breaks the
        // lookup without a compile error.
        var helper = HelperFactory.Create<ILogHelper>("Main.Runtime.KelvoLogHelper");
        Assert.IsType<KelvoLogHelper>(helper);
    }

    [Theory]
    [InlineData(FrameworkLogLevel.Debug, LogType.Log, "[DEBUG]")]
    [InlineData(FrameworkLogLevel.Info, LogType.Log, "[INFO]")]
    [InlineData(FrameworkLogLevel.Warning, LogType.Warning, "[WARNING]")]
    [InlineData(FrameworkLogLevel.Error, LogType.Error, "[ERROR]")]
    [InlineData(FrameworkLogLevel.Fatal, LogType.Error, "[FATAL]")]
    public void Helper_maps_framework_levels_to_system_messages(FrameworkLogLevel level, LogType type, string tag)
    {
        // The message is an object, not a string: 42 must come out as "42" in both the raw and the
        // coloured part.
        new KelvoLogHelper().Log(level, 42);
        var entry = Single();
        Assert.Equal(type, entry.Type);
        Assert.StartsWith("42" + Header, entry.Text);
        Assert.Contains("<b>" + tag + " ► </b> 42</color>", entry.Text);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(255)]
    public void Helper_rejects_an_unknown_level_with_the_message_text(byte level)
    {
        // An undefined level can be reached by a cast from byte. The exception carries the message
        // itself, so the text is not lost although no entry is written.
        var ex = Assert.Throws<FrameworkException>(() => new KelvoLogHelper().Log((FrameworkLogLevel)level, "the text"));
        Assert.Equal("the text", ex.Message);
        Assert.Empty(EngineLog.Entries);
    }

    /// <summary>
    /// A generic type shows which name is used: Type.Name gives "Box`1", with the arity but without
    /// the type argument or the enclosing class.
    /// </summary>
    private sealed class Box<T>
    {
    }

    [Fact]
    public void Generic_overloads_prefix_the_simple_type_name()
    {
        Logger.Warning<Box<int>>("w", true);
        Assert.StartsWith("Box`1:w" + Header, Single().Text);
        // Single accepts one entry, so the first has to go before the second call.
        EngineLog.ClearEntries();
        Logger.Info<LoggerTests>("i", true);
        Assert.StartsWith("LoggerTests:i" + Header, Single().Text);
    }

    /// <summary>
    /// Gray, maroon and purple follow the X11 colour values, which differ from the CSS ones of the
    /// same name. Navy shows that leading zeros are kept.
    /// </summary>
    [Theory]
    [InlineData(ColorType.black, "000000")]
    [InlineData(ColorType.white, "ffffff")]
    [InlineData(ColorType.green, "00ff00")]
    [InlineData(ColorType.navy, "000080")]
    [InlineData(ColorType.gray, "bebebe")]
    [InlineData(ColorType.maroon, "b03060")]
    [InlineData(ColorType.purple, "a020f0")]
    public void GetColor_is_six_lower_case_hex_digits(ColorType color, string text) => Assert.Equal(text, Logger.GetColor(color));

    [Fact]
    public void ColorType_has_65_names_in_declaration_order()
    {
        // Static fields are the enum's names; its hidden value field is an instance field and
        // stays out. Enum.GetNames would sort by value instead, which would not show the order of
        // declaration.
        var names = typeof(ColorType).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static).Select(f => f.Name).ToArray();
        Assert.Equal(65, names.Length);
        Assert.Equal("aquamarine", names[0]);
        Assert.Equal("yellowgreen", names[^1]);
    }

    [Fact]
    public void Colored_info_texts_are_non_system_info_messages()
    {
        var seen = new List<string>();
        // Needed because the framework log otherwise keeps errors only, and no info message would
        // reach the capturing helper.
        FrameworkLog.MinimumLevel = FrameworkLogLevel.Info;
        FrameworkLog.SetLogHelper(new Capture(seen));

        Logger.ColorInfo(ColorType.navy, "head\ntail");
        Logger.ColorInfo(ColorType.red, "one");
        Logger.ProtoColorInfo(ColorType.gold, 1001, "a\nb");
        Logger.ColorInfo(new Color(1, 0, 0, 1), "c\nd");

        // ColorInfo colours the first line and leaves the rest bare after the closing tag.
        // ProtoColorInfo colours just the id and does not split the message. The Color overload
        // writes eight upper-case digits including alpha, so (1, 0, 0, 1) becomes FF0000FF.
        Assert.Equal(
        [
            "<color=#000080> head</color>\ntail",
            "<color=#ff0000> one</color>",
            "<color=#ffd700> protoId:'1001'</color>  a\nb",
            "<color=#FF0000FF>color : 'RGBA(1.000, 0.000, 0.000, 1.000)'   c</color>\nd",
        ], seen);
    }

    /// <summary>
    /// Checks the level on the spot and keeps the text in the caller's list, in order of arrival.
    /// </summary>
    private sealed class Capture(List<string> seen) : ILogHelper
    {
        public void Log(FrameworkLogLevel level, object message)
        {
            Assert.Equal(FrameworkLogLevel.Info, level);
            seen.Add(message.ToString()!);
        }
    }

    /// <summary>
    /// Array and list items are written one to a line, and null items are skipped: 1, null, "b"
    /// gives "1\nb\n". A dictionary is not walked but shown by its type name, and a plain object
    /// leaves the raw part empty.
    /// </summary>
    public static TheoryData<object?, string> Dumps => new()
    {
        { new object?[] { 1, null, "b" }, "1\nb\n" },
        { new List<string> { "x", "y" }, "x\ny\n" },
        { new Dictionary<int, int> { [1] = 2 }, "System.Collections.Generic.Dictionary`2[System.Int32,System.Int32]" },
        { new object(), "" },
    };

    [Theory]
    [MemberData(nameof(Dumps))]
    public void DebugArray_writes_a_debug_entry_whatever_the_configuration(object? value, string text)
    {
        // No helper is installed and the minimum level is not lowered, so an entry can appear only
        // if this call bypasses the framework log.
        Logger.DebugArray(value);
        var entry = Single();
        Assert.Equal(LogType.Log, entry.Type);
        Assert.StartsWith(text + Header + "bebebe><b>[DEBUG] ► </b> ", entry.Text);
    }

    /// <summary>
    /// The generic dictionary interface does not inherit the non-generic IDictionary, so a check
    /// against that one alone would miss this type. IGenericOnlyList does the same for IList.
    /// </summary>
    public interface IGenericOnlyDictionary : IDictionary<string, int>
    {
    }

    public interface IGenericOnlyList : IList<int>
    {
    }

    /// <summary>
    /// Arrays count as lists too, since Array implements IList. A string is enumerable and nothing
    /// more, and a dictionary is not taken for a list.
    /// </summary>
    [Theory]
    [InlineData(typeof(int[]), true, true, false, true)]
    [InlineData(typeof(Array), true, true, false, true)]
    [InlineData(typeof(List<int>), false, true, false, true)]
    [InlineData(typeof(IGenericOnlyList), false, true, false, true)]
    [InlineData(typeof(IGenericOnlyDictionary), false, false, true, true)]
    [InlineData(typeof(System.Collections.Hashtable), false, false, true, true)]
    [InlineData(typeof(string), false, false, false, true)]
    [InlineData(typeof(object), false, false, false, false)]
    public void TypeUtils_classifies_collection_types(Type type, bool array, bool list, bool dictionary, bool enumerable)
    {
        Assert.Equal(array, TypeUtils.IsArray(type));
        Assert.Equal(list, TypeUtils.IsList(type));
        Assert.Equal(dictionary, TypeUtils.IsDictionary(type));
        Assert.Equal(enumerable, TypeUtils.IsEnumerable(type));
    }
}
