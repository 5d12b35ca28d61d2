/*
 * Runs the launcher's real UI scene in a native window on a virtual display and checks it from the
 * outside. OpenLauncherUI prepares settings, window and scene; tests then open views through
 * UIInitRootForm, step the engine by hand and either count pixels in a screenshot or send pointer
 * events through XTestPointer. Nothing advances without a step, so StepUntil is used wherever
 * input has to travel through the display before the engine sees it. Dispose puts the static
 * screen size and the backend back.
 */
using Kelvo.Engine;
using Kelvo.Engine.Sdl;
using Kelvo.Engine.Sdl.Tests;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;
using Main.Runtime.UI;

namespace Kelvo.Player.Tests;

/// <summary>The launcher's own views in a real window, looked at through screenshots and operated with the mouse.</summary>
public sealed class LauncherWindowTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose()
    {
        // The host must not keep the window as its backend after the test, and Screen is static,
        // so its size is reset for the tests that follow.
        m_Engine.Host.Backend = new NullBackend();
        Screen.Width = 1280;
        Screen.Height = 720;
        m_Engine.Dispose();
    }

    [WindowFact]
    public void Splash_then_loading_tips_then_a_two_button_dialog_whose_button_a_mouse_click_operates()
    {
        using var window = OpenLauncherUI();
        // Named would not find the root form here, because it looks only at objects active in the
        // hierarchy and this one is activated just below.
        var rootObject = SceneRegistry.AllObjects().Single(o => o.Name == "UIInitRootForm");

        // As the launcher procedure does: open the root view and show its splash.
        rootObject.SetActive(true);
        var root = UIInitRootForm.Instance!;
        var splashEnds = 0;
        root.ShowSplashForm(() => splashEnds++);
        var splash = Shoot(window, "splash");
        var logo = UIRuntime.GetScreenRect(Named("Img_Logo").RectTransform!)!.Value;
        // Takes the pixel at 5,5 as the background colour and wants more than a quarter of the
        // logo's rectangle to differ from it.
        Assert.True(CountDifferent(splash, logo, Rgb(splash, 5, 5)) > logo.Width * logo.Height / 4, "the logo does not show on the splash");

        // Enough steps for the splash to run out; the count then shows that its callback came
        // exactly once.
        m_Engine.Steps(160);
        Assert.Equal(1, splashEnds);
        // After the splash the start-up procedures show the loading view.
        root.OnOpenLoadingForm(true);
        var loading = Shoot(window, "loading");
        var tips = Named("Txt_Tips").GetComponent<Text>()!;
        Assert.Equal("初始化中...", tips.text);
        // Counts bright pixels inside the text's own rectangle, so text that is set but not drawn
        // still fails.
        Assert.True(CountBright(loading, UIRuntime.GetScreenRect(tips.RectTransform)!.Value) > 150, "the loading tips are not legible");

        object? confirmed = null;
        var dialog = new DialogParams
        {
            Mode = 2,
            Title = "提示",
            Message = "版本文件下载失败，请检查网络后重试。",
            ConfirmText = "重新检查",
            CancelText = "跳过此版本",
            OnClickConfirm = u => confirmed = u,
            UserData = "retry",
        };
        root.OnOpenUIDialogForm(dialog);
        var shown = Shoot(window, "dialog");
        // Looks at the strings of the last drawn frame, which shows that title and buttons were
        // rendered and not merely assigned.
        Assert.Contains("提示", window.LastFrame!.Texts);
        Assert.Contains("重新检查", window.LastFrame.Texts);
        Assert.Contains("跳过此版本", window.LastFrame.Texts);
        var title = Named("Txt_Tilte").GetComponent<Text>()!;
        Assert.True(CountBright(shown, UIRuntime.GetScreenRect(title.RectTransform)!.Value) > 60, "the dialog title does not show");

        var sure = Named("Btn_Sure");
        var centre = UIRuntime.GetScreenCenter(sure.RectTransform!);
        var origin = window.Position;
        using var pointer = new XTestPointer();
        // The pointer moves in display coordinates while the button centre is relative to the
        // window: a window at 100,50 and a centre at 640,360 give 740,410.
        pointer.MoveTo((int)(origin.X + centre.X), (int)(origin.Y + centre.Y));
        // Waits until the engine has seen the move, since a press sent earlier could land on the
        // old position.
        Assert.True(StepUntil(() => System.Numerics.Vector2.Distance(Input.MousePosition, centre) < 2), "the pointer never reached the button");
        pointer.Button(1, down: true);
        // The release is held back until the engine reports the press, so this test covers a slow
        // click; the next one covers the fast case.
        Assert.True(StepUntil(() => Input.Pointers.Any(p => p.Id == -1 && p.Pressed)), "the press never arrived");
        pointer.Button(1, down: false);
        Assert.True(StepUntil(() => confirmed is not null), "the confirm button was not operated by the click");
        Assert.Equal("retry", confirmed);
    }

    [WindowFact]
    public void Ten_clicks_whose_press_and_release_come_with_no_delay_between_each_operate_the_dialog_confirm()
    {
        using var window = OpenLauncherUI();
        SceneRegistry.AllObjects().Single(o => o.Name == "UIInitRootForm").SetActive(true);
        var root = UIInitRootForm.Instance!;
        root.OnOpenLoadingForm(true);
        using var pointer = new XTestPointer();
        var confirmed = 0;
        for (var i = 0; i < 10; i++)
        {
            root.OnOpenUIDialogForm(new DialogParams
            {
                Mode = 2,
                Title = "提示",
                Message = "版本文件下载失败，请检查网络后重试。",
                ConfirmText = "重新检查",
                CancelText = "跳过此版本",
                OnClickConfirm = _ => confirmed++,
            });
            // One step lets the newly opened dialog take effect before its button is looked up and
            // measured.
            m_Engine.Step();
            var centre = UIRuntime.GetScreenCenter(Named("Btn_Sure").RectTransform!);
            var origin = window.Position;
            pointer.MoveTo((int)(origin.X + centre.X), (int)(origin.Y + centre.Y));
            Assert.True(StepUntil(() => System.Numerics.Vector2.Distance(Input.MousePosition, centre) < 2), "the pointer never reached the button");

            // A tap: the release follows the press at once, as touch pads and touch screens send them.
            pointer.Button(1, down: true);
            pointer.Button(1, down: false);
            // Comparing with i + 1 ties each click to one confirmation, so a lost click is
            // reported in its own round.
            Assert.True(StepUntil(() => confirmed == i + 1), $"click {i + 1} of 10 did not confirm ({confirmed} confirmed)");
        }

        Assert.Equal(10, confirmed);
    }

    /// <summary>The launcher's UI scene with the framework's event component, drawn in a real window on the virtual display.</summary>
    private SdlBackend OpenLauncherUI()
    {
        Assert.True(VirtualDisplay.Ensure(), VirtualDisplay.SkipReason);
        m_Engine.InstallDefaultSettings();
        // The test may have been started from another folder, so the current one is set to where
        // the binaries and their content lie.
        Directory.SetCurrentDirectory(AppContext.BaseDirectory);
        PlayerRun.LoadSceneTypes();
        var window = new SdlBackend(new WindowOptions { Title = "Kelvo test", TargetFrameRate = 0 });
        // The window becomes the backend before the scene is loaded, so the views are built
        // against the real window.
        m_Engine.Host.Backend = window;
        new SceneObject("Event").AddComponent<EventComponent>();
        SceneLoader.LoadFile(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "LauncherUI.scene.json"));
        return window;
    }

    /// <summary>
    /// Skips inactive objects, so a hidden view's object of the same name is not picked by mistake.
    /// </summary>
    private SceneObject Named(string name) => SceneRegistry.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy);

    private PixelImage Shoot(SdlBackend window, string name)
    {
        var path = Path.Combine(m_Engine.Root, "shots", name + ".png");
        // The first step lets pending changes settle. The capture is only requested after it, and
        // the second step presents the frame that is written to the file.
        m_Engine.Step();
        window.CaptureAtNextPresent(path);
        m_Engine.Step();
        return PixelImage.Load(path) ?? throw new InvalidOperationException("no screenshot");
    }

    /// <summary>
    /// Steps before each check, so at least one step is made. With 200 rounds and a 5 ms sleep in
    /// each, it waits about a second or more before giving up with false.
    /// </summary>
    private bool StepUntil(Func<bool> done)
    {
        for (var i = 0; i < 200; i++)
        {
            m_Engine.Step();
            if (done())
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return false;
    }

    private static (int R, int G, int B) Rgb(PixelImage image, int x, int y)
    {
        // Pixels lie row by row with four bytes each: in an image 1280 wide, 5,5 starts at (5 *
        // 1280 + 5) * 4 = 25620. Clamping makes a point outside the image read the nearest edge
        // pixel.
        var i = (Math.Clamp(y, 0, image.Height - 1) * image.Width + Math.Clamp(x, 0, image.Width - 1)) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    private static int CountDifferent(PixelImage image, Rect r, (int R, int G, int B) background)
    {
        var n = 0;
        // Sums the differences of the three channels, so 20 in each makes 60 and does not count,
        // while 21 in each makes 63 and does.
        ForEach(image, r, p => n += Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 60 ? 1 : 0);
        return n;
    }

    private static int CountBright(PixelImage image, Rect r)
    {
        var n = 0;
        // Bright means a channel sum above 450, an average of more than 150 per channel.
        ForEach(image, r, p => n += p.R + p.G + p.B > 450 ? 1 : 0);
        return n;
    }

    private static void ForEach(PixelImage image, Rect r, Action<(int R, int G, int B)> visit)
    {
        // The start is cut down to a whole pixel and the end is exclusive: Y 10.5 with height 2
        // visits rows 10, 11 and 12.
        for (var y = (int)r.Y; y < r.Y + r.Height; y++)
        {
            for (var x = (int)r.X; x < r.X + r.Width; x++)
            {
                visit(Rgb(image, x, y));
            }
        }
    }
}
