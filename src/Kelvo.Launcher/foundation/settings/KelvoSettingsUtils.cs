/*
 * Loads three settings assets by resource path on first access and keeps them in one holder, so
 * later reads return the same instance while it stays live. Download URLs, server lookups and list
 * edits go through these properties, and an edit changes the loaded object without saving it.
 * JoinPath builds both the URLs and the local assembly folders. A missing asset gives null, so
 * members that read a setting through a property need that asset to be present.
 */
using Kelvo.Engine;

/// <summary>
/// The door to the three settings records: loads each on first use and keeps it, builds download URLs,
/// names the platform folder, and edits server channels and hot-update assembly lists in memory.
/// </summary>
public static class KelvoSettingsUtils
{
    private static readonly string KelvoGlobalSettingsPath;
    private static readonly string KelvoHotUpdateSettingsPath;
    private const string KelvoPathSettingPath = "Settings/KelvoPathSetting";

    /// <summary>
    /// Keeps the loaded assets together behind s_Host; a null field means not loaded yet or not
    /// found.
    /// </summary>
    private sealed class HostFields
    {
        public KelvoGlobalSettings? _mKelvoGlobalGlobalSettings;
        public KelvoHotUpdateSettings? _mKelvoHotUpdateSettings;
        public KelvoPathSetting? m_KelvoPathSetting;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static readonly string HotfixNode;
    public static readonly string AotNode;

    /// <summary>
    /// Field initialisers such as s_Host run before this body, and the runtime completes both
    /// before other code uses the class, so the paths are set when a property first loads an asset.
    /// </summary>
    static KelvoSettingsUtils()
    {
        KelvoGlobalSettingsPath = "Settings/KelvoGlobalSettings";
        KelvoHotUpdateSettingsPath = "Settings/KelvoHotUpdateSettings";
        HotfixNode = "Hotfix";
        AotNode = "AOT";
    }

    /// <summary>The global settings; null (with a logged error) while the asset is missing.</summary>
    public static KelvoGlobalSettings KelvoGlobalSettings
    {
        get
        {
            // Asks for liveness instead of comparing with null, so an asset the engine no longer
            // counts as live is loaded again. A failed load stores null, so the next read tries,
            // and logs, once more.
            if (!EngineObject.IsLive(Host._mKelvoGlobalGlobalSettings))
            {
                Host._mKelvoGlobalGlobalSettings = GetSingletonAssetsByResources<KelvoGlobalSettings>(KelvoGlobalSettingsPath);
            }

            // The "!" only quiets the compiler: after a failed load the value is null despite the
            // non-nullable return type.
            return Host._mKelvoGlobalGlobalSettings!;
        }
    }

    /// <summary>The hot-update settings; null (with a logged error) while the asset is missing.</summary>
    public static KelvoHotUpdateSettings KelvoHotUpdateSettings
    {
        get
        {
            if (!EngineObject.IsLive(Host._mKelvoHotUpdateSettings))
            {
                Host._mKelvoHotUpdateSettings = GetSingletonAssetsByResources<KelvoHotUpdateSettings>(KelvoHotUpdateSettingsPath);
            }

            return Host._mKelvoHotUpdateSettings!;
        }
    }

    /// <summary>The editor path settings; null (with a logged error) while the asset is missing.</summary>
    public static KelvoPathSetting KelvoPathConfig
    {
        get
        {
            if (!EngineObject.IsLive(Host.m_KelvoPathSetting))
            {
                Host.m_KelvoPathSetting = GetSingletonAssetsByResources<KelvoPathSetting>(KelvoPathSettingPath);
            }

            return Host.m_KelvoPathSetting!;
        }
    }

    /// <summary>
    /// Dereferences the global settings, so it throws a NullReferenceException while that asset is
    /// missing; the download URL members inherit this.
    /// </summary>
    public static ResourcesArea ResourcesArea => KelvoGlobalSettings.ResourcesArea;

    /// <summary>The base URL chosen by the server type.</summary>
    public static string CompleteDownLoadPath => ResourcesArea.ServerType switch
    {
        ServerTypeEnum.Extranet => ResourcesArea.ExtraResourceSourceUrl,
        ServerTypeEnum.Formal => ResourcesArea.FormalResourceSourceUrl,
        _ => ResourcesArea.InnerResourceSourceUrl,
    };

    /// <summary>Base URL / administration folder / platform folder / file name, with "/" only.</summary>
    public static string GetResDownLoadPath(string fileName = "")
    {
        var area = ResourcesArea;
        // Type and code are joined without a separator: the defaults "Default" and "0" give the
        // folder "Default0".
        var adminFolder = area.ResAdminType + area.ResAdminCode;
        // On Android with default settings, "a.txt" gives the base URL followed by
        // "/Default0/Android/a.txt". An empty fileName adds nothing, so the result ends at the
        // platform folder without a slash. A fileName that begins with "/" discards the base URL
        // and folders, so pass it relative.
        return JoinPath(CompleteDownLoadPath, adminFolder, GetPlatformName(), fileName).Replace('\\', '/');
    }

    /// <summary>
    /// Editor and player of one system share a name. The names are folders in download URLs, so
    /// renaming one moves where files are sought. An unlisted platform throws, and
    /// GetResDownLoadPath throws with it.
    /// </summary>
    public static string GetPlatformName() => Application.Platform switch
    {
        RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer => "MacOS",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "Windows64",
        RuntimePlatform.IPhonePlayer => "IOS",
        RuntimePlatform.Android => "Android",
        _ => throw new NotSupportedException(string.Format("Platform '{0}' is not supported.", Application.Platform)),
    };

    public static string GetAppUpdateUrl() => KelvoGlobalSettings.AndroidAppUrl;

    /// <summary>The assembly names of one asset group, in load order (ordinal group match).</summary>
    public static List<string> GetHotUpdateAssemblies(string assetGroupName)
    {
        // A new list is returned, so callers can change it without touching the settings. An
        // unknown group gives an empty list.
        var list = new List<string>();
        foreach (var entry in KelvoHotUpdateSettings.HotUpdateAssemblies)
        {
            if (string.Equals(entry.AssetGroupName, assetGroupName, StringComparison.Ordinal))
            {
                list.Add(entry.Assembly);
            }
        }

        return list;
    }

    /// <summary>Makes the hot-update list hold exactly the given names (editor tools).</summary>
    public static void SetHotUpdateAssemblies(List<string> hotUpdateAssemblies)
    {
        var entries = KelvoHotUpdateSettings.HotUpdateAssemblies;
        foreach (var name in hotUpdateAssemblies)
        {
            var seen = 0;
            foreach (var entry in entries)
            {
                // The count rises only on a match, because && skips it otherwise. The error is
                // logged from the second match on, so three equal entries log twice; the entries
                // themselves stay.
                if (string.Equals(entry.Assembly, name, StringComparison.Ordinal) && ++seen > 1)
                {
                    Logger.Error("HotUpdateAssemblie is repetition. Name:" + name);
                }
            }

            if (seen == 0)
            {
                // Entries already present keep their asset group, while a new one starts with an
                // empty group. Adding here is allowed because the loop over entries has ended, and
                // a name repeated in the input is found on its second turn and not added again.
                entries.Add(new HotUpdateAssemblie(string.Empty, name));
            }
        }

        // Drops the entries whose names were not asked for and leaves the order of the rest. An
        // empty input clears the list.
        var keep = new HashSet<string>(hotUpdateAssemblies, StringComparer.Ordinal);
        entries.RemoveAll(e => !keep.Contains(e.Assembly));
    }

    /// <summary>
    /// Stores the caller's list itself, so later changes to that list show in the settings.
    /// </summary>
    public static void SetHotUpdateAOTMetaAssemblies(List<string> aOTMetaAssemblies) =>
        KelvoHotUpdateSettings.AOTMetaAssemblies = aOTMetaAssemblies;

    public static void AddOrRemoveHotUpdateAssemblies(bool isAdd, string assetGroupName, string assemblyName)
    {
        var entries = KelvoHotUpdateSettings.HotUpdateAssemblies;
        // The assembly name alone is the key. Adding a known name changes nothing, even with
        // another asset group, and removing an unknown one does nothing; only the first match is
        // removed.
        var index = entries.FindIndex(e => string.Equals(e.Assembly, assemblyName, StringComparison.Ordinal));
        if (index >= 0 && !isAdd)
        {
            entries.RemoveAt(index);
        }
        else if (index < 0 && isAdd)
        {
            entries.Add(new HotUpdateAssemblie(assetGroupName, assemblyName));
        }
    }

    /// <summary>
    /// An empty channelName means the current channel. When no server is found, this gives an empty
    /// text and GetServerPort gives 0.
    /// </summary>
    public static string GetServerIp(string channelName = "") => FindServerIpAndPort(channelName)?.Ip ?? string.Empty;

    public static int GetServerPort(string channelName = "") => FindServerIpAndPort(channelName)?.Port ?? 0;

    /// <summary>
    /// The name is stored without a check that such a channel exists; an unknown one shows up only
    /// when a later lookup finds no server.
    /// </summary>
    public static void SetCurUseServerChannel(string channelName = "Default") => KelvoGlobalSettings.CurUseServerChannel = channelName;

    /// <summary>Adds a server to a channel (creating the channel), or updates the address of a known one.</summary>
    public static void AddServerChannel(string ip, int port, string serverName, bool isUse, string channelName = "Default")
    {
        if (string.IsNullOrEmpty(channelName))
        {
            return;
        }

        var channels = KelvoGlobalSettings.ServerChannelInfos;
        var channel = channels.Find(c => string.Equals(c.ChannelName, channelName, StringComparison.Ordinal));
        if (channel is null)
        {
            // The first server of a new channel becomes its current one whatever isUse says,
            // because it is the only one a lookup could pick.
            channels.Add(new ServerChannelInfo(channelName, serverName, [new ServerIpAndPort(serverName, ip, port)]));
            return;
        }

        // A channel can exist without a server list; it is then filled as a new channel would be,
        // again without regard to isUse.
        if (channel.ServerIpAndPorts is null)
        {
            channel.ChannelName = channelName;
            channel.CurUseServerName = serverName;
            channel.ServerIpAndPorts = [new ServerIpAndPort(serverName, ip, port)];
            return;
        }

        // False leaves the current choice alone. The name may be set before the server is known,
        // since the code below adds the server if it is absent.
        if (isUse)
        {
            channel.CurUseServerName = serverName;
        }

        var server = channel.ServerIpAndPorts.Find(s => string.Equals(s.ServerName, serverName, StringComparison.Ordinal));
        if (server is null)
        {
            channel.ServerIpAndPorts.Add(new ServerIpAndPort(serverName, ip, port));
        }
        else
        {
            // The server name is the key within a channel, so a known server keeps its place in
            // the list and only its address changes.
            server.Ip = ip;
            server.Port = port;
        }
    }

    public static string HotfixAssemblyTextAssetPath() => JoinPath(HotUpdateAssemblyPath, HotfixNode);

    public static string AOTAssemblyTextAssetPath => JoinPath(HotUpdateAssemblyPath, AotNode);

    /// <summary>
    /// The ".." stays in the text unresolved: with default settings, a data path of "/app/Assets"
    /// gives "/app/Assets/../HotUpdateData/Assemblies". The hotfix and AOT folders are one level
    /// below.
    /// </summary>
    public static string HotUpdateAssemblyPath =>
        JoinPath(Application.DataPath, "..", KelvoHotUpdateSettings.HotUpdateDataPath, KelvoHotUpdateSettings.HotUpdateAssemblyPath);

    /// <summary>
    /// Plain concatenation, so the path is as relative as the setting: the default gives
    /// "HotUpdateData/iOSBuild/build".
    /// </summary>
    public static string GetRuntimeLibBuildPath() => KelvoHotUpdateSettings.HotUpdateIosBuildPath + "/build";

    public static string GetOutputXCodePath() => KelvoHotUpdateSettings.HotUpdateIosXCodePath;

    /// <summary>
    /// Joins path parts by the running platform's rule: a separator goes between two parts unless the first
    /// already ends with one, an empty part adds nothing, and a part that begins with a separator discards the
    /// parts before it. "/" is a separator everywhere; "\" only on the Windows player and editor. "/" is the one
    /// put in, which every platform reads.
    /// </summary>
    internal static string JoinPath(params string?[] parts)
    {
        var backslashSeparates = Application.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor;
        bool IsSeparator(char c) => c == '/' || (backslashSeparates && c == '\\');
        var result = string.Empty;
        foreach (var part in parts)
        {
            if (string.IsNullOrEmpty(part))
            {
                continue;
            }

            // The parts "a/", "b", "" and "c" grow as "a/", "a/b", "a/b" and "a/b/c"; "a" followed
            // by "/b" gives just "/b". Empty parts were skipped above, so part[0] exists.
            if (IsSeparator(part[0]) || result.Length == 0)
            {
                result = part;
            }
            else if (IsSeparator(result[^1]))
            {
                result += part;
            }
            else
            {
                result += "/" + part;
            }
        }

        return result;
    }

    private static ServerIpAndPort? FindServerIpAndPort(string channelName = "")
    {
        var settings = KelvoGlobalSettings;
        if (string.IsNullOrEmpty(channelName))
        {
            // The configured channel stands in for an empty argument; the error below is logged
            // only if that one is empty too.
            channelName = settings.CurUseServerChannel;
        }

        if (string.IsNullOrEmpty(channelName))
        {
            Logger.Error("当前网络频道名为null");
            return null;
        }

        foreach (var channel in settings.ServerChannelInfos)
        {
            // Passing over a channel without a list lets the search go on to a later entry of the
            // same name.
            if (!string.Equals(channel.ChannelName, channelName, StringComparison.Ordinal) || channel.ServerIpAndPorts is null)
            {
                continue;
            }

            foreach (var server in channel.ServerIpAndPorts)
            {
                if (string.Equals(server.ServerName, channel.CurUseServerName, StringComparison.Ordinal))
                {
                    return server;
                }
            }
        }

        // Reached without a log entry when the channel is unknown or its CurUseServerName matches
        // none of its servers.
        return null;
    }

    private static T? GetSingletonAssetsByResources<T>(string assetsPath) where T : DataAsset
    {
        var asset = Resources.Load<T>(assetsPath);
        // The failure is logged once here for the three properties alike, with the type and path,
        // and null is passed on.
        if (asset is null)
        {
            Logger.Error("没找到 " + typeof(T).Name + " asset，自动创建创建一个:" + assetsPath + ".");
        }

        return asset;
    }
}
