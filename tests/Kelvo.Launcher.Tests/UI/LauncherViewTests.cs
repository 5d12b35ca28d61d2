/*
 * Tests the behaviour of the launcher's root form and its launch, splash, loading and dialog
 * views, using the shipped scene so that broken node paths show up. The constructor prepares
 * settings, the event component and the scene; OpenRoot then opens the root form, which publishes
 * itself as the static Instance that the helpers rely on. Tests call the root form or fire events,
 * step the engine with known frame times, and read widgets back by path. Expected slider values
 * come from a cubic ease-out whose duration grows with the distance to travel.
 */
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;
using Main.Runtime.UI;

namespace Kelvo.Launcher.Tests.UI;

/// <summary>The launcher views as the shipped scene lays them out.</summary>
public sealed class LauncherViewTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public LauncherViewTests()
    {
        // Settings and the event component are in place before the scene loads, and the scene
        // itself supplies the UI component.
        m_Engine.InstallDefaultSettings();
        new SceneObject("Framework").AddComponent<EventComponent>();
        SceneLoader.LoadFile(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "LauncherUI.scene.json"));
    }

    public void Dispose() => m_Engine.Dispose();

    private static UIInitRootForm Root => UIInitRootForm.Instance!;

    /// <summary>
    /// Takes a path below the root form, so nested nodes work as well, and it finds inactive nodes
    /// too. A wrong path ends in a null reference exception, which points to a renamed scene node.
    /// </summary>
    private static SceneObject View(string name) => UIExtension.InstanceRoot!.Find("UIInitRootForm/" + name)!.SceneObject;

    private static T Widget<T>(string path) where T : Component => UIExtension.InstanceRoot!.Find("UIInitRootForm/" + path)!.SceneObject.GetComponent<T>()!;

    /// <summary>
    /// Checks first that no root form exists, so an Instance left over from an earlier test fails
    /// here and not in some later assertion. Call it once per test, before Root or UILoadingForm is
    /// used.
    /// </summary>
    private UIInitRootForm OpenRoot()
    {
        Assert.Null(UIInitRootForm.Instance);
        Assert.Null(GameEntryMain.UI.KelvoUIInitRootForm());
        GameEntryMain.UI.OpenUIInitRootForm();
        Assert.Same(UIInitRootForm.Instance, GameEntryMain.UI.KelvoUIInitRootForm());
        m_Engine.Step();
        return Root;
    }

    [Fact]
    public void The_root_view_binds_its_views_and_starts_with_launch_and_splash_shown()
    {
        // Checked before opening as well as after, so an error from loading the scene is told
        // apart from one raised while the views bind.
        Assert.DoesNotContain(EngineLog.Entries, e => e.Type >= LogType.Error);
        OpenRoot();

        Assert.True(View("Trans_LaunchView").ActiveSelf);
        Assert.True(View("Trans_SplashForm").ActiveSelf);
        Assert.False(View("Trans_UIDialogForm").ActiveSelf);
        Assert.False(View("Trans_LoadingForm").ActiveSelf);
        Assert.Equal(VersionHelper.GetVersionShow(), Widget<Text>("Trans_LaunchView/Txt_Version").text);
        Assert.NotNull(Root.UILoadingForm);
        Assert.NotNull(Root.UIDialogForm);
        Assert.DoesNotContain(EngineLog.Entries, e => e.Type >= LogType.Error);

        // The loading view hid itself before its first frame, with its texts already set.
        Root.OnOpenLoadingForm(true);
        Assert.Equal($"{VersionHelper.GetVersionName()}({VersionHelper.AppVersionCode()})", Widget<Text>("Trans_LoadingForm/Txt_Version").text);
        Assert.Equal("初始化中...", Widget<Text>("Trans_LoadingForm/Txt_Tips").text);
        Assert.Equal("0%", Widget<Text>("Trans_LoadingForm/Txt_Progress").text);
        Assert.Equal(0f, Widget<Slider>("Trans_LoadingForm/Slider_ProgressValue").Value);
    }

    /// <summary>
    /// The bar moves 0.5 per second on average, so a change of 0.5 takes 1 s and a full bar 2 s.
    /// </summary>
    [Fact]
    public void The_loading_bar_eases_out_over_two_seconds_a_bar_and_a_drop_sets_at_once()
    {
        OpenRoot();
        Root.OnOpenLoadingForm(true);
        var slider = Widget<Slider>("Trans_LoadingForm/Slider_ProgressValue");
        var percent = Widget<Text>("Trans_LoadingForm/Txt_Progress");
        var tips = Widget<Text>("Trans_LoadingForm/Txt_Tips");

        Root.UILoadingForm!.RefreshProgress(50, 100, "下载中");
        Assert.Equal("下载中", tips.text);
        m_Engine.Steps(5, 0.1);
        // Half of the 1 s has passed, so cubic ease-out gives 1 - 0.5³ = 0.875 of the way, or
        // 0.4375 of the bar, shown as 43.75%.
        Assert.Equal(0.5f * (1 - 0.125f), slider.Value, 4);
        Assert.Equal("43.75%", percent.text);
        m_Engine.Steps(6, 0.1);
        Assert.Equal(0.5f, slider.Value);
        Assert.Equal("50.00%", percent.text);
        Assert.False(Root.IsLoadingFilled);

        // Going backwards skips the tween: slider and tips change within the call, while the
        // percent text keeps its last value until a tween next writes it.
        Root.OnRefreshLoadingProgress(25, 100, "回退");
        Assert.Equal(0.25f, slider.Value);
        Assert.Equal("50.00%", percent.text);
        Assert.Equal("回退", tips.text);

        // A new target while a tween runs: the old one stops where it is, the new one starts there.
        Root.UILoadingForm.RefreshProgress(100, 100);
        m_Engine.Steps(3, 0.1);
        var from = slider.Value;
        Root.UILoadingForm.RefreshProgress(90, 100, "再次");
        m_Engine.Steps(20, 0.1);
        // The rise from 0.25 to 1 lasts 1.5 s, so after 0.3 s the bar is at 0.25 + 0.75 × (1 -
        // 0.8³) ≈ 0.616. The next target has to start from there.
        Assert.InRange(from, 0.5f, 0.7f);
        Assert.Equal(0.9f, slider.Value, 5);
        Assert.Equal("90.00%", percent.text);

        // The event path must end in the same state as a direct call. Fired events are handled
        // during a later step, and 2.5 s also covers the remaining 0.2 s of tween.
        GameEntryMain.Event.Fire(this, EventLoadingProgressArgs.Create(100, 100, "完成"));
        m_Engine.Steps(25, 0.1);
        Assert.True(Root.IsLoadingFilled);
        Assert.Equal("完成", tips.text);
        Assert.Equal("100.00%", percent.text);
    }

    [Fact]
    public void Many_targets_within_one_frame_ease_like_the_last_one_alone_with_one_tween()
    {
        OpenRoot();
        Root.OnOpenLoadingForm(true);
        var slider = Widget<Slider>("Trans_LoadingForm/Slider_ProgressValue");
        var percent = Widget<Text>("Trans_LoadingForm/Txt_Progress");

        // This call comes before the measurement because it may allocate the tween; the 49 calls
        // that follow should reuse it.
        Root.UILoadingForm!.RefreshProgress(1, 100, "下载中");
        // The limit of 1024 bytes is below one object per call: 49 objects of 24 bytes, the
        // smallest size on a 64-bit runtime, would already take 1176.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var done = 2; done <= 50; done++)
        {
            Root.UILoadingForm.RefreshProgress(done, 100, "下载中");
        }

        // The tween made by the first call takes each new end: no tween, closure or list copy per call.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024);
        Assert.Equal(1, Tweens.ActiveCount);
        m_Engine.Steps(5, 0.1);
        // The duration must follow the last end as well. Keeping that of the first target, 0.01 of
        // the bar, would have finished the tween long before 0.5 s.
        Assert.Equal(0.5f * (1 - 0.125f), slider.Value, 4);
        Assert.Equal("43.75%", percent.text);

        // Once the tween has moved, the next target stops it where it is and starts a new one from there.
        Root.UILoadingForm!.RefreshProgress(60, 100);
        Root.UILoadingForm.RefreshProgress(90, 100);
        Assert.Equal(1, Tweens.ActiveCount);
        var from = slider.Value;
        m_Engine.Steps(1, 0.1);
        // From 0.4375 to 0.9 the duration is 0.4625 / 0.5 = 0.925 s. One step of 0.1 s is t ≈
        // 0.108, which puts the bar near 0.572.
        var duration = (0.9f - from) / UILoadingForm.LoadingSpeed;
        var t = 0.1f / duration;
        Assert.Equal(from + (0.9f - from) * (1 - MathF.Pow(1 - t, 3)), slider.Value, 4);
        m_Engine.Steps(20, 0.1);
        Assert.Equal(0.9f, slider.Value, 5);
        Assert.Equal("90.00%", percent.text);
    }

    /// <summary>
    /// Columns are mode, then whether the confirm, cancel and other buttons show. A button appears
    /// once the mode reaches its rank, so 7 acts like 3.
    /// </summary>
    public static TheoryData<int, bool, bool, bool> Modes => new()
    {
        { 0, false, false, false },
        { 1, true, false, false },
        { 2, true, true, false },
        { 3, true, true, true },
        { 7, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Dialog_modes_show_their_buttons_and_set_every_text(int mode, bool sure, bool cancel, bool other)
    {
        OpenRoot();
        Root.OnOpenUIDialogForm(new DialogParams
        {
            Mode = mode, Title = "提示", Message = "网络异常", ConfirmText = "重新检查", CancelText = "跳过此版本", OtherText = "其他",
        });

        Assert.True(View("Trans_UIDialogForm").ActiveSelf);
        var panel = "Trans_UIDialogForm/Btn_bg/Panel/";
        Assert.Equal((sure, cancel, other), (View(panel + "Btn_Sure").ActiveSelf, View(panel + "Btn_Cancel").ActiveSelf, View(panel + "Btn_Other").ActiveSelf));
        // Texts are written even for hidden buttons, so nothing stale remains for a later mode.
        // The node names, Txt_Tilte included, must match the scene letter for letter.
        Assert.Equal(["提示", "网络异常", "重新检查", "跳过此版本", "其他"],
            new[] { "Txt_Tilte", "Txt_Content", "Btn_Sure/Txt_Sure", "Btn_Cancel/Txt_Cancel", "Btn_Other/Txt_Other" }.Select(p => Widget<Text>(panel + p).text));
    }

    [Theory]
    [InlineData("Btn_Sure", "confirm")]
    [InlineData("Btn_Cancel", "cancel")]
    [InlineData("Btn_Other", "other")]
    public void A_dialog_button_click_calls_its_action_with_the_user_data_and_hides_the_view(string button, string expected)
    {
        OpenRoot();
        var calls = new List<(string, object?)>();
        var p = new DialogParams
        {
            Mode = 3,
            OnClickConfirm = u => calls.Add(("confirm", u)),
            OnClickCancel = u => calls.Add(("cancel", u)),
            OnClickOther = u => calls.Add(("other", u)),
            OnClickBackground = u => calls.Add(("bg", u)),
            BgCanCloseView = true,
            UserData = 42,
        };
        Root.OnOpenUIDialogForm(p);
        m_Engine.Step();

        m_Engine.Click(Widget<UIButtonSuper>("Trans_UIDialogForm/Btn_bg/Panel/" + button));
        m_Engine.Step();

        // Comparing the whole list also proves that the click did not reach the background action,
        // although the request lets the background close the view.
        Assert.Equal([(expected, (object?)42)], calls);
        Assert.False(View("Trans_UIDialogForm").ActiveSelf);
    }

    /// <summary>
    /// The view must hide before it runs the button's action. Hiding afterwards would take away the
    /// dialog that the action has just opened.
    /// </summary>
    [Theory]
    [InlineData("Btn_Sure")]
    [InlineData("Btn_Cancel")]
    [InlineData("Btn_Other")]
    public void A_dialog_that_a_button_action_opens_stays_on_screen(string button)
    {
        OpenRoot();
        var next = new DialogParams { Mode = 1, Message = "当前网络不可用，请检查是否连接可用wifi或移动网络", ConfirmText = "确认" };
        void OpenNext(object _) => Root.OnOpenUIDialogForm(next);
        Root.OnOpenUIDialogForm(new DialogParams { Mode = 3, Message = "first", OnClickConfirm = OpenNext, OnClickCancel = OpenNext, OnClickOther = OpenNext });
        m_Engine.Step();

        m_Engine.Click(Widget<UIButtonSuper>("Trans_UIDialogForm/Btn_bg/Panel/" + button));
        m_Engine.Step();

        Assert.True(View("Trans_UIDialogForm").ActiveSelf);
        Assert.Equal(next.Message, Widget<Text>("Trans_UIDialogForm/Btn_bg/Panel/Txt_Content").text);
        // The second request has no confirm action, so this click also shows that a missing action
        // still hides the view.
        m_Engine.Click(Widget<UIButtonSuper>("Trans_UIDialogForm/Btn_bg/Panel/Btn_Sure"));
        m_Engine.Step();
        Assert.False(View("Trans_UIDialogForm").ActiveSelf);
    }

    [Fact]
    public void Mode_zero_ignores_the_background_and_only_an_empty_request_hides_it()
    {
        OpenRoot();
        var calls = 0;
        // Mode is left at 0, which makes the view ignore background clicks even though both the
        // action and BgCanCloseView are set.
        Root.OnOpenUIDialogForm(new DialogParams { Title = "提示", OnClickBackground = _ => calls++, BgCanCloseView = true });
        m_Engine.Step();
        m_Engine.Click(Widget<UIButtonSuper>("Trans_UIDialogForm/Btn_bg"));
        m_Engine.Step();
        Assert.True(View("Trans_UIDialogForm").ActiveSelf);
        Assert.Equal(0, calls);

        Root.OnOpenUIDialogForm(null);
        Assert.False(View("Trans_UIDialogForm").ActiveSelf);
        // The request is cast outright, so a wrong type raises an exception and is not mistaken
        // for the empty request that hides the view.
        Assert.Throws<InvalidCastException>(() => Root.OnOpenUIDialogForm("not a request"));
    }

    /// <summary>
    /// Clear leaves empty strings where a new request has null, and UserData follows the same rule.
    /// Actions therefore see different "no data" values depending on where the request came from.
    /// </summary>
    [Fact]
    public void Actions_get_none_from_a_new_request_and_the_empty_string_from_a_cleared_one()
    {
        OpenRoot();
        var seen = new List<object?>();
        var fresh = new DialogParams { Mode = 1, OnClickConfirm = seen.Add };
        var pooled = new DialogParams();
        pooled.Clear();
        pooled.Mode = 1;
        pooled.OnClickConfirm = seen.Add;

        foreach (var p in new[] { fresh, pooled })
        {
            Root.OnOpenUIDialogForm(p);
            m_Engine.Step();
            m_Engine.Click(Widget<UIButtonSuper>("Trans_UIDialogForm/Btn_bg/Panel/Btn_Sure"));
            m_Engine.Step();
        }

        Assert.Equal([null, string.Empty], seen);
        Assert.Equal((string.Empty, string.Empty), (pooled.Title, pooled.ConfirmText));
        Assert.Null(fresh.Title);
    }

    [Fact]
    public void The_splash_calls_back_once_at_two_and_a_half_seconds_after_hiding()
    {
        OpenRoot();
        var calls = new List<(double Time, bool SplashShown)>();
        // Visibility is recorded inside the callback, since a check made afterwards could not tell
        // whether hiding came first.
        Root.ShowSplashForm(() => calls.Add((Time.TimeSinceStart, View("Trans_SplashForm").ActiveSelf)));
        var start = Time.TimeSinceStart;
        var logo = Widget<Image>("Trans_SplashForm/Img_Logo");

        // At 1.9 s the logo is still untouched, and at 2.4 s there is no callback yet. The 25th
        // step reaches 2.5 s, and the ten after it would expose a second call.
        m_Engine.Steps(19, 0.1);
        Assert.Equal(Color.White, logo.Color);
        m_Engine.Steps(5, 0.1);
        Assert.Empty(calls);
        m_Engine.Steps(1, 0.1);
        m_Engine.Steps(10, 0.1);

        var call = Assert.Single(calls);
        Assert.Equal(2.5, call.Time - start, 3);
        Assert.False(call.SplashShown);
        Assert.Equal(new Color(0, 0, 0, 0), logo.Color);
    }

    [Fact]
    public void Closing_the_launch_view_releases_its_render_texture_and_clears_the_video_target()
    {
        OpenRoot();
        var texture = Root.GetLauncherRenderTexture()!;
        Assert.Equal((1280, 720), (texture.Width, texture.Height));
        Root.videoPlayer!.TargetTexture = texture;

        // Closing has to detach the texture from the video player as well as release and destroy
        // it, or the player would keep a destroyed target. The getter then returns null, and the
        // view can still be opened again.
        Root.OnCloseLaunchView();

        Assert.False(View("Trans_LaunchView").ActiveSelf);
        Assert.False(texture.IsCreated);
        Assert.True(texture.IsDestroyed);
        Assert.Null(Root.GetLauncherRenderTexture());
        Assert.Null(Root.videoPlayer.TargetTexture);
        Root.OnOpenLaunchView();
        Assert.True(View("Trans_LaunchView").ActiveSelf);
    }

    [Fact]
    public void The_ui_roots_are_found_under_the_ui_component_and_the_scaler_takes_a_new_resolution()
    {
        var ui = GameEntryMain.UI;
        Assert.Equal("UI Form Instances", ui.GetInstanceRoot()!.SceneObject.Name);
        Assert.Same(ui.GetInstanceRoot(), ui.GetInstanceRootRect());
        Assert.Equal("UICamera", ui.GetUICamera()!.SceneObject.Name);
        ui.ReloadCanvasScalar(new System.Numerics.Vector2(1920, 1080));
        Assert.Equal(new System.Numerics.Vector2(1920, 1080), ui.GetCanvasScalar()!.ReferenceResolution);
        Assert.Same(ui.Manager, UIExtension.UIManager);
    }

    [Fact]
    public void Progress_events_reach_the_loading_view_and_go_back_to_the_pool()
    {
        OpenRoot();
        Root.OnOpenLoadingForm(true);
        GameEntryMain.Event.Fire(this, EventLoadingProgressArgs.Create(1, 4, "一"));
        m_Engine.Step();
        Assert.Equal("一", Widget<Text>("Trans_LoadingForm/Txt_Tips").text);
        // The arguments return to the pool once the handlers have run, so a handler must copy what
        // it needs. The next Create takes that same entry, which brings the unused count back to
        // 0.
        Assert.Equal(1, ReferencePool.CountUnused(typeof(EventLoadingProgressArgs)));
        var again = EventLoadingProgressArgs.Create(2, 4, "二");
        Assert.Equal((2f, 4f, "二", EventLoadingProgressArgs.EventId), (again.CurProgress, again.TotalProgress, again.Tips, again.Id));
        Assert.Equal(0, ReferencePool.CountUnused(typeof(EventLoadingProgressArgs)));
    }
}
