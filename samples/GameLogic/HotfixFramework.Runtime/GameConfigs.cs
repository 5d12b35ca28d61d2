using HotfixGame.Data;
using Kelvo.Engine;

namespace HotfixGame;

/// <summary>Reads the configuration tables the launcher keeps up to date.</summary>
public static class GameConfigs
{
    private const string ConfigFolder = "Configs";
    private const string DataFolder = "Datas";

    public static HeroTable ReadHeroTable() => HeroTable.Parse(ReadTable(HeroTable.FileName));

    /// <summary>The downloaded copy when the launcher put one in the read-write area, else the packaged one.</summary>
    public static string ReadTable(string name)
    {
        var resource = GameEntryMain.Resource;
        var downloaded = Path.Combine(resource.ReadWritePath, ConfigFolder, DataFolder, name);
        var packaged = Path.Combine(resource.ReadOnlyPath, ConfigFolder, DataFolder, name);
        var path = File.Exists(downloaded) ? downloaded : packaged;
        if (!File.Exists(path))
        {
            EngineLog.LogError($"Configuration table '{name}' is neither downloaded nor packaged.");
            return "[]";
        }

        return File.ReadAllText(path);
    }
}
