/*
 * Checks what the launcher views look like by rendering frames in software and sampling pixel
 * regions, instead of reading component state. The constructor attaches a capturing backend, loads
 * the shipped launcher scene and opens the root form. Tests then drive views through that form,
 * step the engine, and judge regions by average colour or by the number of bright pixels.
 * Coordinates are fixed for a 1280×720 picture, so moving a widget in the scene means moving its
 * sample region here. Tests of other views call EndSplash first.
 */
using Kelvo.Engine;
using Kelvo.Engine.Sdl;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;
using Main.Runtime.UI;

namespace Kelvo.Launcher.Tests.UI;

/// <summary>What the launcher views show at 1280×720, drawn in software from the frame's draw list.</summary>
public sealed class LauncherPictureTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();
    private readonly HeadlessCaptureBackend m_Backend = new();

    public LauncherPictureTests()
    {
        m_Engine.Host.Backend = m_Backend;
        m_Engine.InstallDefaultSettings();
        new SceneObject("Framework").AddComponent<EventComponent>();
        SceneLoader.LoadFile(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "LauncherUI.scene.json"));
        GameEntryMain.UI.OpenUIInitRootForm();
        m_Engine.Step();
    }

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Pixels are four bytes each in rows of Width, so the red byte of (x, y) sits at (y * Width +
    /// x) * 4. The region must lie inside the picture, and an empty one would divide by zero.
    /// </summary>
    private (float R, float G, float B) Average(int x0, int y0, int w, int h)
    {
        var pixels = m_Backend.Render();
        double r = 0, g = 0, b = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var i = (y * pixels.Width + x) * 4;
                r += pixels.Rgba[i];
                g += pixels.Rgba[i + 1];
                b += pixels.Rgba[i + 2];
            }
        }

        var n = w * h;
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>
    /// Detects light text without reading glyphs. The channel sum runs to 765, so grey 170 counts
    /// at 510 while grey 160 does not at 480.
    /// </summary>
    private int BrightPixels(int x0, int y0, int w, int h)
    {
        var pixels = m_Backend.Render();
        var count = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var i = (y * pixels.Width + x) * 4;
                if (pixels.Rgba[i] + pixels.Rgba[i + 1] + pixels.Rgba[i + 2] > 500)
                {
                    count++;
                }
            }
        }

        return count;
    }

    // The splash covers the other views until its sequence has ended.
    private void EndSplash()
    {
        UIInitRootForm.Instance!.ShowSplashForm(null);
        // Three seconds outlast the 2.5 s splash sequence, so later samples see the view
        // underneath.
        m_Engine.Steps(30, 0.1);
    }

    /// <summary>
    /// The blue limit is relative to red, which keeps white and grey out: (200, 200, 200) fails
    /// because 200 is not below 120.
    /// </summary>
    private static bool IsGold((float R, float G, float B) c) => c.R > 150 && c.G > 90 && c.B < c.R * 0.6f;

    [Fact]
    public void The_splash_shows_the_gold_logo_on_dark_and_fades_it_away()
    {
        UIInitRootForm.Instance!.ShowSplashForm(null);
        m_Engine.Step();
        Assert.True(IsGold(Average(590, 300, 12, 60)), "the logo's K stroke is gold");
        Assert.True(Average(40, 40, 40, 40).R < 30, "the splash background is dark");

        m_Engine.Steps(30, 0.1);
        Assert.False(IsGold(Average(590, 300, 12, 60)));
    }

    [Fact]
    public void The_loading_view_shows_the_tips_the_bar_and_the_percent()
    {
        EndSplash();
        var root = UIInitRootForm.Instance!;
        root.OnOpenLoadingForm(true);
        m_Engine.Step();
        Assert.True(BrightPixels(120, 605, 140, 36) > 150, "the tips \"初始化中...\" are drawn in light text");

        root.UILoadingForm!.RefreshProgress(50, 100, "初始化中...");
        // Half a bar takes 1 s to fill, so 1.5 s lets the tween finish before the picture is
        // sampled on both sides of the middle.
        m_Engine.Steps(15, 0.1);
        Assert.True(IsGold(Average(200, 652, 100, 6)), "the filled half of the bar is gold");
        Assert.False(IsGold(Average(900, 652, 100, 6)), "the empty half is not");
        Assert.True(BrightPixels(1080, 605, 80, 36) > 80, "the percent text is drawn");
    }

    [Fact]
    public void The_two_button_dialog_shows_its_title_and_buttons_and_a_click_operates_it()
    {
        EndSplash();
        var root = UIInitRootForm.Instance!;
        var retried = 0;
        root.OnOpenUIDialogForm(new DialogParams
        {
            Mode = 2, Title = "提示", Message = "网络异常", ConfirmText = "重新检查", CancelText = "跳过此版本", OnClickConfirm = _ => retried++,
        });
        m_Engine.Step();

        Assert.True(IsGold(Average(760, 460, 20, 10)), "the confirm button is gold");
        var cancel = Average(360, 460, 20, 10);
        Assert.True(cancel.B > cancel.R, "the cancel button is blue-grey");
        Assert.True(BrightPixels(600, 195, 80, 40) > 60, "the title \"提示\" is drawn");

        // Press and release are sent by screen position, so this also covers finding the button
        // under the pointer. The point must stay within the confirm button's rectangle.
        m_Engine.Down(new System.Numerics.Vector2(840, 482));
        m_Engine.Up(new System.Numerics.Vector2(840, 482));
        m_Engine.Step();
        Assert.Equal(1, retried);
        // The same region that was gold before the click is sampled again, so a dialog left open
        // would fail here.
        Assert.False(IsGold(Average(760, 460, 20, 10)), "the dialog has closed");
    }
}
