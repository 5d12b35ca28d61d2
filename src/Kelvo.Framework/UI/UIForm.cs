/*
 * Ties a form's instance to its place in the UI module and forwards lifecycle calls to the
 * UIFormLogic component beside it. OnInit must come first, as it stores the identity and finds the
 * logic; UIManager then drives opening, closing and refocusing, while UIGroup drives pause, cover,
 * depth and update. Calls into the logic go through Guard, and do nothing when no logic was found.
 */
using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// The framework's record of one open UI form, a component on the form's instance: serial id, asset name,
/// group, depth in the group, and the form logic it drives.
/// </summary>
public sealed class UIForm : Component
{
    private UIFormLogic? m_UIFormLogic;

    public int SerialId { get; private set; }

    public string UIFormAssetName { get; private set; } = string.Empty;

    /// <summary>The form's instance (its scene object).</summary>
    public object Handle => SceneObject;

    public UIGroup? UIGroup { get; private set; }

    public int DepthInUIGroup { get; private set; }

    public bool PauseCoveredUIForm { get; private set; }

    public UIFormLogic? Logic => m_UIFormLogic;

    internal void OnInit(int serialId, string uiFormAssetName, UIGroup uiGroup, bool pauseCoveredUIForm, bool isNewInstance, object? userData)
    {
        SerialId = serialId;
        UIFormAssetName = uiFormAssetName;
        UIGroup = uiGroup;
        DepthInUIGroup = 0;
        PauseCoveredUIForm = pauseCoveredUIForm;
        // A reused instance keeps the logic it already found, so the lookup and the logic's own
        // OnInit are skipped.
        if (!isNewInstance)
        {
            return;
        }

        m_UIFormLogic = GetComponent<UIFormLogic>();
        // Only logged, so the manager still adds and opens the form as a bare record.
        if (m_UIFormLogic is null)
        {
            FrameworkLog.Error("UI form '{0}' can not get UI form logic.", uiFormAssetName);
            return;
        }

        Guard(() => m_UIFormLogic.OnInit(userData));
    }

    internal void OnRecycle()
    {
        // Runs before the fields are cleared, so the logic can still read them and an error logged
        // by Guard names the right serial id.
        Guard(() => m_UIFormLogic?.OnRecycle());
        SerialId = 0;
        DepthInUIGroup = 0;
        PauseCoveredUIForm = true;
    }

    internal void OnOpen(object? userData) => Guard(() => m_UIFormLogic?.OnOpen(userData));

    internal void OnClose(bool isShutdown, object? userData) => Guard(() => m_UIFormLogic?.OnClose(isShutdown, userData));

    internal void OnPause() => Guard(() => m_UIFormLogic?.OnPause());

    internal void OnResume() => Guard(() => m_UIFormLogic?.OnResume());

    internal void OnCover() => Guard(() => m_UIFormLogic?.OnCover());

    internal void OnReveal() => Guard(() => m_UIFormLogic?.OnReveal());

    internal void OnRefocus(object? userData) => Guard(() => m_UIFormLogic?.OnRefocus(userData));

    internal void OnUpdate(float elapseSeconds, float realElapseSeconds) => Guard(() => m_UIFormLogic?.OnUpdate(elapseSeconds, realElapseSeconds));

    internal void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        DepthInUIGroup = depthInUIGroup;
        Guard(() => m_UIFormLogic?.OnDepthChanged(uiGroupDepth, depthInUIGroup));
    }

    // A fault in one form's logic must not stop the module from driving the others.
    private void Guard(Action action)
    {
        // The exception ends here and the caller carries on as if the call had succeeded: a logic
        // that throws in OnOpen still leaves its form open.
        try
        {
            action();
        }
        catch (Exception ex)
        {
            FrameworkLog.Error("UI form '[{0}]{1}' failed: {2}", SerialId, UIFormAssetName, ex);
            EngineLog.LogException(ex);
        }
    }
}
