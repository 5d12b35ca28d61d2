using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;

namespace Kelvo.Launcher.Tests;

public sealed class ConfigVersionReaderTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();
    private readonly CapturingLogHelper m_Log = new();

    public ConfigVersionReaderTests()
    {
        FrameworkLog.SetLogHelper(m_Log);
    }

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void Reads_the_version_and_one_record_per_table_file_with_texts_as_stored()
    {
        const string xml = """
            <?xml version="1.0" encoding="utf-8"?>
            <Root ver="1.0.7 " other="x">
              <FileVersion name="Item.bytes" file="Config/Item.bytes" hashCode="-12345" size="3" nameWithoutExtension="Item" extension=".bytes" extra="no"/>
              <fileversion name="Hero.bytes" file="Config/Hero.bytes" hashCode="77" size=" 10 " />
              <Other file="Config/Other.bytes"/>
              <!-- a comment -->
              text
              <Group><FileVersion file="Config/Deep.bytes"/></Group>
            </Root>
            """;

        var map = FileUtils.AnalyConfigXml(xml, out var version);

        Assert.Equal("1.0.7 ", version);
        Assert.Equal(["Config/Item.bytes", "Config/Hero.bytes"], map.Keys);
        var item = map["Config/Item.bytes"];
        Assert.Equal(("Item.bytes", "Config/Item.bytes", "-12345", "3", "Item", ".bytes"),
            (item.Name, item.Path, item.HashCode, item.Size, item.NameWithoutExtension, item.Extension));
        Assert.True(item.IsLoadReadOnly);
        Assert.Equal(0, item.RetryCount);
        var hero = map["Config/Hero.bytes"];
        Assert.Equal(" 10 ", hero.Size);
        Assert.Equal("", hero.NameWithoutExtension);
        Assert.Equal("", hero.Extension);
        Assert.Empty(m_Log.Messages);
    }

    [Fact]
    public void Fresh_record_is_empty_and_loads_read_only()
    {
        var info = new ConfigInfo();
        Assert.Null(info.Name);
        Assert.Null(info.Path);
        Assert.True(info.IsLoadReadOnly);
        Assert.Equal(0, info.RetryCount);
    }

    [Theory]
    [InlineData("<root v=\"1\"><FileVersion file=\"a\"/></root>")]
    [InlineData("<AssetTable/>")]
    public void Document_element_other_than_Root_gives_an_empty_result(string xml)
    {
        var map = FileUtils.AnalyConfigXml(xml, out var version);
        Assert.Empty(map);
        Assert.Equal("", version);
        Assert.Equal(["Root node is null"], m_Log.Messages);
    }

    [Fact]
    public void Root_without_attributes_gives_the_empty_version()
    {
        var map = FileUtils.AnalyConfigXml("<Root><FileVersion file=\"a\"/></Root>", out var version);
        Assert.Equal("", version);
        Assert.Single(map);
    }

    [Fact]
    public void Duplicate_file_values_keep_the_first_record_and_missing_file_is_the_empty_key()
    {
        const string xml = """
            <Root v="2">
              <FileVersion name="first" file="a"/>
              <FileVersion name="second" file="a"/>
              <FileVersion name="nofile1"/>
              <FileVersion name="nofile2"/>
            </Root>
            """;

        var map = FileUtils.AnalyConfigXml(xml, out _);

        Assert.Equal(2, map.Count);
        Assert.Equal("first", map["a"].Name);
        Assert.Equal("nofile1", map[""].Name);
        Assert.Equal(["config filePath already exists:a", "config filePath already exists:"], m_Log.Messages);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<Root><FileVersion></Root>")]
    [InlineData("not xml")]
    [InlineData("<!DOCTYPE Root [<!ENTITY e \"x\">]><Root v=\"&e;\"/>")]
    public void Malformed_text_raises_the_framework_exception_with_the_parse_error(string xml)
    {
        var ex = Assert.Throws<FrameworkException>(() => FileUtils.AnalyConfigXml(xml, out _));
        Assert.StartsWith("解析配置文件出错，请检查！！errormessage:'System.Xml.XmlException: ", ex.Message);
        Assert.EndsWith("'", ex.Message);
        Assert.IsType<System.Xml.XmlException>(ex.InnerException);
    }

    [Fact]
    public void Byte_order_mark_removed_by_the_text_decoder_reads_cleanly()
    {
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat("<Root v=\"9\"/>"u8.ToArray()).ToArray();
        FileUtils.AnalyConfigXml(FileUtils.BinToUtf8(bytes), out var version);
        Assert.Equal("9", version);
    }
}
