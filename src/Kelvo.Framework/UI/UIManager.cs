/*
 * Opens, closes, finds and updates UI forms across named groups. OpenUIForm hands out a serial id
 * and asks the asset loader for the template; OnLoadSuccess builds the form through the helper,
 * adds it to its group and raises success, while load errors and handled build errors end in Fail.
 * The serial id ties the steps together: it sits in m_BeingLoaded during the load, moves to
 * m_ReleaseOnLoad if the form is closed meanwhile, and is carried by the form once open.
 * UIFormHelper must be set before the first open.
 */
using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// The UI module: groups by name, forms by serial id. Opening loads the form template by asset name through
/// the asset loader, then instantiates, places and opens it; a form closed while its template still loads is
/// dropped when the load ends.
/// </summary>
public sealed class UIManager
{
    /// <summary>
    /// Travels through the loader as user data, so each callback gets back its own request even
    /// when several loads share an asset name.
    /// </summary>
    private sealed record OpenInfo(int SerialId, UIGroup Group, bool PauseCoveredUIForm, object? UserData);

    private readonly Dictionary<string, UIGroup> m_Groups = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> m_BeingLoaded = new();
    /// <summary>
    /// Ids closed during their load. The load itself is not aborted; its callback removes the id
    /// and drops the result.
    /// </summary>
    private readonly HashSet<int> m_ReleaseOnLoad = new();
    /// <summary>
    /// The template behind each open form, kept so that closing can hand it to the helper together
    /// with the instance.
    /// </summary>
    private readonly Dictionary<UIForm, object> m_Assets = new();
    private readonly LoadAssetCallbacks m_LoadCallbacks;
    private int m_Serial;
    private bool m_IsShutdown;

    internal UIManager(Func<IResourceManager> assetLoader)
    {
        m_AssetLoader = assetLoader;
        m_LoadCallbacks = new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);
    }

    /// <summary>
    /// Asked again at each open, so a changed loader applies to the next form without a new
    /// manager.
    /// </summary>
    private readonly Func<IResourceManager> m_AssetLoader;

    public UIFormHelperBase? UIFormHelper { get; set; }

    public int UIGroupCount => m_Groups.Count;

    public event Action<OpenUIFormSuccessEventArgs>? OpenUIFormSuccess;

    public event Action<OpenUIFormFailureEventArgs>? OpenUIFormFailure;

    public event Action<CloseUIFormCompleteEventArgs>? CloseUIFormComplete;

    public bool HasUIGroup(string uiGroupName) => !string.IsNullOrEmpty(uiGroupName) && m_Groups.ContainsKey(uiGroupName);

    public UIGroup? GetUIGroup(string uiGroupName) =>
        !string.IsNullOrEmpty(uiGroupName) && m_Groups.TryGetValue(uiGroupName, out var g) ? g : null;

    public UIGroup[] GetAllUIGroups() => m_Groups.Values.ToArray();

    public bool AddUIGroup(string uiGroupName, int uiGroupDepth, UIGroupHelperBase uiGroupHelper)
    {
        // A null or empty name passes this check, but the UIGroup constructor then throws before
        // anything is added.
        if (HasUIGroup(uiGroupName))
        {
            return false;
        }

        m_Groups.Add(uiGroupName, new UIGroup(uiGroupName, uiGroupDepth, uiGroupHelper));
        return true;
    }

    public bool IsLoadingUIForm(int serialId) => m_BeingLoaded.ContainsKey(serialId);

    public bool IsLoadingUIForm(string uiFormAssetName) => m_BeingLoaded.ContainsValue(uiFormAssetName);

    public int[] GetAllLoadingUIFormSerialIds() => m_BeingLoaded.Keys.ToArray();

    public bool HasUIForm(int serialId) => GetUIForm(serialId) is not null;

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) is not null;

    /// <summary>
    /// Searches open forms only; one that is still loading gives null and is found through
    /// IsLoadingUIForm.
    /// </summary>
    public UIForm? GetUIForm(int serialId)
    {
        foreach (var g in m_Groups.Values)
        {
            var f = g.GetUIForm(serialId);
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }

    public UIForm? GetUIForm(string uiFormAssetName)
    {
        foreach (var g in m_Groups.Values)
        {
            var f = g.GetUIForm(uiFormAssetName);
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }

    public UIForm[] GetAllLoadedUIForms() => m_Groups.Values.SelectMany(g => g.GetAllUIForms()).ToArray();

    /// <summary>
    /// A closed form fails this test, because OnRecycle set its serial id to 0 while the ids handed
    /// out start at 1.
    /// </summary>
    public bool IsValidUIForm(UIForm? uiForm) => uiForm is not null && HasUIForm(uiForm.SerialId);

    /// <summary>Starts opening a form; returns its serial id at once.</summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm = false, object? userData = null)
    {
        if (UIFormHelper is null)
        {
            throw new FrameworkException("You must set UI form helper first.");
        }

        if (string.IsNullOrEmpty(uiFormAssetName))
        {
            throw new FrameworkException("UI form asset name is invalid.");
        }

        var group = GetUIGroup(uiGroupName) ?? throw new FrameworkException(Utility.Text.Format("UI group '{0}' is not exist.", uiGroupName));
        var serialId = ++m_Serial;
        // Recorded before the load starts: if the loader calls back inside LoadAsset, the callback
        // must find the entry to remove, or the form would stay marked as loading.
        m_BeingLoaded.Add(serialId, uiFormAssetName);
        m_AssetLoader().LoadAsset(uiFormAssetName, null, m_LoadCallbacks, new OpenInfo(serialId, group, pauseCoveredUIForm, userData));
        return serialId;
    }

    public void CloseUIForm(int serialId, object? userData = null)
    {
        // No UIForm exists yet, so the id is only marked; neither OnClose nor a close event
        // follows.
        if (IsLoadingUIForm(serialId))
        {
            m_ReleaseOnLoad.Add(serialId);
            m_BeingLoaded.Remove(serialId);
            return;
        }

        var form = GetUIForm(serialId) ?? throw new FrameworkException(Utility.Text.Format("Can not find UI form '{0}'.", serialId));
        CloseUIForm(form, userData);
    }

    public void CloseUIForm(UIForm uiForm, object? userData = null) => CloseUIForm(uiForm, userData, isShutdown: false);

    public void CloseAllLoadedUIForms(object? userData = null)
    {
        foreach (var f in GetAllLoadedUIForms())
        {
            // The array is a snapshot, and closing one form may lead its logic or a listener to
            // close others; closing those again would throw in RemoveUIForm.
            if (HasUIForm(f.SerialId))
            {
                CloseUIForm(f, userData);
            }
        }
    }

    public void CloseAllLoadingUIForms()
    {
        foreach (var id in m_BeingLoaded.Keys)
        {
            m_ReleaseOnLoad.Add(id);
        }

        m_BeingLoaded.Clear();
    }

    public void RefocusUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        var group = uiForm.UIGroup ?? throw new FrameworkException("UI group is invalid.");
        group.RefocusUIForm(uiForm);
        // Comes before OnRefocus so that, unless the group is paused, the form is already resumed
        // and revealed when its logic hears of the refocus.
        group.Refresh();
        uiForm.OnRefocus(userData);
    }

    internal void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Walks a copy, because a form's update may add a group.
        foreach (var g in m_Groups.Values.ToArray())
        {
            g.Update(elapseSeconds, realElapseSeconds);
        }
    }

    /// <summary>Closes every open form as a shutdown close and forgets loads in flight.</summary>
    internal void Shutdown()
    {
        // Set first, so a template that arrives later is released instead of becoming a form in a
        // group that is gone.
        m_IsShutdown = true;
        foreach (var f in GetAllLoadedUIForms())
        {
            CloseUIForm(f, null, isShutdown: true);
        }

        m_BeingLoaded.Clear();
        m_ReleaseOnLoad.Clear();
        m_Groups.Clear();
    }

    private void CloseUIForm(UIForm uiForm, object? userData, bool isShutdown)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        var group = uiForm.UIGroup ?? throw new FrameworkException("UI group is invalid.");
        // Leaving the group first sends the form its cover and pause calls before OnClose, and
        // keeps it out of the Refresh below, which may reveal or resume the forms behind it.
        group.RemoveUIForm(uiForm);
        uiForm.OnClose(isShutdown, userData);
        group.Refresh();
        // Read before OnRecycle, which sets the serial id to 0, because the event still needs it.
        var serialId = uiForm.SerialId;
        var assetName = uiForm.UIFormAssetName;
        uiForm.OnRecycle();
        m_Assets.Remove(uiForm, out var asset);
        UIFormHelper?.ReleaseUIForm(asset, uiForm.SceneObject);
        if (isShutdown)
        {
            return;
        }

        var e = ReferencePool.Acquire<CloseUIFormCompleteEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = assetName;
        e.UIGroup = group;
        e.UserData = userData;
        Raise(CloseUIFormComplete, e);
    }

    private void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
    {
        var info = (OpenInfo)userData!;
        // If OpenUIForm returned 7 and CloseUIForm(7) came during the load, Remove(7) is true here
        // and the template is released; there is no instance yet to destroy.
        if (m_IsShutdown || m_ReleaseOnLoad.Remove(info.SerialId))
        {
            UIFormHelper?.ReleaseUIForm(asset, null);
            return;
        }

        m_BeingLoaded.Remove(info.SerialId);
        object? instance = null;
        try
        {
            instance = UIFormHelper!.InstantiateUIForm(asset);
            // A null from either helper step leads to the exception below and so to the failure
            // event.
            var form = instance is null ? null : UIFormHelper.CreateUIForm(instance, info.Group, info.UserData);
            if (form is null)
            {
                throw new FrameworkException("Can not create UI form in UI form helper.");
            }

            m_Assets[form] = asset;
            // OnInit stores the id and name that group lookups read, so it precedes AddUIForm.
            // OnOpen precedes Refresh, so the logic is open before it gets its resume, reveal and
            // depth calls.
            form.OnInit(info.SerialId, assetName, info.Group, info.PauseCoveredUIForm, isNewInstance: true, info.UserData);
            info.Group.AddUIForm(form);
            form.OnOpen(info.UserData);
            info.Group.Refresh();
            var e = ReferencePool.Acquire<OpenUIFormSuccessEventArgs>();
            e.UIForm = form;
            e.Duration = duration;
            e.UserData = info.UserData;
            Raise(OpenUIFormSuccess, e);
        }
        catch (Exception ex) when (ex is FrameworkException or InvalidDataException or InvalidOperationException)
        {
            // The instance is still null when instantiation itself failed; the helper then has
            // only the template to let go.
            UIFormHelper?.ReleaseUIForm(asset, instance);
            Fail(info, assetName, ex.Message);
        }
    }

    private void OnLoadFailure(string assetName, string errorMessage, object? userData)
    {
        var info = (OpenInfo)userData!;
        // The form was closed during its load, so the failure is dropped without an event.
        if (m_ReleaseOnLoad.Remove(info.SerialId))
        {
            return;
        }

        m_BeingLoaded.Remove(info.SerialId);
        Fail(info, assetName, Utility.Text.Format("Load UI form failure, asset name '{0}', error message '{1}'.", assetName, errorMessage));
    }

    private void Fail(OpenInfo info, string assetName, string message)
    {
        var e = ReferencePool.Acquire<OpenUIFormFailureEventArgs>();
        e.SerialId = info.SerialId;
        e.UIFormAssetName = assetName;
        e.UIGroupName = info.Group.Name;
        e.PauseCoveredUIForm = info.PauseCoveredUIForm;
        e.ErrorMessage = message;
        e.UserData = info.UserData;
        // Logs only when there is neither a direct listener nor an event component, so the failure
        // does not pass unnoticed.
        if (OpenUIFormFailure is null && FrameworkEntry.GetComponent<EventComponent>() is null)
        {
            FrameworkLog.Error(message);
        }

        Raise(OpenUIFormFailure, e);
    }

    // Listeners on the manager hear it at once; the event pool delivers it later in the frame and then
    // returns the record to the reference pool.
    private static void Raise<T>(Action<T>? listeners, T e) where T : GameEventArgs
    {
        // Direct listeners must run first, because the next call gives the record away.
        listeners?.Invoke(e);
        EventComponent.FireOrRelease(null, e);
    }
}
