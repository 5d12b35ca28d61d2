/*
 * Tests how localization texts are parsed and how the two JSON helpers treat good and bad input.
 * The constructor attaches a KelvoLocalizationHelper to a fresh component, and ParseData is then
 * tried for a chosen language. The JSON tests need no component: JsonHelper turns failures into
 * default values, while LiteJsonHelper lets reading errors through and refuses reads by run-time
 * type. The small nested types supply a mixed record and two ways of failing while an object is
 * built.
 */
using System.Text.Json;
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;

namespace Kelvo.Launcher.Tests;

public sealed class LocalizationAndJsonHelperTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();
    private readonly LocalizationComponent m_Localization;

    public LocalizationAndJsonHelperTests()
    {
        m_Localization = new SceneObject("Framework").AddComponent<LocalizationComponent>();
        m_Localization.Helper = new KelvoLocalizationHelper();
    }

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// A language may be given by name or by number, as in the row where "3" stands for English.
    /// One bad part fails the whole text: an unknown language ahead of a valid one, a key that is
    /// not an integer, or two names joined by a comma leaves the dictionary empty. A well-formed
    /// text without the current language also gives false.
    /// </summary>
    [Theory]
    [InlineData(Language.English, "{\"English\":{\"1\":\"Start\",\"1002\":\"Quit\"}}", true, 2)]
    [InlineData(Language.English, "{\"3\":{\"1\":\"Start\"}}", true, 1)]
    [InlineData(Language.French, "{\"English\":{\"1\":\"Start\"}}", false, 0)]
    [InlineData(Language.English, "not json", false, 0)]
    [InlineData(Language.English, "{\"Klingon\":{\"1\":\"x\"},\"English\":{\"1\":\"Start\"}}", false, 0)]
    [InlineData(Language.English, "{\"English\":{\"one\":\"Start\"}}", false, 0)]
    [InlineData(Language.English, "{\"English,French\":{\"1\":\"Start\"}}", false, 0)]
    public void ParseData_adds_the_current_languages_texts_by_integer_key(Language language, string data, bool result, int added)
    {
        m_Localization.Language = language;

        Assert.Equal(result, m_Localization.ParseData(data));

        Assert.Equal(added, m_Localization.DictionaryCount);
        if (added > 0)
        {
            Assert.Equal("Start", m_Localization.GetString("1"));
        }
    }

    /// <summary>
    /// Mixes public fields with a property on purpose: System.Text.Json skips fields by default, so
    /// a helper that does not opt in would lose the first two values.
    /// </summary>
    public sealed class Record
    {
        public int InternalResourceVersion;

        public string? GameUpdateUrl;

        public bool Flag { get; set; }
    }

    /// <summary>
    /// Fails with something other than a JsonException, so a helper that caught just JSON errors
    /// would let it out.
    /// </summary>
    public sealed class ThrowingRecord
    {
        public ThrowingRecord() => throw new InvalidCastException("constructor refuses");
    }

    [System.Text.Json.Serialization.JsonConverter(typeof(ThrowingConverter))]
    public sealed class ConvertedRecord
    {
    }

    /// <summary>
    /// Fails inside the converter, again with an exception that is not a JsonException. Write is
    /// there because the base class demands it.
    /// </summary>
    public sealed class ThrowingConverter : System.Text.Json.Serialization.JsonConverter<ConvertedRecord>
    {
        public override ConvertedRecord Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options) =>
            throw new FormatException("converter refuses");

        public override void Write(System.Text.Json.Utf8JsonWriter writer, ConvertedRecord value, System.Text.Json.JsonSerializerOptions options) =>
            writer.WriteNullValue();
    }

    [Fact]
    public void JsonHelper_gives_the_default_when_the_types_constructor_or_converter_throws()
    {
        var helper = new JsonHelper();

        Assert.Null(helper.ToObject<ThrowingRecord>("{}"));
        Assert.Null(helper.ToObject(typeof(ThrowingRecord), "{}"));
        Assert.Null(helper.ToObject<ConvertedRecord>("{}"));
        Assert.Null(helper.ToObject(typeof(ConvertedRecord), "{}"));
    }

    /// <summary>
    /// The rows are no text, broken syntax, and valid syntax with a string where a number belongs.
    /// The third is an object, so reading it as int fails too and gives 0.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("{\"InternalResourceVersion\":\"seven\"}")]
    public void JsonHelper_gives_the_default_for_empty_or_malformed_text(string json)
    {
        var helper = new JsonHelper();

        Assert.Null(helper.ToObject<Record>(json));
        Assert.Equal(0, helper.ToObject<int>(json));
        Assert.Null(helper.ToObject(typeof(Record), json));
    }

    [Fact]
    public void Both_helpers_read_and_write_field_records()
    {
        const string json = "{\"InternalResourceVersion\":7,\"GameUpdateUrl\":\"u\",\"Flag\":true}";
        // Each helper also reads back its own output, so a member dropped while writing shows up
        // as a lost value in the second comparison.
        foreach (IJsonHelper helper in new IJsonHelper[] { new JsonHelper(), new LiteJsonHelper() })
        {
            var record = helper.ToObject<Record>(json);
            Assert.Equal((7, "u", true), (record.InternalResourceVersion, record.GameUpdateUrl, record.Flag));
            var again = helper.ToObject<Record>(helper.ToJson(record));
            Assert.Equal((7, "u", true), (again.InternalResourceVersion, again.GameUpdateUrl, again.Flag));
        }

        // Done with JsonHelper alone, since LiteJsonHelper throws NotSupportedException for this
        // overload.
        Assert.Equal(7, ((Record)new JsonHelper().ToObject(typeof(Record), json)).InternalResourceVersion);
    }

    [Fact]
    public void LiteJsonHelper_passes_reading_failures_on_and_refuses_the_run_time_typed_read()
    {
        var helper = new LiteJsonHelper();

        // ThrowsAny is needed because the reader may throw a type derived from JsonException. The
        // second text differs from valid JSON by its trailing comma alone.
        Assert.ThrowsAny<JsonException>(() => helper.ToObject<Record>("{not json"));
        Assert.ThrowsAny<JsonException>(() => helper.ToObject<Record>("{\"InternalResourceVersion\":7,}"));
        var refused = Assert.Throws<NotSupportedException>(() => helper.ToObject(typeof(Record), "{}"));
        Assert.Equal("ToObject(Type objectType, string json)", refused.Message);
    }
}
