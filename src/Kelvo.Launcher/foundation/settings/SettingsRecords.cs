/*
 * Plain records held by the global and hot-update settings: resource servers, server channels with
 * their addresses, and assembly entries. ResourcesArea keeps private fields that JsonInclude opts
 * into the JSON, read through properties marked JsonIgnore. The other records have public fields
 * because KelvoSettingsUtils edits them in place, and each has a private constructor for the JSON
 * reader beside a public one for code.
 */
using System.Text.Json.Serialization;

/// <summary>Where the resource servers are and how the administration folder is named.</summary>
[Serializable]
public class ResourcesArea
{
    /// <summary>
    /// Default of the three base URLs, so until the settings override them each server type leads
    /// to the same place.
    /// </summary>
    internal const string DevelopmentServerUrl = "http://127.0.0.1:8088";

    [JsonInclude]
    private string m_ResAdminType = "Default";

    [JsonInclude]
    private string m_ResAdminCode = "0";

    [JsonInclude]
    private bool m_WhetherCopyResToCommitPath = false;

    [JsonInclude]
    private bool m_CleanCommitPathRes = true;

    /// <summary>
    /// Picks the base URL in CompleteDownLoadPath, where None and unknown values fall back to the
    /// inner URL as Intranet does.
    /// </summary>
    [JsonInclude]
    private ServerTypeEnum m_ServerType = ServerTypeEnum.Intranet;

    [JsonInclude]
    private string m_InnerResourceSourceUrl = DevelopmentServerUrl;

    [JsonInclude]
    private string m_ExtraResourceSourceUrl = DevelopmentServerUrl;

    [JsonInclude]
    private string m_FormalResourceSourceUrl = DevelopmentServerUrl;

    [JsonIgnore]
    public string ResAdminType => m_ResAdminType;

    [JsonIgnore]
    public string ResAdminCode => m_ResAdminCode;

    [JsonIgnore]
    public bool WhetherCopyResToCommitPath => m_WhetherCopyResToCommitPath;

    [JsonIgnore]
    public bool CleanCommitPathRes => m_CleanCommitPathRes;

    [JsonIgnore]
    public ServerTypeEnum ServerType => m_ServerType;

    [JsonIgnore]
    public string InnerResourceSourceUrl => m_InnerResourceSourceUrl;

    [JsonIgnore]
    public string ExtraResourceSourceUrl => m_ExtraResourceSourceUrl;

    [JsonIgnore]
    public string FormalResourceSourceUrl => m_FormalResourceSourceUrl;
}

/// <summary>One server channel: its servers and the name of the one in use.</summary>
[Serializable]
public class ServerChannelInfo
{
    public string ChannelName = string.Empty;
    /// <summary>
    /// Has to equal the ServerName of one entry, case included, or the address lookup finds no
    /// server.
    /// </summary>
    public string CurUseServerName = string.Empty;
    /// <summary>
    /// May be null: lookups then skip the channel, and AddServerChannel creates the list.
    /// </summary>
    public List<ServerIpAndPort>? ServerIpAndPorts;

    /// <summary>
    /// JsonConstructor makes the private constructor usable for the JSON reader; members absent
    /// from the JSON keep their initial values.
    /// </summary>
    [JsonConstructor]
    private ServerChannelInfo()
    {
    }

    public ServerChannelInfo(string channelName, string curUseServerName, List<ServerIpAndPort>? serverIpAndPorts = null)
    {
        ChannelName = channelName;
        CurUseServerName = curUseServerName;
        // The list is kept by reference, so the caller and the channel share it.
        ServerIpAndPorts = serverIpAndPorts;
    }
}

/// <summary>A named server address.</summary>
[Serializable]
public class ServerIpAndPort
{
    public string ServerName = string.Empty;
    public string Ip = string.Empty;
    public int Port;

    [JsonConstructor]
    private ServerIpAndPort()
    {
    }

    public ServerIpAndPort(string serverName, string ip, int port)
    {
        ServerName = serverName;
        Ip = ip;
        Port = port;
    }
}

/// <summary>A hot-update assembly and the asset group it belongs to.</summary>
[Serializable]
public class HotUpdateAssemblie
{
    /// <summary>
    /// Empty for entries that SetHotUpdateAssemblies adds; GetHotUpdateAssemblies compares it
    /// case-sensitively.
    /// </summary>
    public string AssetGroupName = string.Empty;
    public string Assembly = string.Empty;

    [JsonConstructor]
    private HotUpdateAssemblie()
    {
    }

    public HotUpdateAssemblie(string assetGroupName, string assembly)
    {
        AssetGroupName = assetGroupName;
        Assembly = assembly;
    }
}
