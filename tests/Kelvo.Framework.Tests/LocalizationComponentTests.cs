/*
 * Feeds JSON text to the localization component and checks that lookups return a text in every
 * case, even for a missing key or a broken template.
 */
using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Framework.Tests;

public sealed class LocalizationComponentTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void Raw_strings_from_the_default_helper_format_and_missing_keys_say_so()
    {
        var localization = new SceneObject("fw").AddComponent<LocalizationComponent>();
        localization.Language = Language.ChineseSimplified;

        Assert.True(localization.ParseData("{\"hello\":\"你好，{0}\",\"bad\":\"{1}\"}"));
        Assert.False(localization.ParseData("not json"));

        Assert.Equal("你好，Kelvo", localization.GetString("hello", "Kelvo"));
        Assert.Equal("<NoKey>nope", localization.GetString("nope"));
        // The template wants argument 1 but just argument 0 is given, so formatting fails and the
        // key and template are returned.
        Assert.StartsWith("<Error>bad,{1},", localization.GetString("bad", "only one"));
        Assert.Throws<FrameworkException>(() => localization.Language = Language.Unspecified);
    }
}
