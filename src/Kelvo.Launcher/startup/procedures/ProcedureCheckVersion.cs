using Kelvo.Engine;
using Kelvo.Framework;

namespace Main.Runtime.Procedure;

/// <summary>
/// Downloads the version files of configuration tables, resources and code assemblies, keeps the new resource
/// record as pending, and has each kind bring its version list up to date; without a network, or when the user
/// skips, it works from the last accepted record. The assembly version file counts only together with its
/// verified signed manifest.
/// </summary>
public sealed class ProcedureCheckVersion : ProcedureBase
{
    internal const string PreLastVersionCfgKey = "PreLastVersionCfg";
    internal const string LastVersionCfgKey = "LastVersionCfg";

    private readonly int m_DownLoadVersionRetryCount = 0;
    private readonly OrderedTable<ResourcesType, CheckVersionInfo> m_CheckVersionInfos = new();
    private bool m_CheckVersionFailure;
    private VersionInfo m_VersionInfo = new();
    private UpdateVersionListCallbacks? m_UpdateVersionListCallbacks;
    private int m_Result;
    private readonly HashSet<string> m_PendingAssemblyFiles = new(StringComparer.Ordinal);

    // One resource version-list update runs at a time: a later pass (check again, or skip) waits for the one in
    // flight, whose answer belongs to the pass that asked, before it runs its own step.
    private int m_Pass;
    private bool m_VersionListInFlight;
    private bool m_ResourceStepDeferred;

    // The version-file downloads of this pass, removed when it leaves: a later pass never sees them.
    private readonly List<int> m_VersionDownloads = new();

    // A committed update that could not be put in place: no set is whole, so nothing may start.
    private string? m_UnfinishedUpdate;

    // Set while a committed update is being finished, before the pass may read a set.
    private bool m_Resuming;

    public override bool UseNativeDialog => true;

    /// <summary>The user data of a version-file download.</summary>
    public sealed class CheckData
    {
        public CheckData(ResourcesType checkType, string relativePath, string? remotePath = null, int pass = 0)
        {
            CheckType = checkType;
            RelativePath = relativePath;
            RemotePath = remotePath ?? relativePath;
            Pass = pass;
        }

        public ResourcesType CheckType { get; }

        /// <summary>The pass that started the download; another pass's answers are not its own.</summary>
        internal int Pass { get; }

        /// <summary>The file's path relative to the read-write area.</summary>
        internal string RelativePath { get; }

        /// <summary>The file's path relative to the server's platform folder.</summary>
        internal string RemotePath { get; }
    }

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_Result = 0;
        m_CheckVersionFailure = false;
        m_Pass++;
        m_ResourceStepDeferred = false;
        GameEntryMain.Event.Subscribe(DownloadSuccessEventArgs.EventId, OnDownloadSuccess);
        GameEntryMain.Event.Subscribe(DownloadFailureEventArgs.EventId, OnDownloadFailure);
        m_UpdateVersionListCallbacks = new UpdateVersionListCallbacks(OnUpdateVersionListSuccess, OnUpdateVersionListFailure);
        m_CheckVersionInfos.Clear();
        m_CheckVersionInfos.Add(ResourcesType.Resources, new CheckVersionInfo(ResourcesType.Resources, 0, false, false));
        m_CheckVersionInfos.Add(ResourcesType.Config, new CheckVersionInfo(ResourcesType.Config, 0, false, false));
        m_CheckVersionInfos.Add(ResourcesType.Assemblies, new CheckVersionInfo(ResourcesType.Assemblies, 0, false, false));

        // An update that committed and was cut short is finished before anything reads a set.
        m_UnfinishedUpdate = null;
        var pass = m_Pass;
        m_Resuming = UpdateTransaction.Resume(error =>
        {
            if (pass != m_Pass)
            {
                return;
            }

            m_Resuming = false;
            m_UnfinishedUpdate = error;
            if (error is not null)
            {
                OpenFailureDialog(error, string.Empty, UpdateTransaction.RecordPath);
                return;
            }

            StartPass();
        });
        if (!m_Resuming)
        {
            StartPass();
        }
    }

    /// <summary>Downloads this pass's version files, or takes the offline road.</summary>
    private void StartPass()
    {
        GameEntryMain.Resource.UpdatePrefixUri = KelvoSettingsUtils.GetResDownLoadPath(string.Empty);
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            UpdateTransaction.Discard();
            OfflineRoad();
            return;
        }

        // What an earlier pass left pending never committed: this pass downloads into empty pending folders.
        try
        {
            UpdateTransaction.Begin();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read-only or full persistent folder: say so and end the check instead of waiting for ever.
            OpenFailureDialog("Can not start an update in '" + GameEntryMain.Resource.ReadWritePath + "': " + ex.Message, string.Empty, GameEntryMain.Resource.ReadWritePath);
            return;
        }

        DownloadVersionFile(ResourcesType.Config);
        if (Application.IsEditor && GameEntryMain.Base.EditorResourceMode)
        {
            GetCheckVersionInfo(ResourcesType.Resources).LatestComplete = true;
        }
        else
        {
            DownloadVersionFile(ResourcesType.Resources);
        }

        DownloadVersionFile(ResourcesType.Assemblies);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_Resuming)
        {
            return;
        }

        if (m_Result == 1)
        {
            ChangeState<ProcedureCheckVersion>(procedureOwner);
            return;
        }

        foreach (var pair in m_CheckVersionInfos)
        {
            if (!pair.Value.LatestComplete)
            {
                return;
            }
        }

        ChangeState<ProcedureUpdateResources>(procedureOwner);
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        base.OnLeave(procedureOwner, isShutdown);
        foreach (var serialId in m_VersionDownloads)
        {
            GameEntryMain.Download.RemoveDownload(serialId);
        }

        m_VersionDownloads.Clear();
        m_CheckVersionInfos.Clear();
        GameEntryMain.Event.Unsubscribe(DownloadSuccessEventArgs.EventId, OnDownloadSuccess);
        GameEntryMain.Event.Unsubscribe(DownloadFailureEventArgs.EventId, OnDownloadFailure);
    }

    private static string RelativePath(ResourcesType kind)
    {
        var global = KelvoSettingsUtils.KelvoGlobalSettings;
        var hotUpdate = KelvoSettingsUtils.KelvoHotUpdateSettings;
        return kind switch
        {
            ResourcesType.Config => global.ConfigFolderName + "/" + global.ConfigVersionFileName,
            ResourcesType.Resources => global.ResourceVersionFileName,
            ResourcesType.Assemblies => hotUpdate.HotUpdateAssemblyPath + "/" + hotUpdate.AssembliesVersionTextFileName,
            _ => throw new FrameworkException("Can not find the CheckVersionInfo for the specified ResourcesType"),
        };
    }

    private void DownloadVersionFile(ResourcesType kind)
    {
        if (kind == ResourcesType.Resources)
        {
            var relative = RelativePath(kind);
            AddVersionDownload(relative, relative, new CheckData(kind, relative, pass: m_Pass));
            return;
        }

        if (kind == ResourcesType.Config)
        {
            // Into the pending folder: the accepted list stays in place until the whole update commits.
            var pending = ConfigVersionStaging.PendingVersionRelativePath;
            var remote = RelativePath(kind);
            AddVersionDownload(pending, remote, new CheckData(kind, pending, remote, m_Pass));
            return;
        }

        // The assembly version file comes with its signed manifest, all into the pending folder.
        m_PendingAssemblyFiles.Clear();
        foreach (var name in AssembliesVersionStaging.FileNames)
        {
            var local = AssembliesVersionStaging.PendingRelativePath(name);
            m_PendingAssemblyFiles.Add(local);
            var remote = AssembliesVersionStaging.RemoteRelativePath(name);
            AddVersionDownload(local, remote, new CheckData(kind, local, remote, m_Pass));
        }
    }

    private void AddVersionDownload(string localRelative, string remoteRelative, CheckData data)
    {
        // Each of these files is read whole later: a body past the cap fails like any other download.
        var local = Path.Combine(GameEntryMain.Resource.ReadWritePath, localRelative);
        m_VersionDownloads.Add(GameEntryMain.Download.AddDownload(local, KelvoSettingsUtils.GetResDownLoadPath(remoteRelative), VersionFileMaxLength, data));
    }

    private static long VersionFileMaxLength => Math.Max(1, KelvoSettingsUtils.KelvoGlobalSettings.VersionFileMaxLength);

    private void OnDownloadSuccess(object? sender, GameEventArgs e)
    {
        var ne = (DownloadSuccessEventArgs)e;
        if (m_CheckVersionFailure || ne.UserData is not CheckData data || data.Pass != m_Pass)
        {
            return;
        }

        var info = GetCheckVersionInfo(data.CheckType);
        if (info.UpdateVersionFlag)
        {
            return;
        }

        if (data.CheckType == ResourcesType.Assemblies)
        {
            m_PendingAssemblyFiles.Remove(data.RelativePath);
            if (m_PendingAssemblyFiles.Count > 0)
            {
                return;
            }
        }

        info.UpdateVersionFlag = true;
        switch (data.CheckType)
        {
            case ResourcesType.Resources:
                string? text;
                try
                {
                    text = File.ReadAllText(ne.DownloadPath);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    text = null;
                }

                if (text is not null && TryParseVersionInfo(text))
                {
                    GameEntryMain.Setting.SetString(PreLastVersionCfgKey, text);
                    UpdateResourceVersionList();
                }
                else
                {
                    info.UpdateVersionFlag = false;
                    ParseFailure(ne.DownloadUri, ne.DownloadPath);
                }

                break;
            case ResourcesType.Assemblies:
                try
                {
                    _ = AssembliesVersionStaging.Verify();
                    GameEntryMain.Assemblies.Manager.UsePendingVersion = true;
                }
                catch (Exception ex) when (ex is AssemblyTrustException or IOException or UnauthorizedAccessException)
                {
                    info.UpdateVersionFlag = false;
                    OpenFailureDialog(ex.Message, ne.DownloadUri, ne.DownloadPath);
                    return;
                }

                CheckAssembliesVersionList(info, ne.DownloadPath);
                break;
            case ResourcesType.Config:
                GameEntryMain.ConfigTable.Manager.UsePendingVersion = true;
                CheckConfigVersionList(info, ne.DownloadPath);
                break;
        }
    }

    /// <summary>A downloaded list that can not be used ends the check as a failed one, with its dialog.</summary>
    private void CheckAssembliesVersionList(CheckVersionInfo info, string downloadPath) =>
        GameEntryMain.Assemblies.CheckVersionList(_ => info.LatestComplete = true, error => OnVersionListUnusable(info, error, downloadPath));

    private void CheckConfigVersionList(CheckVersionInfo info, string downloadPath) =>
        GameEntryMain.ConfigTable.CheckVersionList(_ => info.LatestComplete = true, error => OnVersionListUnusable(info, error, downloadPath));

    private void OnVersionListUnusable(CheckVersionInfo info, string error, string downloadPath)
    {
        if (!ReferenceEquals(m_CheckVersionInfos.TryGetValue(info.ResourcesType, out var current) ? current : null, info))
        {
            return;
        }

        info.UpdateVersionFlag = false;
        if (m_Result == 3)
        {
            // Already on the offline road: what is on disk can not be used, and there is nothing else to try.
            FrameworkLog.Error("The stored version list can not be used: {0}", error);
            Application.Quit();
            return;
        }

        OpenFailureDialog(error, string.Empty, downloadPath);
    }

    private void OnDownloadFailure(object? sender, GameEventArgs e)
    {
        var ne = (DownloadFailureEventArgs)e;
        if (m_CheckVersionFailure || ne.UserData is not CheckData data || data.Pass != m_Pass)
        {
            return;
        }

        var info = GetCheckVersionInfo(data.CheckType);
        if (info.DownLoadCount < m_DownLoadVersionRetryCount)
        {
            info.DownLoadCount++;
            AddVersionDownload(data.RelativePath, data.RemotePath, data);
            return;
        }

        OpenFailureDialog(ne.ErrorMessage, ne.DownloadUri, ne.DownloadPath);
    }

    private bool TryParseVersionInfo(string text)
    {
        VersionInfo? parsed;
        try
        {
            parsed = FrameworkJson.ToObject<VersionInfo>(text);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            parsed = null;
        }

        if (parsed is null)
        {
            return false;
        }

        m_VersionInfo = parsed;
        return true;
    }

    /// <summary>An unreadable record would leave the pass waiting for ever: the user gets the failure dialog.</summary>
    private void ParseFailure(string downloadUri, string downloadPath)
    {
        FrameworkLog.Error("Parse VersionInfo failure.");
        OpenFailureDialog("Parse VersionInfo failure.", downloadUri, downloadPath);
    }

    private void UpdateResourceVersionList()
    {
        // Before the local answer too: a list still in flight would otherwise land after it and take its place.
        if (m_VersionListInFlight)
        {
            m_ResourceStepDeferred = true;
            return;
        }

        var resource = GameEntryMain.Resource;
        if (resource.CheckVersionList(m_VersionInfo.InternalResourceVersion) == CheckVersionListResult.Updated)
        {
            GetCheckVersionInfo(ResourcesType.Resources).LatestComplete = true;
            return;
        }

        var cap = Math.Max(1, KelvoSettingsUtils.KelvoGlobalSettings.ResourceVersionListMaxLength);
        // The record's lengths bound the list's download and inflation, so a record without them is refused too.
        if (m_VersionInfo.VersionListLength > cap || m_VersionInfo.VersionListZipLength > cap
            || m_VersionInfo.VersionListLength <= 0 || m_VersionInfo.VersionListZipLength <= 0)
        {
            OnUpdateVersionListFailure(resource.UpdatePrefixUri ?? string.Empty, Kelvo.Framework.Utility.Text.Format(
                "The resource version list of {0} bytes ({1} packed) is not within 1 to {2} bytes.",
                m_VersionInfo.VersionListLength, m_VersionInfo.VersionListZipLength, cap));
            return;
        }

        var pass = m_Pass;
        m_VersionListInFlight = true;
        resource.UpdateVersionList(m_VersionInfo.VersionListLength, m_VersionInfo.VersionListHashCode,
            m_VersionInfo.VersionListZipLength, m_VersionInfo.VersionListZipHashCode, new UpdateVersionListCallbacks(
                (path, uri) => OnVersionListAnswered(pass, () => m_UpdateVersionListCallbacks!.UpdateVersionListSuccessCallback(path, uri)),
                (uri, error) => OnVersionListAnswered(pass, () => m_UpdateVersionListCallbacks!.UpdateVersionListFailureCallback?.Invoke(uri, error))));
    }

    /// <summary>Hands an answer to its own pass; a step that waited for it runs now, against the list now on disk.</summary>
    private void OnVersionListAnswered(int pass, Action handle)
    {
        m_VersionListInFlight = false;
        if (m_ResourceStepDeferred)
        {
            m_ResourceStepDeferred = false;
            UpdateResourceVersionList();
            return;
        }

        if (pass == m_Pass)
        {
            handle();
        }
    }

    private void OnUpdateVersionListSuccess(string downloadPath, string downloadUri)
    {
        if (m_CheckVersionInfos.TryGetValue(ResourcesType.Resources, out var info))
        {
            info.LatestComplete = true;
        }
    }

    private void OnUpdateVersionListFailure(string downloadUri, string errorMessage)
    {
        // The kind is not handled after all, so skipping runs its step again from the accepted record.
        if (m_CheckVersionInfos.TryGetValue(ResourcesType.Resources, out var info))
        {
            info.UpdateVersionFlag = false;
        }

        if (m_Result == 3)
        {
            FrameworkLog.Error("The resource version list of the accepted record can not be brought up: {0}", errorMessage);
            Application.Quit();
            return;
        }

        if (!m_CheckVersionFailure)
        {
            OpenFailureDialog(errorMessage, downloadUri, string.Empty);
        }
    }

    private void OpenFailureDialog(string errorMessage, string downloadUri, string downloadPath)
    {
        if (m_CheckVersionFailure)
        {
            return;
        }

        m_CheckVersionFailure = true;
        FrameworkLog.Error("下载失败！请检查网络并重启游戏！！ ErrorMessage: '{0}', downloadurl : '{1}',downloadpath : '{2}'", errorMessage, downloadUri, downloadPath);
        Logger.Info("版本检查失败");
        var dialog = new DialogParams
        {
            Mode = 2,
            Title = "提示",
            Message = "版本检查失败!请确认网络通畅.",
            ConfirmText = "重新检查",
            OnClickConfirm = _ => m_Result = 1,
            CancelText = "跳过此版本",
            OnClickCancel = _ => SkipThisVersion(),
        };
        StartupViews.OpenDialog(dialog);
    }

    /// <summary>
    /// Skipping after a partly finished check runs every kind again from the accepted record and the lists on
    /// disk, so what starts is one consistent set rather than new lists of some kinds beside old ones of others.
    /// </summary>
    private void SkipThisVersion()
    {
        if (m_UnfinishedUpdate is not null)
        {
            // Neither the accepted set nor the new one is whole: nothing can start until the update is finished.
            FrameworkLog.Error("The game can not start and the application quits: {0}", m_UnfinishedUpdate);
            Application.Quit();
            return;
        }

        foreach (var pair in m_CheckVersionInfos)
        {
            pair.Value.UpdateVersionFlag = false;
            pair.Value.LatestComplete = false;
        }

        UpdateTransaction.Discard();
        OfflineRoad();
    }

    private void OfflineRoad()
    {
        var text = GameEntryMain.Setting.GetString(LastVersionCfgKey, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            Application.Quit();
            return;
        }

        // The offline road runs the accepted record: a pending one (downloaded by this pass or left by an update
        // that never completed) must not be accepted by the update procedure for content it never brought.
        m_Result = 3;
        GameEntryMain.Setting.SetString(PreLastVersionCfgKey, text);
        foreach (var pair in m_CheckVersionInfos.ToList())
        {
            var info = pair.Value;
            if (info.UpdateVersionFlag)
            {
                continue;
            }

            info.UpdateVersionFlag = true;
            switch (pair.Key)
            {
                case ResourcesType.Resources:
                    if (TryParseVersionInfo(text))
                    {
                        UpdateResourceVersionList();
                    }
                    else
                    {
                        // The accepted record itself is unreadable: nothing can start, so the application ends.
                        FrameworkLog.Error("Parse VersionInfo failure.");
                        Application.Quit();
                        return;
                    }

                    break;
                case ResourcesType.Assemblies:
                    CheckAssembliesVersionList(info, string.Empty);
                    break;
                case ResourcesType.Config:
                    CheckConfigVersionList(info, string.Empty);
                    break;
            }
        }
    }

    private CheckVersionInfo GetCheckVersionInfo(ResourcesType kind)
    {
        try
        {
            if (!m_CheckVersionInfos.TryGetValue(kind, out var info))
            {
                throw new Exception("Can not find the CheckVersionInfo for the specified ResourcesType");
            }

            return info;
        }
        catch (Exception ex)
        {
            Logger.Error(ex.ToString());
            throw;
        }
    }
}
