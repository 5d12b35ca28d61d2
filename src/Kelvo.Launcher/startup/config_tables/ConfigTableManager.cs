using System.Globalization;
using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// The configuration tables: the package copy and the downloaded copy of the configuration version file,
/// their comparison, the decision of which data files to download, and the downloads. An arrived data file
/// counts only after its CRC-32 matches its record; every attempt of a file uses the same local path and
/// address, so a retried file lands where the first attempt would have put it.
/// </summary>
public sealed class ConfigTableManager
{
    private const string DataFolderName = "Datas";

    private OnInitConfigCompleteCallback? m_OnInitConfigCompleteCallback;
    private CheckConfigVersionListCompleteCallback? m_CheckVersionListCompleteCallback;
    private CheckConfigCompleteCallback? m_CheckCompleteCallback;
    private string? m_ReadWriteConfigVersion;
    private string? m_OnlyReadConfigVersion;
    private bool m_ReadOnlyVersionReady;
    private bool m_ReadWriteVersionReady;
    private Dictionary<string, ConfigInfo>? m_ReadWriteConfigs;
    private Dictionary<string, ConfigInfo>? m_OnlyReadConfigs;
    private bool m_IsLoadReadOnlyVersion;
    private bool m_FailureFlag;
    private readonly int m_UpdateRetryCount;
    private UpdateConfigCompleteCallback? m_UpdateConfigCompleteCallback;
    private readonly OrderedTable<string, ConfigInfo> m_NeedUpdateConfigs;
    private Action<string>? m_CheckVersionListFailureCallback;
    private int m_Pass;

    /// <summary>
    /// Set once the version check has downloaded a version file into the pending folder: the list is read from
    /// there and the tables download into it, until the update commits and moves the whole set (<see cref="UpdateTransaction"/>).
    /// </summary>
    internal bool UsePendingVersion { get; set; }

    /// <summary>The version of the downloaded (or pending) list as the last check read it; null before one.</summary>
    internal string? ReadWriteConfigVersion => m_ReadWriteConfigVersion;

    public ConfigTableManager()
    {
        m_UpdateRetryCount = 3;
        m_NeedUpdateConfigs = new OrderedTable<string, ConfigInfo>(StringComparer.Ordinal);
        GameEntryMain.Event.Subscribe(DownloadSuccessEventArgs.EventId, OnDownloadSuccess);
        GameEntryMain.Event.Subscribe(DownloadFailureEventArgs.EventId, OnDownloadFailure);
    }

    private static KelvoGlobalSettings Settings => KelvoSettingsUtils.KelvoGlobalSettings;

    private static string ReadWritePath => GameEntryMain.Resource.ReadWritePath;

    public void InitConfigVersion(OnInitConfigCompleteCallback callback)
    {
        Logger.Debug("InitConfigVersion");
        m_OnInitConfigCompleteCallback = callback;
        LoadReadOnlyVersion();
    }

    public void CheckVersionList(CheckConfigVersionListCompleteCallback callback) => CheckVersionList(callback, null);

    /// <summary>
    /// Compares the two copies; a downloaded copy that can not be read or is refused calls <paramref name="onFailure"/>
    /// with the reason instead, so the caller can end its check. Every call starts from a clean state.
    /// </summary>
    public void CheckVersionList(CheckConfigVersionListCompleteCallback callback, Action<string>? onFailure)
    {
        m_CheckVersionListCompleteCallback = callback;
        m_CheckVersionListFailureCallback = onFailure;
        m_Pass++;
        m_ReadOnlyVersionReady = false;
        m_ReadWriteVersionReady = false;
        m_OnlyReadConfigs = null;
        m_OnlyReadConfigVersion = null;
        m_ReadWriteConfigs = null;
        m_ReadWriteConfigVersion = null;
        LoadReadOnlyVersion();
        var readWriteUri = UsePendingVersion
            ? Kelvo.Framework.Utility.Path.GetRemotePath(Path.Combine(ConfigVersionStaging.PendingFolder, Settings.ConfigVersionFileName))!
            : VersionFileUri(ReadWritePath);
        LoadBytes(readWriteUri, new LoadBytesCallbacks(OnReadWriteVersionLoaded, OnReadWriteVersionFailure), m_Pass);
    }

    /// <summary>A load of an earlier pass, answering late, changes nothing.</summary>
    private bool IsStale(object? userData) => userData is int pass && pass != m_Pass;

    public void CheckConfigVersion(CheckConfigCompleteCallback callback)
    {
        m_CheckCompleteCallback = callback;
        if (string.Equals(m_OnlyReadConfigVersion, m_ReadWriteConfigVersion, StringComparison.Ordinal))
        {
            m_CheckCompleteCallback?.Invoke(0, 0);
            return;
        }

        FindUpdateConfigs();
        long total = 0;
        foreach (var pair in m_NeedUpdateConfigs)
        {
            // An unreadable size counts as the smallest one rather than stopping the check.
            var size = long.TryParse(pair.Value.Size, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kib) ? kib : 0;
            total += size <= 0 ? 1024 : size * 1024;
        }

        m_CheckCompleteCallback?.Invoke(m_NeedUpdateConfigs.Count, total);
    }

    public void UpdateConfigs(UpdateConfigCompleteCallback callback)
    {
        m_UpdateConfigCompleteCallback = callback;
        if (m_NeedUpdateConfigs.Count == 0)
        {
            m_UpdateConfigCompleteCallback?.Invoke(true);
            return;
        }

        foreach (var pair in m_NeedUpdateConfigs.ToList())
        {
            DownloadOne(pair.Value);
        }
    }

    public ConfigInfo? FindConfigInfoByName(string name)
    {
        var map = m_IsLoadReadOnlyVersion ? m_OnlyReadConfigs : m_ReadWriteConfigs;
        return map is not null && map.TryGetValue(name, out var info) ? info : null;
    }

    /// <summary>The local data file of an entry: W / configuration folder / "Datas" / name.</summary>
    internal static string GetLocalPath(ConfigInfo info) =>
        KelvoSettingsUtils.JoinPath(ReadWritePath, Settings.ConfigFolderName + "/" + DataFolderName + "/" + info.Name);

    /// <summary>The server address of an entry: the name with the hash code before its extension.</summary>
    internal static string GetDownloadUri(ConfigInfo info)
    {
        var name = info.Name ?? string.Empty;
        var withoutExtension = System.IO.Path.ChangeExtension(name, null) ?? name;
        return KelvoSettingsUtils.GetResDownLoadPath(Settings.ConfigFolderName + "/" + DataFolderName + "/" + withoutExtension + "." + info.HashCode + info.Extension);
    }

    private void LoadBytes(string fileUri, LoadBytesCallbacks callbacks, object? userData) =>
        GameEntryMain.ConfigTable.StartRoutine(FileUtils.LoadBytesCo(fileUri, callbacks, userData));

    private static string VersionFileUri(string root) =>
        Kelvo.Framework.Utility.Path.GetRemotePath(KelvoSettingsUtils.JoinPath(root, Settings.ConfigFolderName, Settings.ConfigVersionFileName))!;

    private void LoadReadOnlyVersion() =>
        LoadBytes(VersionFileUri(GameEntryMain.Resource.ReadOnlyPath), new LoadBytesCallbacks(OnReadOnlyVersionLoaded, OnReadOnlyVersionFailure), m_Pass);

    private static Dictionary<string, ConfigInfo> Read(byte[] bytes, out string version)
    {
        var map = FileUtils.AnalyConfigXml(FileUtils.BinToUtf8(bytes), out version);
        foreach (var pair in map)
        {
            ContentPathGuard.EnsureFileName(pair.Value.Name, "configuration file name");
            ContentPathGuard.EnsureFileName(pair.Value.Extension, "configuration file extension");
            ContentPathGuard.EnsureFileName(pair.Value.HashCode, "configuration file hash code");
        }

        return map;
    }

    private void OnReadOnlyVersionLoaded(string fileUri, byte[] bytes, float duration, object? userData)
    {
        if (IsStale(userData))
        {
            return;
        }

        Dictionary<string, ConfigInfo> configs;
        string version;
        try
        {
            configs = Read(bytes, out version);
        }
        catch (FrameworkException ex)
        {
            // An unreadable package copy counts as no package copy, as a missing one does.
            Logger.Error("Package configuration version file '" + fileUri + "' is unreadable: " + ex.Message);
            OnReadOnlyVersionFailure(fileUri, ex.Message, userData);
            return;
        }

        m_OnlyReadConfigs = configs;
        m_OnlyReadConfigVersion = version;
        m_ReadOnlyVersionReady = true;
        m_IsLoadReadOnlyVersion = true;
        m_OnInitConfigCompleteCallback?.Invoke();
        CompareVersions();
    }

    private void OnReadOnlyVersionFailure(string fileUri, string errorMessage, object? userData)
    {
        if (IsStale(userData))
        {
            return;
        }

        if (m_ReadOnlyVersionReady)
        {
            throw new FrameworkException("Read-only version has been parsed.");
        }

        m_ReadOnlyVersionReady = true;
        m_OnInitConfigCompleteCallback?.Invoke();
        CompareVersions();
    }

    private void OnReadWriteVersionLoaded(string fileUri, byte[] bytes, float duration, object? userData)
    {
        if (IsStale(userData))
        {
            return;
        }

        Dictionary<string, ConfigInfo> configs;
        string version;
        try
        {
            configs = Read(bytes, out version);
        }
        catch (FrameworkException ex)
        {
            FailVersionList(ex.Message);
            return;
        }

        m_ReadWriteConfigs = configs;
        m_ReadWriteConfigVersion = version;
        m_ReadWriteVersionReady = true;
        m_IsLoadReadOnlyVersion = false;
        CompareVersions();
    }

    private void OnReadWriteVersionFailure(string fileUri, string errorMessage, object? userData)
    {
        if (IsStale(userData))
        {
            return;
        }

        FailVersionList(Kelvo.Framework.Utility.Text.Format(
            "Updatable version list '{0}' is invalid, error message is '{1}'.", fileUri, string.IsNullOrEmpty(errorMessage) ? "<Empty>" : errorMessage));
    }

    /// <summary>The caller decides what an unusable downloaded copy means; without a failure callback it is raised.</summary>
    private void FailVersionList(string message)
    {
        var onFailure = m_CheckVersionListFailureCallback;
        if (onFailure is null)
        {
            throw new FrameworkException(message);
        }

        Logger.Error(message);
        m_CheckVersionListCompleteCallback = null;
        m_CheckVersionListFailureCallback = null;
        onFailure(message);
    }

    private void CompareVersions()
    {
        if (!m_ReadOnlyVersionReady || !m_ReadWriteVersionReady)
        {
            return;
        }

        m_IsLoadReadOnlyVersion = false;
        m_CheckVersionListCompleteCallback?.Invoke(string.Equals(m_OnlyReadConfigVersion, m_ReadWriteConfigVersion, StringComparison.Ordinal)
            ? CheckVersionListResult.Updated
            : CheckVersionListResult.NeedUpdate);
    }

    private void FindUpdateConfigs()
    {
        m_NeedUpdateConfigs.Clear();
        if (m_ReadWriteConfigs is null)
        {
            return;
        }

        foreach (var pair in m_ReadWriteConfigs)
        {
            var info = pair.Value;
            if (m_OnlyReadConfigs is not null && m_OnlyReadConfigs.TryGetValue(pair.Key, out var packaged)
                && string.Equals(packaged.HashCode, info.HashCode, StringComparison.Ordinal))
            {
                info.IsLoadReadOnly = true;
                continue;
            }

            info.IsLoadReadOnly = false;
            var path = GetLocalPath(info);
            if (File.Exists(path) && string.Equals(LocalCrc32Text(path), info.HashCode, StringComparison.Ordinal))
            {
                continue;
            }

            if (!m_NeedUpdateConfigs.ContainsKey(pair.Key))
            {
                m_NeedUpdateConfigs.Add(pair.Key, info);
            }
        }
    }

    private static string LocalCrc32Text(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Kelvo.Framework.Utility.Verifier.GetCrc32(stream).ToString(CultureInfo.InvariantCulture);
    }

    private void DownloadOne(ConfigInfo info)
    {
        // A new set lands in the pending folder, so the tables of the last runnable set stay until it is complete.
        var path = UsePendingVersion
            ? KelvoSettingsUtils.JoinPath(ConfigVersionStaging.PendingFolder, DataFolderName + "/" + info.Name)
            : GetLocalPath(info);
        ContentPathGuard.EnsureInside(ReadWritePath, path, "configuration file");

        // The size is given in whole KiB; a server that sends clearly more is cut off and the attempt fails.
        var kib = long.TryParse(info.Size, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? Math.Max(s, 1) : 1;
        GameEntryMain.Download.AddDownload(path, GetDownloadUri(info), (kib + 1) * 1024, info);
    }

    private void OnDownloadSuccess(object? sender, GameEventArgs e)
    {
        var ne = (DownloadSuccessEventArgs)e;
        if (m_FailureFlag || ne.UserData is not ConfigInfo info)
        {
            return;
        }

        string crc;
        try
        {
            crc = LocalCrc32Text(ne.DownloadPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            OnAttemptFailed(ne.DownloadPath, info, "Arrived file can not be read: " + ex.Message);
            return;
        }

        if (!string.Equals(crc, info.HashCode, StringComparison.Ordinal))
        {
            OnAttemptFailed(ne.DownloadPath, info, "Arrived file CRC-32 " + crc + " does not match its version record " + info.HashCode + ".");
            return;
        }

        m_NeedUpdateConfigs.Remove(info.Path);
        if (m_NeedUpdateConfigs.Count == 0)
        {
            m_UpdateConfigCompleteCallback?.Invoke(true);
        }
    }

    private void OnDownloadFailure(object? sender, GameEventArgs e)
    {
        var ne = (DownloadFailureEventArgs)e;
        if (m_FailureFlag || ne.UserData is not ConfigInfo info)
        {
            return;
        }

        OnAttemptFailed(ne.DownloadPath, info, ne.ErrorMessage);
    }

    private void OnAttemptFailed(string downloadPath, ConfigInfo info, string errorMessage)
    {
        try
        {
            if (!string.IsNullOrEmpty(downloadPath))
            {
                Kelvo.Engine.Disk.Delete(downloadPath);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("Can not delete '" + downloadPath + "': " + ex.Message);
        }

        if (info.RetryCount < m_UpdateRetryCount)
        {
            info.RetryCount++;
            DownloadOne(info);
            return;
        }

        m_FailureFlag = true;
        m_UpdateConfigCompleteCallback?.Invoke(false);
        FrameworkLog.Error("update config failure ！！ errormessage: {0}", errorMessage);
    }
}
