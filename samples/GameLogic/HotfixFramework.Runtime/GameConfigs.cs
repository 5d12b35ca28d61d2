using HotfixGame.Data;
using Kelvo.Engine;
using Main.Runtime;

namespace HotfixGame;

/// <summary>Reads the configuration tables the launcher keeps up to date.</summary>
public static class GameConfigs
{
    private const string DataFolder = "Datas";

    public static HeroTable ReadHeroTable() => HeroTable.Parse(ReadTable(HeroTable.FileName));

    /// <summary>
    /// A table's text from where the launcher's check left it: the package when its copy is current, else
    /// the read-write area it was downloaded to.
    /// </summary>
    public static string ReadTable(string name)
    {
        var info = GameEntryMain.ConfigTable?.FindConfigInfoByName(name);
        if (info is null)
        {
            EngineLog.LogError($"Configuration table '{name}' is not in the configuration version list.");
            return "[]";
        }

        var resource = GameEntryMain.Resource;
        var root = info.IsLoadReadOnly ? resource.ReadOnlyPath : resource.ReadWritePath;
        var path = Path.Combine(root, KelvoSettingsUtils.KelvoGlobalSettings.ConfigFolderName, DataFolder, info.Name);
        if (!File.Exists(path))
        {
            EngineLog.LogError($"Configuration table '{name}' is missing at '{path}'.");
            return "[]";
        }

        return File.ReadAllText(path);
    }
}
