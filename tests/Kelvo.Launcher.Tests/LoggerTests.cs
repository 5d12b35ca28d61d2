using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;
using Color = Kelvo.Engine.Color;

namespace Kelvo.Launcher.Tests;

public sealed class LoggerTests : IDisposable
{
    private const string Header = "<color=#1E90FF><b>[GameMain] ► </b></color><color=#";
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    private static LogEntry Single() => Assert.Single(EngineLog.Entries);

    public static TheoryData<string, string, LogType, string, bool> SystemEntries => new()
    {
        // level, message, console operation, entry text before any stack lines, has stack lines
        { "DEBUG", "hello", LogType.Log, "hello" + Header + "bebebe><b>[DEBUG] ► </b> hello</color>", false },
        { "INFO", "  padded  ", LogType.Log, "  padded  " + Header + "ffffff><b>[INFO] ► </b> padded</color>", false },
        { "INFO", "", LogType.Log, Header + "ffffff><b>[INFO] ► </b> </color>", false },
        {
            "INFO", "a\n  b\nc  ", LogType.Log,
            "a\n  b\nc  " + Header + "ffffff><b>[INFO] ► </b> a</color><color=#ffffff>b\nc</color>", false
        },
        { "ASSERT", "x", LogType.Assert, "x" + Header + "00ff00><b>[ASSERT] ► </b> x</color>", false },
        {
            "WARNING", "Download failed\n  retry 2", LogType.Warning,
            "Download failed\n  retry 2" + Header + "ffff00><b>[WARNING] ► </b> Download failed</color><color=#ffff00>retry 2</color>", true
        },
        {
            "ERROR", "e1\ne2", LogType.Error,
            "e1\ne2" + Header + "ff4500><b>[ERROR] ► </b> e1</color><color=#ff4500>e2</color>", true
        },
        { "FATAL", "f", LogType.Error, "f" + Header + "ee82ee><b>[FATAL] ► </b> f</color>", true },
    };

    [Theory]
    [MemberData(nameof(SystemEntries))]
    public void System_messages_are_composed_as_one_entry(string level, string message, LogType type, string expected, bool stack)
    {
        Write(level, message, isSystem: true);

        var entry = Single();
        Assert.Equal(type, entry.Type);
        if (!stack)
        {
            Assert.Equal(expected, entry.Text);
            return;
        }

        Assert.StartsWith(expected + "\n[", entry.Text);
        var lines = entry.Text[(expected.Length + 1)..].Split('\n');
        Assert.Equal(string.Empty, lines[^1]);
        Assert.All(lines[..^1], l => Assert.Matches(@"^\[[^\]]+::[^\]]+$", l));
        // The logger removes none of its own frames.
        Assert.Contains("[Logger::OutLog", lines);
        Assert.Contains(lines, l => l.StartsWith("[Kelvo.Launcher.Tests.LoggerTests::", StringComparison.Ordinal));
    }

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

    [Theory]
    [InlineData("DEBUG")]
    [InlineData("INFO")]
    [InlineData("WARNING")]
    [InlineData("FATAL")]
    public void Non_system_messages_below_or_above_error_have_no_effect(string level)
    {
        FrameworkLog.SetLogHelper(new KelvoLogHelper());
        Write(level, "x", isSystem: false);
        Assert.Empty(EngineLog.Entries);
    }

    [Fact]
    public void Assert_ignores_the_system_flag()
    {
        Logger.Assert("a");
        Assert.Equal(LogType.Assert, Single().Type);
    }

    [Fact]
    public void A_non_system_error_returns_through_the_framework_log_and_the_helper()
    {
        Logger.Error("dropped");
        Assert.Empty(EngineLog.Entries);

        FrameworkLog.SetLogHelper(new KelvoLogHelper());
        Logger.Error("boom");

        var entry = Single();
        Assert.Equal(LogType.Error, entry.Type);
        Assert.StartsWith("boom" + Header + "ff4500><b>[ERROR] ► </b> boom</color>\n[", entry.Text);
        Assert.Contains("[Main.Runtime.KelvoLogHelper::Log\n", entry.Text);
        Assert.Contains("[Kelvo.Framework.FrameworkLog::Write\n", entry.Text);
    }

    [Fact]
    public void A_non_system_error_with_braces_is_passed_as_it_is()
    {
        FrameworkLog.SetLogHelper(new KelvoLogHelper());
        Logger.Error("json {\"code\": 1} {0}");

        Assert.StartsWith("json {\"code\": 1} {0}" + Header, Single().Text);
    }

    [Fact]
    public void Helper_installed_by_type_name_from_the_scene_settings()
    {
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
        new KelvoLogHelper().Log(level, 42);
        var entry = Single();
        Assert.Equal(type, entry.Type);
        Assert.StartsWith("42" + Header, entry.Text);
        Assert.Contains("<b>" + tag + " ► </b> 42</color>", entry.Text);
    }

    [Fact]
    public void Helper_rejects_an_unknown_level_with_the_message_text()
    {
        var ex = Assert.Throws<FrameworkException>(() => new KelvoLogHelper().Log((FrameworkLogLevel)5, "the text"));
        Assert.Equal("the text", ex.Message);
    }

    private sealed class Box<T>
    {
    }

    [Fact]
    public void Generic_overloads_prefix_the_simple_type_name()
    {
        Logger.Warning<Box<int>>("w", true);
        Assert.StartsWith("Box`1:w" + Header, Single().Text);
        EngineLog.ClearEntries();
        Logger.Info<LoggerTests>("i", true);
        Assert.StartsWith("LoggerTests:i" + Header, Single().Text);
    }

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
        var names = typeof(ColorType).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static).Select(f => f.Name).ToArray();
        Assert.Equal(65, names.Length);
        Assert.Equal("aquamarine", names[0]);
        Assert.Equal("yellowgreen", names[^1]);
    }

    [Fact]
    public void Colored_info_texts_are_non_system_info_messages()
    {
        var seen = new List<string>();
        FrameworkLog.MinimumLevel = FrameworkLogLevel.Info;
        FrameworkLog.SetLogHelper(new Capture(seen));

        Logger.ColorInfo(ColorType.navy, "head\ntail");
        Logger.ColorInfo(ColorType.red, "one");
        Logger.ProtoColorInfo(ColorType.gold, 1001, "a\nb");
        Logger.ColorInfo(new Color(1, 0, 0, 1), "c\nd");

        Assert.Equal(
        [
            "<color=#000080> head</color>\ntail",
            "<color=#ff0000> one</color>",
            "<color=#ffd700> protoId:'1001'</color>  a\nb",
            "<color=#FF0000FF>color : 'RGBA(1.000, 0.000, 0.000, 1.000)'   c</color>\nd",
        ], seen);
    }

    private sealed class Capture(List<string> seen) : ILogHelper
    {
        public void Log(FrameworkLogLevel level, object message)
        {
            Assert.Equal(FrameworkLogLevel.Info, level);
            seen.Add(message.ToString()!);
        }
    }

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
        Logger.DebugArray(value);
        var entry = Single();
        Assert.Equal(LogType.Log, entry.Type);
        Assert.StartsWith(text + Header + "bebebe><b>[DEBUG] ► </b> ", entry.Text);
    }

    public interface IGenericOnlyDictionary : IDictionary<string, int>
    {
    }

    public interface IGenericOnlyList : IList<int>
    {
    }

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
