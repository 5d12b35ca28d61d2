using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// The hot-update assembly lists: the package copy and the downloaded copy of the assembly version file,
/// their comparison, the decision of what to download for an asset group, and the downloads themselves.
/// An arrived file counts only after its length, CRC-32 and (for signed content) SHA-256 match its record.
/// </summary>
public sealed partial class AssembliesManager
{
    private const string PackageFormatError = "The resolved format is not correct. Please reset build assets.";
    private const string DownloadedFormatError = "The resolved format is not correct.";

    private CheckAssembliesCompleteCallback? m_CheckCompleteCallback;
    private CheckAssembliesVersionListCompleteCallback? m_CheckVersionListCompleteCallback;
    private OnInitAssembliesCompleteCallback? m_OnInitAssembliesCompleteCallback;
    private List<AssemblyInfo>? m_ReadOnlyAssemblies;
    private List<AssemblyInfo>? m_ReadWriteAssemblies;
    private List<AssemblyFileData>? m_AotReadOnlyAssemblyFileDatas;
    private List<AssemblyFileData>? m_AotReadWriteAssemblyFileDatas;
    private bool m_ReadOnlyVersionReady;
    private bool m_ReadWriteVersionReady;
    private bool m_IsLoadReadOnlyVersion;
    private UpdateAssembliesCompleteCallback? m_UpdateAssembliesCompleteCallback;
    private List<AssemblyInfo>? m_NeedDownloadAssemblies;
    private readonly OrderedTable<string, AssemblyInfo> m_NeedUpdateAssemblies;
    private List<AssemblyInfo>? m_DownloadedAssemblies;
    private readonly int m_UpdateRetryCount;
    private bool m_FailureFlag;
    private AssembliesManifest? m_UpdateManifest;
    private Action<string>? m_CheckVersionListFailureCallback;
    private int m_Pass;

    /// <summary>
    /// Set once the version check has verified a downloaded set in the pending folder: the lists are read from
    /// there and the update downloads into it, until the update commits and moves the whole set (<see cref="UpdateTransaction"/>).
    /// </summary>
    internal bool UsePendingVersion { get; set; }

    /// <summary>The folder the downloaded list, its manifest and newly downloaded files are taken from.</summary>
    private string UpdateFolder => UsePendingVersion ? AssembliesVersionStaging.PendingFolder : ReadWriteAssemblyFolder;

    public AssembliesManager()
    {
        m_NeedUpdateAssemblies = new OrderedTable<string, AssemblyInfo>(StringComparer.Ordinal);
        m_UpdateRetryCount = 3;
        m_LoadHotfixAssemblyBytes = new OrderedTable<string, byte[]>(StringComparer.Ordinal);
        m_LoadAotAssemblyBytes = new OrderedTable<string, byte[]>(StringComparer.Ordinal);
        GameEntryMain.Event.Subscribe(DownloadSuccessEventArgs.EventId, OnDownloadSuccess);
        GameEntryMain.Event.Subscribe(DownloadFailureEventArgs.EventId, OnDownloadFailure);
    }

    private static KelvoHotUpdateSettings Settings => KelvoSettingsUtils.KelvoHotUpdateSettings;

    private static string ReadOnlyPath => GameEntryMain.Resource.ReadOnlyPath;

    private static string ReadWritePath => GameEntryMain.Resource.ReadWritePath;

    /// <summary>The assembly folder of the read-write area, where the verified version file and manifest live.</summary>
    internal static string ReadWriteAssemblyFolder => KelvoSettingsUtils.JoinPath(ReadWritePath, Settings.HotUpdateAssemblyPath);

    private List<AssemblyInfo>? CurrentAssemblies => m_IsLoadReadOnlyVersion ? m_ReadOnlyAssemblies : m_ReadWriteAssemblies;

    public void InitAssembliesVersion(OnInitAssembliesCompleteCallback callback)
    {
        Logger.Debug("InitAssembliesVersion");
        m_OnInitAssembliesCompleteCallback = callback;
        LoadReadOnlyVersion();
    }

    public void CheckVersionList(CheckAssembliesVersionListCompleteCallback callback) => CheckVersionList(callback, null);

    /// <summary>
    /// Compares the two copies; a downloaded copy that can not be read calls <paramref name="onFailure"/> with the
    /// reason instead, so the caller can end its check. Every call starts from a clean state.
    /// </summary>
    public void CheckVersionList(CheckAssembliesVersionListCompleteCallback callback, Action<string>? onFailure)
    {
        m_CheckVersionListCompleteCallback = callback;
        m_CheckVersionListFailureCallback = onFailure;
        m_Pass++;
        m_ReadOnlyVersionReady = false;
        m_ReadWriteVersionReady = false;
        m_ReadOnlyAssemblies = null;
        m_AotReadOnlyAssemblyFileDatas = null;
        m_ReadWriteAssemblies = null;
        m_AotReadWriteAssemblyFileDatas = null;
        LoadReadOnlyVersion();
        var readWriteUri = Kelvo.Framework.Utility.Path.GetRemotePath(Path.Combine(UpdateFolder, Settings.AssembliesVersionTextFileName))!;
        LoadBytes(readWriteUri, new LoadBytesCallbacks(OnReadWriteVersionLoaded, OnReadWriteVersionFailure), m_Pass);
    }

    /// <summary>A load of an earlier pass, answering late, changes nothing.</summary>
    private bool IsStale(object? userData) => userData is int pass && pass != m_Pass;

    public void CheckAssemblies(string groupName, CheckAssembliesCompleteCallback callback)
    {
        m_CheckCompleteCallback = callback;
        if (m_ReadOnlyAssemblies is not null && (m_ReadWriteAssemblies is null || ListsEqual()))
        {
            foreach (var info in m_ReadOnlyAssemblies)
            {
                info.IsLoadReadOnly = true;
            }

            m_CheckCompleteCallback?.Invoke(0, 0);
            return;
        }

        FindUpdateAssemblies();
        var queued = FindUpdateAssembliesByGroupName(groupName);
        long total = 0;
        foreach (var info in queued)
        {
            total += info.CompressedLength < 1 ? 1 : info.CompressedLength;
        }

        m_CheckCompleteCallback?.Invoke(queued.Count, total);
    }

    public void UpdateAssemblies(string groupName, UpdateAssembliesCompleteCallback callback)
    {
        m_UpdateAssembliesCompleteCallback = callback;
        m_NeedDownloadAssemblies = FindUpdateAssembliesByGroupName(groupName);
        if (m_NeedDownloadAssemblies.Count == 0)
        {
            m_UpdateAssembliesCompleteCallback?.Invoke(groupName, true);
            return;
        }

        // Downloaded code is fetched only against a verified manifest: without one nothing is downloaded.
        try
        {
            m_UpdateManifest = AssemblyTrust.VerifyFolder(UpdateFolder, Settings.AssembliesVersionTextFileName);
        }
        catch (Exception ex) when (ex is AssemblyTrustException or IOException or UnauthorizedAccessException)
        {
            m_FailureFlag = true;
            FrameworkLog.Error(Kelvo.Framework.Utility.Text.Format("Update assemblies of group '{0}' refused: {1}", groupName, ex.Message));
            m_UpdateAssembliesCompleteCallback?.Invoke(groupName, false);
            return;
        }

        m_DownloadedAssemblies = new List<AssemblyInfo>();
        foreach (var info in m_NeedDownloadAssemblies)
        {
            DownloadOne(info);
        }
    }

    public AssemblyInfo? FindAssemblyInfoByName(string assemblyName)
    {
        var list = CurrentAssemblies;
        if (list is null)
        {
            return null;
        }

        foreach (var info in list)
        {
            if (string.Equals(info.Name, assemblyName, StringComparison.Ordinal))
            {
                return info;
            }
        }

        return null;
    }

    public List<AssemblyInfo> GetHotUpdateAssemblies(string groupName)
    {
        var result = new List<AssemblyInfo>();
        var list = CurrentAssemblies;
        if (list is not null)
        {
            foreach (var info in list)
            {
                if (string.Equals(info.GroupName, groupName, StringComparison.Ordinal))
                {
                    result.Add(info);
                }
            }
        }

        return result;
    }

    internal void LoadBytes(string fileUri, LoadBytesCallbacks callbacks, object? userData)
    {
        GameEntryMain.Assemblies.StartRoutine(FileUtils.LoadBytesCo(fileUri, callbacks, userData));
    }

    private static string VersionFileUri(string root) =>
        Kelvo.Framework.Utility.Path.GetRemotePath(KelvoSettingsUtils.JoinPath(root, Settings.HotUpdateAssemblyPath, Settings.AssembliesVersionTextFileName))!;

    /// <summary>Where a downloaded entry lives: W / assembly folder / PathRoot / Name + extension.</summary>
    internal static string GetLocalPath(AssemblyInfo info) =>
        KelvoSettingsUtils.JoinPath(ReadWritePath, Settings.HotUpdateAssemblyPath, info.PathRoot, info.Name + Settings.AssemblyAssetExtension);

    /// <summary>Where an entry read from the package lives: R / assembly folder / PathRoot / hashed name.</summary>
    internal static string GetPackagePath(AssemblyInfo info) =>
        KelvoSettingsUtils.JoinPath(ReadOnlyPath, Settings.HotUpdateAssemblyPath, info.PathRoot, info.HashedName(Settings.AssemblyAssetExtension));

    internal static string GetDownloadUri(AssemblyInfo info) =>
        KelvoSettingsUtils.GetResDownLoadPath(KelvoSettingsUtils.JoinPath(Settings.HotUpdateAssemblyPath, info.PathRoot, info.HashedName(Settings.AssemblyAssetExtension)));

    private void LoadReadOnlyVersion() =>
        LoadBytes(VersionFileUri(ReadOnlyPath), new LoadBytesCallbacks(OnReadOnlyVersionLoaded, OnReadOnlyVersionFailure), m_Pass);

    private void OnReadOnlyVersionLoaded(string fileUri, byte[] bytes, float duration, object? userData)
    {
        if (IsStale(userData))
        {
            return;
        }

        var (assemblies, datas) = AssembliesVersionFile.Parse(FileUtils.BinToUtf8(bytes), PackageFormatError);
        m_ReadOnlyAssemblies = assemblies;
        m_AotReadOnlyAssemblyFileDatas = datas;
        m_IsLoadReadOnlyVersion = true;
        m_ReadOnlyVersionReady = true;
        m_OnInitAssembliesCompleteCallback?.Invoke();
        CompareVersionLists();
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
        m_OnInitAssembliesCompleteCallback?.Invoke();
        CompareVersionLists();
    }

    private void OnReadWriteVersionLoaded(string fileUri, byte[] bytes, float duration, object? userData)
    {
        if (IsStale(userData))
        {
            return;
        }

        List<AssemblyInfo> assemblies;
        List<AssemblyFileData> datas;
        try
        {
            (assemblies, datas) = AssembliesVersionFile.Parse(FileUtils.BinToUtf8(bytes), DownloadedFormatError);
        }
        catch (Exception ex) when (m_CheckVersionListFailureCallback is not null && ex is not OutOfMemoryException)
        {
            FailVersionList(ex.Message);
            return;
        }

        m_ReadWriteAssemblies = assemblies;
        m_AotReadWriteAssemblyFileDatas = datas;
        m_ReadWriteVersionReady = true;
        m_IsLoadReadOnlyVersion = false;
        CompareVersionLists();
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

    private void CompareVersionLists()
    {
        if (!m_ReadOnlyVersionReady || !m_ReadWriteVersionReady)
        {
            return;
        }

        m_IsLoadReadOnlyVersion = false;
        m_CheckVersionListCompleteCallback?.Invoke(m_ReadOnlyAssemblies is not null && ListsEqual()
            ? CheckVersionListResult.Updated
            : CheckVersionListResult.NeedUpdate);
    }

    private bool ListsEqual() =>
        m_ReadOnlyAssemblies is not null && m_ReadWriteAssemblies is not null
        && m_ReadWriteAssemblies.SequenceEqual(m_ReadOnlyAssemblies, new AssembliesComparer());

    private void FindUpdateAssemblies()
    {
        m_NeedUpdateAssemblies.Clear();
        if (m_ReadWriteAssemblies is null)
        {
            return;
        }

        var matching = new HashSet<AssemblyInfo>(ReferenceEqualityComparer.Instance);
        if (m_ReadOnlyAssemblies is not null)
        {
            foreach (var rw in m_ReadWriteAssemblies)
            {
                foreach (var ro in m_ReadOnlyAssemblies)
                {
                    if (string.Equals(rw.Name, ro.Name, StringComparison.Ordinal) && rw.CompressedHashCode == ro.CompressedHashCode)
                    {
                        matching.Add(rw);
                        break;
                    }
                }
            }
        }

        foreach (var info in m_ReadWriteAssemblies)
        {
            if (matching.Contains(info))
            {
                info.IsLoadReadOnly = true;
                continue;
            }

            info.IsLoadReadOnly = false;
            var path = GetLocalPath(info);
            if (File.Exists(path) && LocalCrc32(path) == info.CompressedHashCode)
            {
                continue;
            }

            if (!m_NeedUpdateAssemblies.ContainsKey(info.Name))
            {
                m_NeedUpdateAssemblies.Add(info.Name, info);
            }
        }
    }

    private static int LocalCrc32(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Kelvo.Framework.Utility.Verifier.GetCrc32(stream);
    }

    private List<AssemblyInfo> FindUpdateAssembliesByGroupName(string groupName)
    {
        var list = new List<AssemblyInfo>();
        foreach (var pair in m_NeedUpdateAssemblies)
        {
            if (string.Equals(pair.Value.GroupName, groupName, StringComparison.Ordinal))
            {
                list.Add(pair.Value);
            }
        }

        return list;
    }

    private void DownloadOne(AssemblyInfo info)
    {
        // A server that sends more than the record's length is cut off: the attempt fails. A new set lands in the
        // pending folder, so the files of the last runnable set stay as they are until the whole set has arrived.
        var path = UsePendingVersion
            ? KelvoSettingsUtils.JoinPath(AssembliesVersionStaging.PendingFolder, info.PathRoot, info.Name + Settings.AssemblyAssetExtension)
            : GetLocalPath(info);
        ContentPathGuard.EnsureInside(ReadWritePath, path, "assembly file");
        // A record of 0 bytes still bounds the body: the arrival check refuses anything but its own length.
        GameEntryMain.Download.AddDownload(path, GetDownloadUri(info), Math.Max(info.CompressedLength, 1), info);
    }

    private void OnDownloadSuccess(object? sender, GameEventArgs e)
    {
        var ne = (DownloadSuccessEventArgs)e;
        if (m_FailureFlag || ne.UserData is not AssemblyInfo info)
        {
            return;
        }

        var fault = CheckArrivedFile(ne.DownloadPath, info);
        if (fault is not null)
        {
            DeleteQuietly(ne.DownloadPath);
            OnAttemptFailed(info, fault);
            return;
        }

        m_NeedUpdateAssemblies.Remove(info.Name);
        m_DownloadedAssemblies?.Add(info);
        if (m_DownloadedAssemblies is not null && m_NeedDownloadAssemblies is not null && m_DownloadedAssemblies.Count == m_NeedDownloadAssemblies.Count)
        {
            m_UpdateAssembliesCompleteCallback?.Invoke(info.GroupName, true);
            m_NeedDownloadAssemblies.Clear();
            m_DownloadedAssemblies.Clear();
        }
    }

    private void OnDownloadFailure(object? sender, GameEventArgs e)
    {
        var ne = (DownloadFailureEventArgs)e;
        if (m_FailureFlag || ne.UserData is not AssemblyInfo info)
        {
            return;
        }

        OnAttemptFailed(info, ne.ErrorMessage);
    }

    private void OnAttemptFailed(AssemblyInfo info, string errorMessage)
    {
        if (info.RetryCount < m_UpdateRetryCount)
        {
            info.RetryCount++;
            DownloadOne(info);
            return;
        }

        m_FailureFlag = true;
        m_UpdateAssembliesCompleteCallback?.Invoke(info.GroupName, false);
        FrameworkLog.Error(Kelvo.Framework.Utility.Text.Format("Update assembly '{0}' failure, error message is '{1}'.", info.Name, errorMessage));
    }

    /// <summary>Why an arrived file may not count (null when it matches its record and the signed manifest).</summary>
    private string? CheckArrivedFile(string path, AssemblyInfo info)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "Arrived file can not be read: " + ex.Message;
        }

        if (bytes.LongLength != info.CompressedLength)
        {
            return Kelvo.Framework.Utility.Text.Format("Arrived file length {0} does not match the expected {1}.", bytes.LongLength, info.CompressedLength);
        }

        if (Kelvo.Framework.Utility.Verifier.GetCrc32(bytes) != info.CompressedHashCode)
        {
            return "Arrived file CRC-32 does not match its version list record.";
        }

        try
        {
            AssemblyTrust.CheckFile(m_UpdateManifest, info, bytes);
        }
        catch (AssemblyTrustException ex)
        {
            return ex.Message;
        }

        return null;
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            Kelvo.Engine.Disk.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("Can not delete '" + path + "': " + ex.Message);
        }
    }
}
