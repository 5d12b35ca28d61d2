/*
 * Holds the launcher's start-up views and is the one place other code goes through to reach them.
 * OnInit binds the containers, publishes the instance, fetches the loading and dialog views and
 * sets which views are visible at first; Start then fills in the version and listens for progress
 * events. Progress arrives either by event or by direct call, and both end in
 * UILoadingForm.RefreshProgress. The public methods use fields bound in OnInit, so they must not
 * be called before it.
 */
using Kelvo.Engine;
using Kelvo.Framework;

namespace Main.Runtime.UI;

/// <summary>
/// The launcher's root view with its launch, splash, loading and dialog views. It initialises itself when its
/// scene object wakes (it is not opened through the UI module); the start-up procedures drive it.
/// </summary>
public class UIInitRootForm : UIBaseForm
{
    private RectTransform? m_Trans_LaunchView;
    private Text? m_Txt_Version;
    private Text? m_Txt_GameAdvice;
    private RectTransform? m_Trans_LoadingForm;
    private RectTransform? m_Trans_UIDialogForm;
    private RectTransform? m_Trans_SplashForm;

    private sealed class HostFields
    {
        public UIInitRootForm? instance;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public UILoadingForm UILoadingForm = null!;
    public UIDialogForm UIDialogForm = null!;

    public RenderTexture? renderTexture;
    public RawImage? rawImage;
    public VideoPlayer? videoPlayer;

    public static UIInitRootForm? Instance => Host.instance;

    public bool IsLoadingFilled => UILoadingForm.IsFilled;

    protected override void Wake() => OnInit(this);

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var bind = GetComponent<ComponentAutoBindTool>()!;
        m_Trans_LaunchView = bind.GetBindComponent<RectTransform>(0);
        m_Txt_Version = bind.GetBindComponent<Text>(1);
        m_Txt_GameAdvice = bind.GetBindComponent<Text>(2);
        m_Trans_LoadingForm = bind.GetBindComponent<RectTransform>(3);
        m_Trans_UIDialogForm = bind.GetBindComponent<RectTransform>(4);
        m_Trans_SplashForm = bind.GetBindComponent<RectTransform>(5);
        Host.instance = this;
        // The views sit on the containers bound just above, so this must follow the binding.
        UILoadingForm = m_Trans_LoadingForm!.GetComponent<UILoadingForm>()!;
        UIDialogForm = m_Trans_UIDialogForm!.GetComponent<UIDialogForm>()!;
        // Must come before the next line, since it hides the loading view that the next line
        // shows. The result is launch, loading and splash on, dialog off.
        CloseAllView();
        OnOpenLoadingForm(true);
        m_Trans_SplashForm!.SceneObject.SetActive(true);
    }

    protected override void Start()
    {
        m_Txt_Version!.text = VersionHelper.GetVersionShow();
        GameEntryMain.Event.Subscribe(EventLoadingProgressArgs.EventId, OnLoadingProgress);
    }

    /// <summary>
    /// Only makes the splash visible; the overload with a callback also runs the timed fade and
    /// hides it again.
    /// </summary>
    public void ShowSplashForm() => m_Trans_SplashForm!.SceneObject.SetActive(true);

    /// <summary>
    /// The callback runs after the 2 s hold and the 0.5 s fade, once the splash has hidden itself;
    /// null is allowed.
    /// </summary>
    public void ShowSplashForm(Action? onSplashEnd) => m_Trans_SplashForm!.GetComponent<UISplashForm>()!.Show(onSplashEnd);

    public void OnOpenLoadingForm(bool isOpen) => m_Trans_LoadingForm!.SceneObject.SetActive(isOpen);

    /// <summary>
    /// The bar aims at the quotient, so 30 of 120 means 0.25. Leaving out the tips clears the tip
    /// text.
    /// </summary>
    public void OnRefreshLoadingProgress(float curProgress, float totalProgress, string tips = "") =>
        UILoadingForm.RefreshProgress(curProgress, totalProgress, tips);

    public void OnOpenUIDialogForm(object? userData)
    {
        // Activated first because OpenView can only hide the object; with a null request it is
        // switched off again within this call.
        m_Trans_UIDialogForm!.SceneObject.SetActive(true);
        UIDialogForm.OpenView(userData);
    }

    public void OnOpenLaunchView(bool isLandscape = true)
    {
        Logger.Debug("OnOpenLaunchView");
        m_Trans_LaunchView!.SceneObject.SetActive(true);
    }

    public void OnCloseLaunchView()
    {
        m_Trans_LaunchView!.SceneObject.SetActive(false);
        // The texture is released before it is destroyed, and the cleared field makes a second
        // close skip this block.
        if (EngineObject.IsLive(renderTexture))
        {
            renderTexture!.Release();
            Destroy(renderTexture);
            renderTexture = null;
        }

        if (videoPlayer is not null)
        {
            // Detaches the player even when there was no live texture, so it keeps no reference to
            // a released one.
            videoPlayer.TargetTexture = null;
        }
    }

    public RenderTexture? GetLauncherRenderTexture() => renderTexture;

    /// <summary>
    /// Leaves the launch view on and the splash as it was; loading and dialog are what it hides.
    /// </summary>
    private void CloseAllView()
    {
        m_Trans_LaunchView!.SceneObject.SetActive(true);
        m_Trans_LoadingForm!.SceneObject.SetActive(false);
        m_Trans_UIDialogForm!.SceneObject.SetActive(false);
    }

    private void OnLoadingProgress(object? sender, GameEventArgs e)
    {
        if (e is EventLoadingProgressArgs args)
        {
            UILoadingForm.RefreshProgress(args.CurProgress, args.TotalProgress, args.Tips);
        }
    }
}
