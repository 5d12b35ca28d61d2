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

    public override bool UseNativeDialog => true;

    /// <summary>The user data of a version-file download.</summary>
    public sealed class CheckData
    {
        public CheckData(ResourcesType checkType, string relativePath)
        {
            CheckType = checkType;
            RelativePath = relativePath;
        }

        public ResourcesType CheckType { get; }

        /// <summary>The file's path relative to the read-write area.</summary>
        internal string RelativePath { get; }
    }

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_Result = 0;
        m_CheckVersionFailure = false;
        GameEntryMain.Event.Subscribe(DownloadSuccessEventArgs.EventId, OnDownloadSuccess);
        GameEntryMain.Event.Subscribe(DownloadFailureEventArgs.EventId, OnDownloadFailure);
        m_UpdateVersionListCallbacks = new UpdateVersionListCallbacks(OnUpdateVersionListSuccess, OnUpdateVersionListFailure);
        m_CheckVersionInfos.Clear();
        m_CheckVersionInfos.Add(ResourcesType.Resources, new CheckVersionInfo(ResourcesType.Resources, 0, false, false));
        m_CheckVersionInfos.Add(ResourcesType.Config, new CheckVersionInfo(ResourcesType.Config, 0, false, false));
        m_CheckVersionInfos.Add(ResourcesType.Assemblies, new CheckVersionInfo(ResourcesType.Assemblies, 0, false, false));
        GameEntryMain.Resource.UpdatePrefixUri = KelvoSettingsUtils.GetResDownLoadPath(string.Empty);
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            OfflineRoad();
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
        if (kind != ResourcesType.Assemblies)
        {
            var relative = RelativePath(kind);
            AddVersionDownload(relative, relative, new CheckData(kind, relative));
            return;
        }

        // The assembly version file comes with its signed manifest, all into the pending folder.
        m_PendingAssemblyFiles.Clear();
        AssembliesVersionStaging.Reset();
        foreach (var name in AssembliesVersionStaging.FileNames)
        {
            var local = AssembliesVersionStaging.PendingRelativePath(name);
            m_PendingAssemblyFiles.Add(local);
            AddVersionDownload(local, AssembliesVersionStaging.RemoteRelativePath(name), new CheckData(kind, local));
        }
    }

    private static void AddVersionDownload(string localRelative, string remoteRelative, CheckData data)
    {
        var local = Path.Combine(GameEntryMain.Resource.ReadWritePath, localRelative);
        GameEntryMain.Download.AddDownload(local, KelvoSettingsUtils.GetResDownLoadPath(remoteRelative), data);
    }

    private void OnDownloadSuccess(object? sender, GameEventArgs e)
    {
        var ne = (DownloadSuccessEventArgs)e;
        if (m_CheckVersionFailure || ne.UserData is not CheckData data)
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
                var text = File.ReadAllText(ne.DownloadPath);
                if (TryParseVersionInfo(text))
                {
                    GameEntryMain.Setting.SetString(PreLastVersionCfgKey, text);
                    UpdateResourceVersionList();
                }
                else
                {
                    ParseFailure(ne.DownloadUri, ne.DownloadPath);
                }

                break;
            case ResourcesType.Assemblies:
                try
                {
                    AssembliesVersionStaging.Install();
                }
                catch (Exception ex) when (ex is AssemblyTrustException or IOException or UnauthorizedAccessException)
                {
                    info.UpdateVersionFlag = false;
                    OpenFailureDialog(ex.Message, ne.DownloadUri, ne.DownloadPath);
                    return;
                }

                GameEntryMain.Assemblies.CheckVersionList(_ => info.LatestComplete = true);
                break;
            case ResourcesType.Config:
                GameEntryMain.ConfigTable.CheckVersionList(_ => info.LatestComplete = true);
                break;
        }
    }

    private void OnDownloadFailure(object? sender, GameEventArgs e)
    {
        var ne = (DownloadFailureEventArgs)e;
        if (m_CheckVersionFailure || ne.UserData is not CheckData data)
        {
            return;
        }

        var info = GetCheckVersionInfo(data.CheckType);
        if (info.DownLoadCount < m_DownLoadVersionRetryCount)
        {
            info.DownLoadCount++;
            var remote = data.CheckType == ResourcesType.Assemblies
                ? AssembliesVersionStaging.RemoteRelativePath(Path.GetFileName(data.RelativePath))
                : data.RelativePath;
            AddVersionDownload(data.RelativePath, remote, data);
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
        var resource = GameEntryMain.Resource;
        if (resource.CheckVersionList(m_VersionInfo.InternalResourceVersion) == CheckVersionListResult.Updated)
        {
            GetCheckVersionInfo(ResourcesType.Resources).LatestComplete = true;
            return;
        }

        resource.UpdateVersionList(m_VersionInfo.VersionListLength, m_VersionInfo.VersionListHashCode,
            m_VersionInfo.VersionListZipLength, m_VersionInfo.VersionListZipHashCode, m_UpdateVersionListCallbacks!);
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
            OnClickCancel = _ => OfflineRoad(),
        };
        StartupViews.OpenDialog(dialog);
    }

    private void OfflineRoad()
    {
        var text = GameEntryMain.Setting.GetString(LastVersionCfgKey, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            Application.Quit();
            return;
        }

        m_Result = 3;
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
                        FrameworkLog.Error("Parse VersionInfo failure.");
                    }

                    break;
                case ResourcesType.Assemblies:
                    GameEntryMain.Assemblies.CheckVersionList(_ => info.LatestComplete = true);
                    break;
                case ResourcesType.Config:
                    GameEntryMain.ConfigTable.CheckVersionList(_ => info.LatestComplete = true);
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
