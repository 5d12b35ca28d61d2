using System.Text.Json.Serialization;
using Kelvo.Engine;

/// <summary>Global settings: stage, resource servers, version file names, store links, server channels.</summary>
public class KelvoGlobalSettings : DataAsset
{
    public bool m_UseKelvoExample;

    [JsonInclude]
    private string m_ScriptAuthor = "Default";

    [JsonInclude]
    private string m_ScriptVersion = "0.1";

    [JsonInclude]
    private AppStageEnum m_AppStage = AppStageEnum.Debug;

    [JsonInclude]
    private string m_DefaultFont = "wryhSDF";

    public string BaseAssetsRootName = "BaseAssets";

    [JsonInclude]
    private ResourcesArea m_ResourcesArea = new();

    [JsonInclude]
    private string m_ResourceVersionFileName = "ResourceVersion.txt";

    public string WindowsAppUrl = string.Empty;
    public string MacOSAppUrl = string.Empty;
    public string IOSAppUrl = string.Empty;
    public string AndroidAppUrl = string.Empty;

    [JsonInclude]
    private string m_CurUseServerChannel = string.Empty;

    [JsonInclude]
    private List<ServerChannelInfo> m_ServerChannelInfos = new();

    [JsonInclude]
    private bool m_IsReadLocalConfigInEditor = true;

    [JsonInclude]
    private string m_ConfigVersionFileName = "ConfigVersion.xml";

    [JsonInclude]
    private string m_ConfigFolderName = "Configs";

    /// <summary>Key of the string cipher, so that shipped builds need not use the built-in default key.</summary>
    public string StringCipherKey = "TealHarborKit7391";

    /// <summary>
    /// Bytes allowed at most for a file the launcher reads whole: the resource version record, the configuration
    /// and assembly version files, the assembly manifest and its signature. A longer download fails.
    /// </summary>
    public long VersionFileMaxLength = 32L << 20;

    /// <summary>Bytes allowed at most for the resource version list, packed or unpacked, whatever its record claims.</summary>
    public long ResourceVersionListMaxLength = 256L << 20;

    [JsonIgnore]
    public string ScriptAuthor => m_ScriptAuthor;

    [JsonIgnore]
    public string ScriptVersion => m_ScriptVersion;

    [JsonIgnore]
    public AppStageEnum AppStage => m_AppStage;

    [JsonIgnore]
    public string DefaultFont => m_DefaultFont;

    [JsonIgnore]
    public ResourcesArea ResourcesArea => m_ResourcesArea;

    [JsonIgnore]
    public string ResourceVersionFileName => m_ResourceVersionFileName;

    [JsonIgnore]
    public string CurUseServerChannel
    {
        get => m_CurUseServerChannel;
        set => m_CurUseServerChannel = value;
    }

    [JsonIgnore]
    public List<ServerChannelInfo> ServerChannelInfos => m_ServerChannelInfos;

    [JsonIgnore]
    public bool ReadLocalConfigInEditor => m_IsReadLocalConfigInEditor;

    [JsonIgnore]
    public string ConfigVersionFileName => m_ConfigVersionFileName;

    [JsonIgnore]
    public string ConfigFolderName => m_ConfigFolderName;
}
