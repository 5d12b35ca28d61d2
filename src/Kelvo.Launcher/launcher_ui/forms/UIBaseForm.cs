/*
 * Gives a UI form its canvas, fades, depth sorting and message forwarding. OnInit prepares the
 * components that the other methods rely on; OnOpen registers events and starts the fade-in, and
 * OnClose removes the events again. Close runs the other way round: it fades out first and only
 * then asks the UI module to close the form. Both fades work on the one canvas group, so each
 * start first stops whatever routine is still running.
 */
using System.Collections;
using Kelvo.Engine;
using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// Base of every UI form: its own canvas with overridden sorting, a canvas group that fades in on open and
/// out on close (in unscaled time), a full-stretch rectangle, a raycaster, the depth rule that stacks groups
/// and forms, and message-bus forwarding.
/// </summary>
public class UIBaseForm : UIFormLogic, IMessenger
{
    /// <summary>
    /// The sorting distance between neighbouring forms of a group. Nested canvases must stay less
    /// than 100 above their form's own canvas, or they reach the next form's range.
    /// </summary>
    public const int DepthFactor = 100;

    // The group helper's factor: a group of depth d sorts at d + 10000, and its forms above it.
    private const int GroupDepthOffset = 10000;

    private sealed class HostFields
    {
        public Font? s_MainFont;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    protected Canvas? m_CachedCanvas;
    protected CanvasGroup? m_CanvasGroup;
    /// <summary>
    /// Set by OnClose and read by the Open without arguments, which starts no fade after a
    /// shutdown.
    /// </summary>
    private bool m_IsShutdown;
    private RoutineHandle? m_OpenRoutine;
    private RoutineHandle? m_CloseRoutine;

    public int OriginalDepth { get; private set; }

    /// <summary>
    /// Usable only after OnInit, which assigns the canvas.
    /// </summary>
    public int Depth => m_CachedCanvas!.SortingOrder;

    /// <summary>The main font last given to <see cref="SetMainFont"/>.</summary>
    public static Font? MainFont => Host.s_MainFont;

    public static void SetMainFont(Font? mainFont)
    {
        // A null font is logged and leaves the former font in place.
        if (mainFont is null)
        {
            FrameworkLog.Error("Main font is invalid.");
            return;
        }

        Host.s_MainFont = mainFont;
        var probe = new SceneObject("Font", rectTransform: true);
        probe.AddComponent<Text>().Font = mainFont;
        Destroy(probe);
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_CachedCanvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        m_CachedCanvas.OverrideSorting = true;
        // Taken before any depth change moves the order, since OnDepthChanged adds this authored
        // value each time.
        OriginalDepth = m_CachedCanvas.SortingOrder;
        m_CanvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        var rect = SceneObject.EnsureRectTransform();
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        if (GetComponent<GraphicRaycaster>() is null)
        {
            SceneObject.AddComponent<GraphicRaycaster>();
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // A subclass's registrations are in place before the fade starts; OnClose calls the
        // counterpart.
        OnRegisterEvent();
        Open();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        m_IsShutdown = isShutdown;
        if (isShutdown)
        {
            StopRoutines();
        }

        OnUnRegisterEvent();
    }

    protected override void OnPause() => base.OnPause();

    protected override void OnResume()
    {
        base.OnResume();
        // A resumed form fades in again from zero alpha.
        Open();
    }

    protected override void OnCover() => base.OnCover();

    protected override void OnReveal() => base.OnReveal();

    protected override void OnRefocus(object? userData) => base.OnRefocus(userData);

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds) => base.OnUpdate(elapseSeconds, realElapseSeconds);

    /// <summary>The depth rule: the form's canvas ends at group depth + 100 × depth in group + original depth + 10000; nested canvases keep their offsets.</summary>
    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        var oldDepth = Depth;
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        // Subtracting the old depth makes the result independent of earlier calls. With group
        // depth 2, depth in group 3, original depth 5 and old depth 5, the shift is 10302 and the
        // form ends at 10307. If it then moves to depth 4 in the group, the shift is 100 and it
        // ends at 10407.
        var deltaDepth = uiGroupDepth + DepthFactor * depthInUIGroup - oldDepth + OriginalDepth + GroupDepthOffset;
        // Covers the form's own canvas as well as nested ones. Inactive canvases are included so
        // that they have the right order when shown later.
        foreach (var canvas in SceneObject.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            canvas.SortingOrder += deltaDepth;
        }
    }

    public virtual void StopRoutines()
    {
        // Both directions are stopped, because an opening fade that still ran would raise the
        // alpha while a closing one lowers it.
        if (m_OpenRoutine is not null)
        {
            StopRoutine(m_OpenRoutine);
        }

        if (m_CloseRoutine is not null)
        {
            StopRoutine(m_CloseRoutine);
        }
    }

    public virtual void Open()
    {
        if (!m_IsShutdown)
        {
            Open(false);
        }
    }

    public virtual void Open(bool ignoreFade, float fadeTime = 0.3f, Action? fadeComplete = null)
    {
        StopRoutines();
        // Without a fade, no routine starts and fadeComplete is not called.
        if (SceneObject.ActiveInHierarchy && !ignoreFade)
        {
            // Set before the routine starts, so the form does not show at full alpha first.
            m_CanvasGroup!.Alpha = 0f;
            m_OpenRoutine = StartRoutine(OpenCo(fadeTime, fadeComplete));
        }
    }

    public virtual void Close() => Close(false);

    public virtual void Close(bool ignoreFade, float fadeTime = 0.3f, Action? fadeComplete = null)
    {
        StopRoutines();
        // Closes at once, without calling fadeComplete.
        if (ignoreFade)
        {
            GameEntryMain.UI.CloseUIForm(this);
            return;
        }

        if (!SceneObject.ActiveSelf)
        {
            return;
        }

        if (!SceneObject.ActiveInHierarchy)
        {
            // Routines run only on objects active in the hierarchy.
            EngineLog.LogError($"Close fade of '{Name}' cannot start: a parent object is inactive.");
            return;
        }

        m_CloseRoutine = StartRoutine(CloseCo(fadeTime, fadeComplete));
    }

    /// <summary>
    /// Empty hook for subclasses; what is registered here should be removed in OnUnRegisterEvent,
    /// with the same event and function.
    /// </summary>
    public virtual void OnRegisterEvent()
    {
    }

    public virtual void OnUnRegisterEvent()
    {
    }

    /// <summary>
    /// Passes interface calls to the public virtual method, so a subclass's override is reached
    /// either way.
    /// </summary>
    void IMessenger.OnRegisterEvent() => OnRegisterEvent();

    void IMessenger.OnUnRegisterEvent() => OnUnRegisterEvent();

    public void SendEvent(uint eventName, object? pSender = null) => GameEntryMain.Messenger.SendEvent(eventName, pSender);

    public void RegisterEvent(uint eventName, RegistFunction pFunction) => GameEntryMain.Messenger.RegisterEvent(eventName, pFunction);

    public void UnRegisterEvent(uint eventName, RegistFunction pFunction) => GameEntryMain.Messenger.UnRegisterEvent(eventName, pFunction);

    private IEnumerator OpenCo(float duration, Action? fadeComplete)
    {
        // Waits for the whole fade. A routine stopped by StopRoutines does not get to the
        // callback.
        yield return UIExtension.FadeToAlpha(m_CanvasGroup!, 1f, duration);
        fadeComplete?.Invoke();
    }

    private IEnumerator CloseCo(float duration, Action? fadeComplete)
    {
        yield return UIExtension.FadeToAlpha(m_CanvasGroup!, 0f, duration);
        // The callback comes before the close request, so it still finds the form open. If the
        // fade is stopped midway, neither step happens and the form stays open.
        fadeComplete?.Invoke();
        GameEntryMain.UI.CloseUIForm(this);
    }
}
