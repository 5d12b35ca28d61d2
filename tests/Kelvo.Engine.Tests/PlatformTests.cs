using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Engine.Tests;

public sealed class PlatformTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void Player_preferences_persist_and_an_unreadable_file_is_set_aside()
    {
        PlayerPrefs.SetInt("UserVersion", 7);
        PlayerPrefs.SetString("name", "凯尔沃");
        PlayerPrefs.Reload();
        Assert.Equal(7, PlayerPrefs.GetInt("UserVersion"));
        Assert.Equal("凯尔沃", PlayerPrefs.GetString("name"));

        File.WriteAllText(PlayerPrefs.FilePath, "{not json");
        PlayerPrefs.Reload();
        Assert.Equal(-1, PlayerPrefs.GetInt("UserVersion", -1));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PlayerPrefs.FilePath)!, "playerprefs.json.unreadable-*"));
        Assert.Contains(EngineLog.Entries, e => e.Type == LogType.Warning && e.Text.Contains("could not be read", StringComparison.Ordinal));
    }

    private sealed class Record
    {
        public string Name = string.Empty;
        public int[] Values = [];
    }

    [Fact]
    public void Resources_load_text_and_records_by_path_without_extension()
    {
        m_Engine.WriteResource("Settings/Record.json", "{\"Name\":\"x\",\"Values\":[1,2]}");
        var rec = Resources.Load<Record>("Settings/Record");
        Assert.NotNull(rec);
        Assert.Equal("x", rec.Name);
        Assert.Equal([1, 2], rec.Values);
        Assert.Contains("\"Name\"", Resources.Load<TextAsset>("Settings/Record")!.Text, StringComparison.Ordinal);
        Assert.Null(Resources.Load<Record>("Settings/Missing"));
        Assert.Null(Resources.Load<TextAsset>("../outside"));
    }

    [Theory]
    [InlineData(LogType.Log, 3)]
    [InlineData(LogType.Warning, 2)]
    [InlineData(LogType.Error, 1)]
    public void Console_filter_keeps_entries_at_or_above_its_level(LogType filter, int kept)
    {
        EngineLog.FilterLevel = filter;
        EngineLog.Log("a");
        EngineLog.LogWarning("b");
        EngineLog.LogError("c");
        Assert.Equal(kept, EngineLog.Entries.Count);
    }
}
