/*
 * Reads the launcher's two JSON settings files and hands out the names and folders that the
 * publisher lays its output out by. Load parses both files into one object; its properties look a
 * value up at each access, so a missing setting shows up only when it is asked for.
 * WritePackageHotUpdate then makes the package's version of the hot-update file from the loaded
 * one.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvo.ContentBuilder;

/// <summary>
/// The launcher's shipped settings records as JSON: the builder reads the names and folders the launcher
/// will use from them, and writes the package's copy with the published assembly lists and public key.
/// </summary>
public sealed class LauncherSettings
{
    public const string GlobalFile = "KelvoGlobalSettings.json";
    public const string HotUpdateFile = "KelvoHotUpdateSettings.json";

    private static readonly JsonSerializerOptions s_Write = new() { WriteIndented = true, NewLine = "\n", Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private LauncherSettings(JsonObject global, JsonObject hotUpdate)
    {
        Global = global;
        HotUpdate = hotUpdate;
    }

    public JsonObject Global { get; }

    public JsonObject HotUpdate { get; }

    /// <summary>
    /// Type and code may be missing and then read as empty text, unlike the settings below, which
    /// throw. The m_ResourcesArea object around them is required.
    /// </summary>
    public string ResAdminType => Text(Area, "m_ResAdminType");

    public string ResAdminCode => Text(Area, "m_ResAdminCode");

    public string BaseAssetsRootName => Required(Global, "BaseAssetsRootName");

    public string ResourceVersionFileName => Required(Global, "m_ResourceVersionFileName");

    public string ConfigFolderName => Required(Global, "m_ConfigFolderName");

    public string ConfigVersionFileName => Required(Global, "m_ConfigVersionFileName");

    public string HotUpdateAssemblyPath => Required(HotUpdate, "HotUpdateAssemblyPath");

    public string AssembliesVersionTextFileName => Required(HotUpdate, "AssembliesVersionTextFileName");

    public string AssemblyAssetExtension => Required(HotUpdate, "AssemblyAssetExtension");

    private JsonObject Area => Global["m_ResourcesArea"] as JsonObject
        ?? throw new ContentBuildException($"{GlobalFile} has no m_ResourcesArea.");

    public static LauncherSettings Load(string settingsFolder)
    {
        return new LauncherSettings(Read(Path.Combine(settingsFolder, GlobalFile)), Read(Path.Combine(settingsFolder, HotUpdateFile)));
    }

    /// <summary>The hot-update record of the package: the published lists and the manifest's public key.</summary>
    public byte[] WritePackageHotUpdate(IEnumerable<(string Group, string Assembly)> assemblies, IEnumerable<string> metadataAssemblies, string logicMainDllName, string publicKey)
    {
        // Works on a deep copy, so the loaded record stays as it was and settings not named here
        // carry over to the package.
        var copy = (JsonObject)HotUpdate.DeepClone();
        var list = new JsonArray();
        foreach (var (group, assembly) in assemblies)
        {
            list.Add(new JsonObject { ["AssetGroupName"] = group, ["Assembly"] = assembly });
        }

        // These four assignments replace the value the shipped file has for the key, or add the
        // key when it has none; nothing is merged with the old lists.
        copy["HotUpdateAssemblies"] = list;
        copy["AOTMetaAssemblies"] = new JsonArray(metadataAssemblies.Select(n => (JsonNode?)JsonValue.Create(n)).ToArray());
        copy["LogicMainDllName"] = logicMainDllName;
        copy["ManifestPublicKey"] = publicKey;
        return System.Text.Encoding.UTF8.GetBytes(copy.ToJsonString(s_Write) + "\n");
    }

    private static JsonObject Read(string path)
    {
        if (!File.Exists(path))
        {
            throw new ContentBuildException($"Launcher settings file '{path}' does not exist.");
        }

        try
        {
            // Comments and trailing commas are accepted. A file that parses to an array, a plain
            // value or null is refused as not being an object; that exception passes the catch
            // below, which takes only JsonException.
            return JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new ContentBuildException($"Launcher settings file '{path}' is not a JSON object.");
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException($"Launcher settings file '{path}' is not valid JSON: {ex.Message}");
        }
    }

    private static string Text(JsonObject node, string key) => node[key]?.GetValue<string>() ?? string.Empty;

    private static string Required(JsonObject node, string key)
    {
        // A value of another type, such as a number, is treated like a missing one, so the caller
        // gets the message with the name of the key.
        var value = node[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        return string.IsNullOrEmpty(value) ? throw new ContentBuildException($"Launcher setting '{key}' is missing or empty.") : value;
    }
}
