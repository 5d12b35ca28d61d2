/*
 * Holds four path strings in private fields, which JsonInclude opts into the JSON, and exposes
 * them through get-only properties marked JsonIgnore, so that a value is not stored a second time
 * under its property name.
 */
using System.Text.Json.Serialization;
using Kelvo.Engine;

/// <summary>Paths of external editor tools and folders, for editor use.</summary>
public class KelvoPathSetting : DataAsset
{
    [JsonInclude]
    private string m_SublimePath = string.Empty;

    [JsonInclude]
    private string m_NotepadPath = string.Empty;

    [JsonInclude]
    private string m_AtlasFolder = "Assets/GameMain/Atlas/";

    [JsonInclude]
    private string m_ResourceCollectionPath = string.Empty;

    [JsonIgnore]
    public string SublimePath => m_SublimePath;

    [JsonIgnore]
    public string NotepadPath => m_NotepadPath;

    [JsonIgnore]
    public string AtlasFolder => m_AtlasFolder;

    [JsonIgnore]
    public string ResourceCollectionPath => m_ResourceCollectionPath;
}
