/*
 * Gives launcher code its lookups into the UI component's scene tree, its group handling and two
 * frame-stepped animations. The lookups share one HostFields object: each finds its engine object
 * on first use, keeps it, and looks it up again once that object is no longer live. The rectangle
 * and the canvas scaler are reached through InstanceRoot, so they depend on that child being
 * found. The two coroutines share no state and advance as their enumerator is stepped.
 */
using System.Collections;
using System.Numerics;
using Kelvo.Engine;
using Kelvo.Framework;
using Main.Runtime.UI;

namespace Main.Runtime;

/// <summary>
/// Operations on the framework's UI component: cached UI roots, groups with the launcher's group helper,
/// closing by group, reaching the launcher root view, and two frame-stepped interpolations.
/// </summary>
public static class UIExtension
{
    private sealed class HostFields
    {
        public Transform? m_InstanceRoot;
        public RectTransform? m_InstanceRootRect;
        public CanvasScaler? m_CanvasScalar;
        public UIManager? m_UIManager;
        public Camera? m_UICamera;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    private static readonly string m_UIGroupHelperTypeName = "Main.Runtime.KelvoUIGroupHelper";
    private static readonly UIGroupHelperBase? m_CustomUIGroupHelper = null;

    public static Transform? InstanceRoot
    {
        get
        {
            // IsLive, not a plain null test, lets a destroyed root be found again. Without a UI
            // component the result is null and the next read tries again.
            if (!EngineObject.IsLive(Host.m_InstanceRoot))
            {
                var ui = GameEntryMain.UI;
                Host.m_InstanceRoot = ui is null ? null : ui.Transform.Find("UI Form Instances");
            }

            return Host.m_InstanceRoot;
        }
    }

    public static RectTransform? InstanceRootRect
    {
        get
        {
            if (!EngineObject.IsLive(Host.m_InstanceRootRect))
            {
                // A root whose transform is not a RectTransform gives null here, not an exception.
                Host.m_InstanceRootRect = InstanceRoot as RectTransform;
            }

            return Host.m_InstanceRootRect;
        }
    }

    /// <summary>
    /// A null result is not kept, so a read before the UI component exists is simply repeated by
    /// the next one; a manager once found is kept.
    /// </summary>
    public static UIManager? UIManager => Host.m_UIManager ??= GameEntryMain.UI?.Manager;

    public static Camera? UICamera
    {
        get
        {
            var ui = GameEntryMain.UI;
            // The UI component must be live as well, because its Transform is read to find the
            // child.
            if (!EngineObject.IsLive(Host.m_UICamera) && EngineObject.IsLive(ui))
            {
                var child = ui.Transform.Find("UICamera");
                if (child is not null)
                {
                    Host.m_UICamera = child.SceneObject.GetComponent<Camera>();
                }
            }

            return Host.m_UICamera;
        }
    }

    public static Transform? GetInstanceRoot(this UIComponent uIComponent) => InstanceRoot;

    public static RectTransform? GetInstanceRootRect(this UIComponent uIComponent) => InstanceRootRect;

    public static Camera? GetUICamera(this UIComponent uIComponent) => UICamera;

    public static CanvasScaler? GetCanvasScalar(this UIComponent uIComponent)
    {
        if (!EngineObject.IsLive(Host.m_CanvasScalar))
        {
            Host.m_CanvasScalar = InstanceRoot?.SceneObject.GetComponent<CanvasScaler>();
        }

        return Host.m_CanvasScalar;
    }

    /// <summary>
    /// Needs the instance root and its CanvasScaler to exist already: the scaler is used without a
    /// null test.
    /// </summary>
    public static void ReloadCanvasScalar(this UIComponent uIComponent, Vector2 resolution) =>
        GetCanvasScalar(uIComponent)!.ReferenceResolution = resolution;

    /// <summary>Adds a UI group; with <paramref name="isDefaultUIGroupHelper"/> false its helper is the launcher's group helper.</summary>
    public static bool AddUIGroup(this UIComponent uIComponent, string uiGroupName, int depth, bool isDefaultUIGroupHelper)
    {
        if (isDefaultUIGroupHelper)
        {
            return uIComponent.AddUIGroup(uiGroupName, depth);
        }

        var manager = UIManager!;
        // A taken name is refused before a helper is created, so a repeated call leaves no extra
        // scene object behind.
        if (manager.HasUIGroup(uiGroupName))
        {
            return false;
        }

        // The custom helper is null, so the type name decides what is created. The count passed is
        // the number of groups before this one joins.
        var helper = HelperFactory.CreateHelper(m_UIGroupHelperTypeName, m_CustomUIGroupHelper, manager.UIGroupCount);
        if (helper is null)
        {
            FrameworkLog.Error("Can not create UI group helper.");
            return false;
        }

        helper.Name = Kelvo.Framework.Utility.Text.Format("UI Group - {0}", uiGroupName);
        helper.SceneObject.Layer = UIComponent.UILayer;
        helper.Transform.SetParent(InstanceRoot);
        // Set after parenting, so the local scale under the instance root ends at one whatever
        // SetParent did to it.
        helper.Transform.LocalScale = Vector3.One;
        return manager.AddUIGroup(uiGroupName, depth, helper);
    }

    /// <summary>Moves a canvas group's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds of unscaled time.</summary>
    public static IEnumerator FadeToAlpha(this CanvasGroup canvasGroup, float alpha, float duration)
    {
        var time = 0f;
        var originalAlpha = canvasGroup.Alpha;
        // A duration of zero or less skips the loop, so the target is set at once without a yield.
        while (time < duration)
        {
            time += Time.UnscaledDeltaTime;
            // Works from the starting alpha, not the last one, so steps do not add up errors. From
            // 1 to 0 over 0.5 s, 0.1 s gives 1 + 0.2 * -1 = 0.8; the clamp stops a long last frame
            // from passing the target.
            canvasGroup.Alpha = originalAlpha + Math.Clamp(time / duration, 0f, 1f) * (alpha - originalAlpha);
            yield return WaitForEndOfFrame.Instance;
        }

        canvasGroup.Alpha = alpha;
    }

    /// <summary>Moves a slider's value to <paramref name="value"/> over <paramref name="duration"/> seconds of unscaled time.</summary>
    public static IEnumerator SmoothValue(this Slider slider, float value, float duration)
    {
        var time = 0f;
        var originalValue = slider.Value;
        while (time < duration)
        {
            time += Time.UnscaledDeltaTime;
            // Same stepping as FadeToAlpha: from 0.2 to 0.6 over 2 s, the value after 0.5 s is 0.2
            // + 0.25 * 0.4 = 0.3.
            slider.Value = originalValue + Math.Clamp(time / duration, 0f, 1f) * (value - originalValue);
            yield return WaitForEndOfFrame.Instance;
        }

        slider.Value = value;
    }

    /// <summary>
    /// A view with no UIForm raises a FrameworkException carrying its name, so null never reaches
    /// the component's own overload.
    /// </summary>
    public static void CloseUIForm(this UIComponent uiComponent, UIBaseForm uiForm) =>
        uiComponent.CloseUIForm(uiForm.UIForm ?? throw new FrameworkException($"'{uiForm.Name}' was not opened by the UI module."));

    public static void CloseUIWithUIGroup(this UIComponent uIComponent, string uiGroupName)
    {
        // Closes just the group's current form, by serial id. A null manager, group or current
        // form makes the call do nothing.
        var group = UIManager?.GetUIGroup(uiGroupName);
        var current = group?.CurrentUIForm;
        if (current is not null)
        {
            uIComponent.CloseUIForm(current.SerialId);
        }
    }

    /// <summary>
    /// Switches on an object that already lies under the instance root; nothing is loaded, and a
    /// missing root or child is passed over.
    /// </summary>
    public static void OpenUIInitRootForm(this UIComponent uiComponent) =>
        InstanceRoot?.Find("UIInitRootForm")?.SceneObject.SetActive(true);

    /// <summary>
    /// Null until the root view's OnInit has stored itself as the instance.
    /// </summary>
    public static UIInitRootForm? KelvoUIInitRootForm(this UIComponent uiComponent) => UIInitRootForm.Instance;
}
