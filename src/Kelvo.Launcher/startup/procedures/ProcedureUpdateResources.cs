using Kelvo.Engine;
using Kelvo.Framework;
using Main.Runtime.UI;

namespace Main.Runtime.Procedure;

/// <summary>Steps of one file's progress.</summary>
public enum UpdateStateType
{
    Start = 0,
    Change = 1,
    Success = 2,
    Failure = 3,
}

/// <summary>The update record of one content kind.</summary>
public class UpdateResourceInfo
{
    public ResourcesType ResourcesType;
    public bool CheckComplete;
    public bool UpdateComplete;
    public bool NeedUpdate;
    public int UpdateCount;
    public long UpdateLength;

    public UpdateResourceInfo(ResourcesType resourcesType, bool checkComplete, bool updateComplete, bool needUpdate, int updateCount, long updateLength)
    {
        ResourcesType = resourcesType;
        CheckComplete = checkComplete;
        UpdateComplete = updateComplete;
        NeedUpdate = needUpdate;
        UpdateCount = updateCount;
        UpdateLength = updateLength;
    }
}

/// <summary>
/// Sizes what each kind still has to download, asks the user from 1 byte on, runs the updates side by side with
/// progress in the loading view, and accepts the pending resource record once all three kinds are complete.
/// </summary>
public sealed class ProcedureUpdateResources : ProcedureBase
{
    private const string NetworkFailureText = "当前网络不可用，请检查是否连接可用wifi或移动网络";
    private const string MissingFileText = "当前资源路径不存在，请联系技术人员检查后重新进入";

    private static readonly Action<object?> s_QuitApplication = _ => Application.Quit();

    private float m_LastUpdateTime;
    private bool m_NoticeUpdate;
    private CommitStep m_Commit;
    private readonly OrderedTable<ResourcesType, UpdateResourceInfo> m_UpdateResourceInfos = new();
    private long m_UpdateTotalZipLength;
    private readonly UpdateProgressList m_UpdateInfoDatas = new();

    public override bool UseNativeDialog => true;

    private enum CommitStep
    {
        None,
        Committing,
        Done,
        Failed,
    }

    /// <summary>One entry of the per-file progress list.</summary>
    public sealed class UpdateInfoData
    {
        private readonly string m_Name;

        public UpdateInfoData(string name)
        {
            m_Name = name;
        }

        public string Name => m_Name;

        public int Length { get; set; }
    }

    private static string BaseGroupName => KelvoSettingsUtils.KelvoGlobalSettings.BaseAssetsRootName;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_NoticeUpdate = false;
        m_Commit = CommitStep.None;
        m_UpdateResourceInfos.Clear();
        m_UpdateResourceInfos.Add(ResourcesType.Resources, new UpdateResourceInfo(ResourcesType.Resources, false, false, false, 0, 0));
        m_UpdateResourceInfos.Add(ResourcesType.Config, new UpdateResourceInfo(ResourcesType.Config, false, false, false, 0, 0));
        m_UpdateResourceInfos.Add(ResourcesType.Assemblies, new UpdateResourceInfo(ResourcesType.Assemblies, false, false, false, 0, 0));
        m_LastUpdateTime = 0;
        m_UpdateInfoDatas.Clear();

        var events = GameEntryMain.Event;
        UpdateEvents.Subscribe(events);

        StartupViews.Root?.OnOpenLoadingForm(true);
        if (GameEntryMain.Base.EditorResourceMode)
        {
            if (KelvoSettingsUtils.KelvoGlobalSettings.ReadLocalConfigInEditor)
            {
                var config = GetUpdateResourceInfo(ResourcesType.Config);
                config.CheckComplete = true;
                config.NeedUpdate = false;
                config.UpdateCount = 0;
                config.UpdateLength = 0;
            }
            else
            {
                GameEntryMain.ConfigTable.CheckConfigVersion(OnCheckConfigComplete);
            }

            foreach (var kind in new[] { ResourcesType.Resources, ResourcesType.Assemblies })
            {
                var info = GetUpdateResourceInfo(kind);
                info.CheckComplete = true;
                info.UpdateComplete = true;
                info.NeedUpdate = false;
            }

            NoticeUpdate();
            return;
        }

        GameEntryMain.ConfigTable.CheckConfigVersion(OnCheckConfigComplete);
        GameEntryMain.Resource.CheckResources(OnCheckResourcesComplete);
        GameEntryMain.Assemblies.CheckAssemblies(BaseGroupName, OnCheckAssembliesComplete);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        foreach (var pair in m_UpdateResourceInfos)
        {
            if (!pair.Value.CheckComplete)
            {
                return;
            }
        }

        if (!m_NoticeUpdate)
        {
            NoticeUpdate();
        }

        foreach (var pair in m_UpdateResourceInfos)
        {
            if (!pair.Value.UpdateComplete)
            {
                return;
            }
        }

        if (m_Commit == CommitStep.None)
        {
            Commit();
        }

        if (m_Commit == CommitStep.Done)
        {
            ChangeState<ProcedureLoadAssembly>(procedureOwner);
        }
    }

    /// <summary>
    /// Every kind is complete: the pending record and the sets downloaded against it become the accepted ones in
    /// one commit (<see cref="UpdateTransaction"/>), so a kill from here on finishes the whole set at the next start,
    /// never one kind of it. The moves run off the main thread; a failure opens the failure dialog.
    /// </summary>
    private void Commit()
    {
        m_Commit = CommitStep.Committing;
        var record = GameEntryMain.Setting.GetString(ProcedureCheckVersion.PreLastVersionCfgKey, string.Empty);
        UpdateTransaction.Commit(record, error =>
        {
            if (error is null)
            {
                m_Commit = CommitStep.Done;
                return;
            }

            m_Commit = CommitStep.Failed;
            Logger.Error("Can not move the downloaded content into place: " + error);
            OpenFailureDialog(NetworkFailureText);
        });
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        base.OnLeave(procedureOwner, isShutdown);
        UpdateEvents.Unsubscribe(GameEntryMain.Event);
    }

    // The events this procedure listens to while it runs; OnEnter puts them on and OnLeave takes them off.
    private EventSubscriptions? m_UpdateEvents;

    private EventSubscriptions UpdateEvents => m_UpdateEvents ??= new(
        (ResourceUpdateStartEventArgs.EventId, OnResourceUpdateStart),
        (ResourceUpdateChangedEventArgs.EventId, OnResourceUpdateChanged),
        (ResourceUpdateSuccessEventArgs.EventId, OnResourceUpdateSuccess),
        (ResourceUpdateFailureEventArgs.EventId, OnResourceUpdateFailure),
        (DownloadStartEventArgs.EventId, OnDownloadStart),
        (DownloadSuccessEventArgs.EventId, OnDownloadSuccess),
        (DownloadUpdateEventArgs.EventId, OnDownloadUpdate),
        (DownloadFailureEventArgs.EventId, OnDownloadFailure));

    private UpdateResourceInfo GetUpdateResourceInfo(ResourcesType kind)
    {
        try
        {
            if (!m_UpdateResourceInfos.TryGetValue(kind, out var info))
            {
                throw new Exception("Can not find the UpdateResourceInfo for the specified ResourcesType");
            }

            return info;
        }
        catch (Exception ex)
        {
            Logger.Error(ex.ToString());
            throw;
        }
    }

    private void OnCheckConfigComplete(int updateCount, long updateLength) => OnKindChecked(ResourcesType.Config, updateCount, updateLength);

    private void OnCheckAssembliesComplete(int updateCount, long updateTotalLength) => OnKindChecked(ResourcesType.Assemblies, updateCount, updateTotalLength);

    private void OnKindChecked(ResourcesType kind, int count, long length)
    {
        var info = GetUpdateResourceInfo(kind);
        info.CheckComplete = true;
        info.UpdateCount = count;
        info.NeedUpdate = count > 0;
        info.UpdateLength = length;
    }

    private void OnCheckResourcesComplete(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength)
    {
        var group = GameEntryMain.Resource.GetResourceGroup(BaseGroupName);
        if (group is null)
        {
            // The check can never answer for a group the list does not have: the user gets the way out.
            Logger.Error("has no resource group '" + BaseGroupName + "',");
            OpenFailureDialog(MissingFileText);
            return;
        }

        var info = GetUpdateResourceInfo(ResourcesType.Resources);
        info.CheckComplete = true;
        info.NeedUpdate = !group.Ready;
        info.UpdateCount = group.TotalCount - group.ReadyCount;
        info.UpdateLength = group.TotalCompressedLength - group.ReadyCompressedLength;
    }

    private void NoticeUpdate()
    {
        m_NoticeUpdate = true;
        long sum = 0;
        foreach (var pair in m_UpdateResourceInfos)
        {
            sum += pair.Value.UpdateLength;
        }

        m_UpdateTotalZipLength = sum;
        if (sum < 1)
        {
            StartUpdate();
            return;
        }

        var size = FileUtils.GetLengthString(sum);
        Logger.Info(Kelvo.Framework.Utility.Text.Format("有{0}更新", size));
        StartupViews.OpenDialog(new DialogParams
        {
            Mode = 2,
            Title = "提示",
            Message = Kelvo.Framework.Utility.Text.Format("更新文件大小{0}，建议你在WIFI环境下进行下载，是否现在更新？", size),
            ConfirmText = "确定",
            OnClickConfirm = _ => StartUpdate(),
            CancelText = "取消",
            OnClickCancel = s_QuitApplication,
        });
    }

    private void StartUpdate()
    {
        foreach (var pair in m_UpdateResourceInfos.ToList())
        {
            var info = pair.Value;
            if (!info.NeedUpdate)
            {
                info.UpdateComplete = true;
                continue;
            }

            switch (pair.Key)
            {
                case ResourcesType.Resources:
                    Logger.Info("Start update resource group " + BaseGroupName + " ");
                    GameEntryMain.Resource.UpdateResources(BaseGroupName, OnUpdateResourcesComplete);
                    break;
                case ResourcesType.Config:
                    Logger.Info("Start update config ");
                    GameEntryMain.ConfigTable.UpdateConfigs(OnUpdateConfigComplete);
                    break;
                case ResourcesType.Assemblies:
                    GameEntryMain.Assemblies.UpdateAssemblies(BaseGroupName, OnUpdateAssembliesComplete);
                    break;
            }
        }
    }

    private void OnUpdateConfigComplete(bool result) =>
        OnKindUpdated(ResourcesType.Config, result, "Update config complete with errors.", "Update config complete with no errors.");

    private void OnUpdateResourcesComplete(IResourceGroup resourceGroup, bool result) =>
        OnKindUpdated(ResourcesType.Resources, result, "Update resources complete with errors.", "Update resources complete with no errors.");

    private void OnUpdateAssembliesComplete(string groupName, bool result) =>
        OnKindUpdated(ResourcesType.Assemblies, result, "Update Assemblies complete with errors.", "Update Assemblies complete with no errors.");

    private void OnKindUpdated(ResourcesType kind, bool result, string errorText, string successText)
    {
        if (!result)
        {
            // A kind that gave up would leave the loading view waiting for ever: the user gets the way out.
            Logger.Error(errorText);
            OpenFailureDialog(NetworkFailureText);
            return;
        }

        GetUpdateResourceInfo(kind).UpdateComplete = true;
        Logger.Info(successText);
    }

    private void OnResourceUpdateStart(object? sender, GameEventArgs e)
    {
        var ne = (ResourceUpdateStartEventArgs)e;
        RefreshFile(ne.Name, 0, UpdateStateType.Start);
        m_UpdateInfoDatas.Add(ne.Name);
    }

    private void OnResourceUpdateChanged(object? sender, GameEventArgs e)
    {
        var ne = (ResourceUpdateChangedEventArgs)e;
        RefreshFile(ne.Name, (int)ne.CurrentLength, UpdateStateType.Change);
    }

    private void OnResourceUpdateSuccess(object? sender, GameEventArgs e)
    {
        var ne = (ResourceUpdateSuccessEventArgs)e;
        RefreshFile(ne.Name, (int)ne.CompressedLength, UpdateStateType.Success);
    }

    private void OnResourceUpdateFailure(object? sender, GameEventArgs e)
    {
        var ne = (ResourceUpdateFailureEventArgs)e;
        var text = "Update resource '" + ne.Name + "' failure from '" + ne.DownloadUri + "' with error message '" + ne.ErrorMessage
                   + "', retry count '" + ne.RetryCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "'.";
        if (ne.RetryCount < ne.TotalRetryCount)
        {
            Logger.Info(text);
            RefreshFile(ne.Name, 0, UpdateStateType.Failure);
            return;
        }

        Logger.Error(text);
        OpenFailureDialog(NetworkFailureText);
    }

    private static string? ContentName(object? userData) => userData switch
    {
        ConfigInfo config => config.Name,
        AssemblyInfo assembly => assembly.Name,
        _ => null,
    };

    private void OnDownloadStart(object? sender, GameEventArgs e)
    {
        var name = ContentName(((DownloadStartEventArgs)e).UserData);
        if (name is null)
        {
            return;
        }

        RefreshFile(name, 0, UpdateStateType.Start);
        m_UpdateInfoDatas.Add(name);
    }

    private void OnDownloadUpdate(object? sender, GameEventArgs e)
    {
        var ne = (DownloadUpdateEventArgs)e;
        var name = ContentName(ne.UserData);
        if (name is not null)
        {
            RefreshFile(name, (int)ne.CurrentLength, UpdateStateType.Change);
        }
    }

    private void OnDownloadSuccess(object? sender, GameEventArgs e)
    {
        var ne = (DownloadSuccessEventArgs)e;
        var name = ContentName(ne.UserData);
        if (name is not null)
        {
            RefreshFile(name, (int)ne.CurrentLength, UpdateStateType.Success);
        }
    }

    private void OnDownloadFailure(object? sender, GameEventArgs e)
    {
        var ne = (DownloadFailureEventArgs)e;
        var name = ContentName(ne.UserData);
        if (name is null)
        {
            return;
        }

        if (string.Equals(ne.ErrorMessage, DownloadErrorTexts.NoResponse, StringComparison.Ordinal))
        {
            OpenFailureDialog(NetworkFailureText);
        }
        else if (ne.ErrorMessage is not null && ne.ErrorMessage.Contains(DownloadErrorTexts.NotFound, StringComparison.Ordinal))
        {
            OpenFailureDialog(MissingFileText);
        }
        else
        {
            RefreshFile(name, 0, UpdateStateType.Failure);
        }
    }

    private void RefreshFile(string name, int length, UpdateStateType state)
    {
        if (!m_UpdateInfoDatas.Contains(name))
        {
            return;
        }

        switch (state)
        {
            case UpdateStateType.Start:
                Logger.Warning("Update '" + name + "' is invalid.");
                break;
            case UpdateStateType.Success:
                Logger.Warning("Update '" + name + "' is success.");
                break;
            case UpdateStateType.Failure:
                Logger.Warning("Update '" + name + "' is failure.");
                m_UpdateInfoDatas.RemoveFirst(name);
                RefreshProgress();
                return;
        }

        m_UpdateInfoDatas.SetLength(name, length);
        RefreshProgress();
    }

    private void RefreshProgress()
    {
        var done = m_UpdateInfoDatas.LengthSum;
        var speed = GameEntryMain.Download.CurrentSpeed;
        if (Time.TimeSinceStart - m_LastUpdateTime > 1f)
        {
            m_LastUpdateTime = Time.TimeSinceStart;
            Logger.Info(UpdateProgressTexts.RemainingTime(done, m_UpdateTotalZipLength, speed));
        }

        var tip = UpdateProgressTexts.Tip(done, m_UpdateTotalZipLength, speed);
        StartupViews.Root?.UILoadingForm?.RefreshProgress(done, m_UpdateTotalZipLength, tip);
    }

    private static void OpenFailureDialog(string message)
    {
        var dialog = ReferencePool.Acquire<DialogParams>();
        dialog.Mode = 1;
        dialog.Title = string.Empty;
        dialog.Message = message;
        dialog.ConfirmText = "确认";
        dialog.OnClickConfirm = s_QuitApplication;
        StartupViews.OpenDialog(dialog);
    }
}
