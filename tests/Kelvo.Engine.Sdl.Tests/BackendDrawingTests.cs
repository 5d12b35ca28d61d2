/*
 * Tests the SDL backend in a real window: its pictures, the skipping of unchanged frames, mouse
 * and key input, and resizing. One further test draws the same scene headless in software. Each
 * test puts its own backend into the fixture's host, and frames advance only when the test steps
 * the engine. Synthetic input from XTestPointer goes through the X server and arrives some frames
 * later, so those tests wait with StepUntil before they check anything.
 */
using Kelvo.Engine;
using Kelvo.Engine.Sdl;
using Kelvo.TestSupport;

namespace Kelvo.Engine.Sdl.Tests;

public sealed class BackendDrawingTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose()
    {
        // The fixture disposes its host's backend; the test disposes its own.
        m_Engine.Host.Backend = new NullBackend();
        // Screen is static and the resize test leaves it at 960 by 540, so the size is put back
        // for the next test.
        Screen.Width = 1280;
        Screen.Height = 720;
        m_Engine.Dispose();
    }

    [WindowFact]
    public void The_window_draws_the_frame_and_its_screenshot_shows_it()
    {
        Assert.True(VirtualDisplay.Ensure(), VirtualDisplay.SkipReason);
        using var window = new SdlBackend(new WindowOptions { Title = "Kelvo test", TargetFrameRate = 0 });
        m_Engine.Host.Backend = window;
        // No size is given in the options, so this pins the window's default, on which the scene's
        // pixel checks rest.
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        DrawingScene.Build(m_Engine.Root);

        var shot = Path.Combine(m_Engine.Root, "shots", "window.png");
        m_Engine.Step();
        // The capture is taken by the next step, so it must be requested first. The earlier step
        // has already drawn the scene once.
        window.CaptureAtNextPresent(shot);
        m_Engine.Step();

        var picture = PixelImage.Load(shot);
        Assert.NotNull(picture);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        DrawingScene.Check((x, y) => Rgb(picture, x, y));

        // The window's input reaches the engine: the three mouse buttons as pointers -1, -2 and -3.
        Assert.Equal(new[] { -1, -2, -3 }, Input.Pointers.Select(p => p.Id));
        Assert.False(window.CloseRequested);
    }

    [WindowFact]
    public void An_unchanged_frame_is_not_drawn_again_and_a_change_or_a_screenshot_draws()
    {
        Assert.True(VirtualDisplay.Ensure(), VirtualDisplay.SkipReason);
        using var window = new SdlBackend(new WindowOptions { Title = "Kelvo test", TargetFrameRate = 0 });
        m_Engine.Host.Backend = window;
        DrawingScene.Build(m_Engine.Root);
        m_Engine.Step();
        // Counted from after the first step, so the scene's first drawing is not part of the
        // difference.
        var before = window.FramesDrawn;
        for (var i = 0; i < 30; i++)
        {
            m_Engine.Step();
        }

        // Only the window's own exposure events (on first showing) may draw again.
        Assert.InRange(window.FramesDrawn - before, 0, 3);

        var tips = SceneRegistry.AllObjects().Single(o => o.Name == "Tips").GetComponent<Text>()!;
        tips.text = "下载中";
        // Read after the text is set but before the step, so the increase can only come from
        // drawing that frame.
        var changed = window.FramesDrawn;
        m_Engine.Step();
        Assert.True(window.FramesDrawn > changed, "a changed text was not drawn");
        Assert.Contains("下载中", window.LastFrame!.Texts);

        var shot = Path.Combine(m_Engine.Root, "shots", "unchanged.png");
        window.CaptureAtNextPresent(shot);
        // Nothing changes in the scene between here and the step, so the one extra frame is due to
        // the screenshot request alone.
        var captured = window.FramesDrawn;
        m_Engine.Step();
        Assert.Equal(captured + 1, window.FramesDrawn);
        var picture = PixelImage.Load(shot)!;
        // Counts bright pixels in the text's rectangle. A redraw that was counted but left the
        // picture blank would pass the frame check above and fail here.
        var lit = 0;
        var r = DrawingScene.TextRect;
        for (var y = (int)r.Y; y < r.Y + r.Height; y++)
        {
            for (var x = (int)r.X; x < r.X + r.Width; x++)
            {
                lit += Rgb(picture, x, y).R > 128 ? 1 : 0;
            }
        }

        Assert.True(lit > 100, $"the screenshot of an unchanged frame shows no text ({lit} lit pixels)");
    }

    [WindowFact]
    public void A_mouse_click_in_the_window_clicks_the_button_under_it_and_the_right_button_is_pointer_minus_2()
    {
        Assert.True(VirtualDisplay.Ensure(), VirtualDisplay.SkipReason);
        using var window = new SdlBackend(new WindowOptions { Title = "Kelvo test", TargetFrameRate = 0 });
        m_Engine.Host.Backend = window;
        // A scene of its own, with a single button, so that a click can only be counted there.
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        var go = new SceneObject("btn_Retry", rectTransform: true);
        go.Transform.SetParent(canvas.Transform);
        go.RectTransform!.AnchoredPosition = new System.Numerics.Vector2(200, -100);
        go.RectTransform.SizeDelta = new System.Numerics.Vector2(160, 60);
        go.AddComponent<Image>();
        var clicks = 0;
        go.AddComponent<Button>().onClick.AddListener(() => clicks++);
        // Steps once so that the canvas has been through a frame before the button's place on
        // screen is read.
        m_Engine.Step();

        var centre = UIRuntime.GetScreenCenter(go.RectTransform);
        // The pointer moves in display coordinates, the engine reports window ones. With the
        // window at (100, 50), a centre of (840, 460) is sent as (940, 510).
        var origin = window.Position;
        using var pointer = new XTestPointer();
        pointer.MoveTo((int)(origin.X + centre.X), (int)(origin.Y + centre.Y));
        Assert.True(StepUntil(() => Vector2Near(Input.MousePosition, centre)), $"the pointer never reached {centre}: {Input.MousePosition}");

        // X numbers the left button 1 and the right one 3; the engine shows them as pointers -1
        // and -2. The press must be seen before the release is sent, or both could fall into one
        // frame.
        pointer.Button(1, down: true);
        Assert.True(StepUntil(() => Input.Pointers.Any(p => p.Id == -1 && p.Pressed)), "the left button press never arrived");
        pointer.Button(1, down: false);
        Assert.True(StepUntil(() => clicks > 0), "the click never reached the button");
        // The wait ends at the first click; this check also catches a press that counted twice.
        Assert.Equal(1, clicks);

        pointer.Button(3, down: true);
        Assert.True(StepUntil(() => Input.Pointers.Any(p => p.Id == -2 && p.Pressed)), "the right button press never arrived");
        pointer.Button(3, down: false);
        // Waits for the release too, because a click is complete only then. Checking the count
        // earlier could miss a wrong right-button click.
        Assert.True(StepUntil(() => !Input.Pointers.Any(p => p.Id == -2 && p.Pressed)), "the right button release never arrived");
        Assert.Equal(1, clicks);
    }

    [WindowFact]
    public void Keys_reach_the_engine_and_the_frame_follows_a_resized_window()
    {
        Assert.True(VirtualDisplay.Ensure(), VirtualDisplay.SkipReason);
        using var window = new SdlBackend(new WindowOptions { Title = "Kelvo test", TargetFrameRate = 0 });
        m_Engine.Host.Backend = window;
        DrawingScene.Build(m_Engine.Root);
        m_Engine.Step();

        using var keyboard = new XTestPointer();
        // Keys are sent as X keysyms: 0xff1b is Escape, and 0x61 further down is the letter a.
        keyboard.Key(0xff1b, down: true);
        Assert.True(StepUntil(() => Input.GetKey(KeyCode.Escape)), "Escape never arrived");
        keyboard.Key(0xff1b, down: false);
        Assert.True(StepUntil(() => !Input.GetKey(KeyCode.Escape)), "Escape was never released");
        // Escape is the application's key: it does not close the window.
        Assert.False(window.CloseRequested);
        keyboard.Key(0x61, down: true);
        Assert.True(StepUntil(() => Input.GetKey(KeyCode.A)), "A never arrived");
        keyboard.Key(0x61, down: false);

        // The new size comes back as a window event, so the test steps until Screen follows it
        // before asking for a picture.
        window.SetSize(960, 540);
        Assert.True(StepUntil(() => Screen.Width == 960 && Screen.Height == 540), $"the screen stayed {Screen.Width}x{Screen.Height}");
        var shot = Path.Combine(m_Engine.Root, "shots", "small.png");
        window.CaptureAtNextPresent(shot);
        m_Engine.Step();
        var picture = PixelImage.Load(shot)!;
        Assert.Equal((960, 540), (picture.Width, picture.Height));
        // The canvas scales with the window: the red box keeps its place at three quarters of the size.
        Assert.Equal((960, 540), (window.LastFrame!.ScreenWidth, window.LastFrame.ScreenHeight));
        // Both sides shrink to 0.75 (960 / 1280 and 540 / 720), so this point is (240, 160) at
        // full size. The colour limits leave room for small blending differences.
        var red = Rgb(picture, 180, 120);
        Assert.True(red.R > 200 && red.G < 60 && red.B < 60, $"no red box at its scaled place: {red}");
    }

    // Events from the X server arrive asynchronously: step frames (briefly pausing) until they have.
    private bool StepUntil(Func<bool> done)
    {
        // Steps before it tests, so at least one frame runs. After 200 failed tries, which is at
        // least a second of pauses, it returns false and leaves the message to the caller's
        // assert.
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

    /// <summary>
    /// The tolerance covers the fraction lost when the target is cut to whole pixels.
    /// </summary>
    private static bool Vector2Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) < 2f;

    /// <summary>
    /// A plain Fact, since this backend needs no window or display.
    /// </summary>
    [Fact]
    public void Headless_screenshots_are_drawn_in_software_like_the_window()
    {
        using var headless = new HeadlessCaptureBackend();
        m_Engine.Host.Backend = headless;
        DrawingScene.Build(m_Engine.Root);

        var shot = Path.Combine(m_Engine.Root, "shots", "headless.png");
        headless.CaptureAtNextPresent(shot);
        m_Engine.Step();

        Assert.NotNull(headless.LastFrame);
        Assert.Contains(DrawingScene.Tips, headless.LastFrame.Texts);
        var picture = PixelImage.Load(shot);
        Assert.NotNull(picture);
        DrawingScene.Check((x, y) => Rgb(picture, x, y));
    }

    private static (int R, int G, int B) Rgb(PixelImage image, int x, int y)
    {
        // Four bytes per pixel, row after row: at width 960, pixel (180, 120) starts at (120 * 960
        // + 180) * 4 = 461520.
        var i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }
}
