/*
 * Draws one scene through a raylib window and through the headless software renderer, and holds
 * both to the same DrawingScene.Check. Each test puts its backend into the fixture's host, builds
 * the scene, requests a capture and steps a frame, which writes the picture that is then read back
 * from disk.
 */
using Kelvo.Engine;
using Kelvo.Engine.Raylib;
using Kelvo.TestSupport;

namespace Kelvo.Engine.Raylib.Tests;

public sealed class BackendDrawingTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose()
    {
        // The fixture disposes its host's backend; the test disposes its own.
        m_Engine.Host.Backend = new NullBackend();
        // Screen is static, so a size left by one test would carry over into the next.
        Screen.Width = 1280;
        Screen.Height = 720;
        m_Engine.Dispose();
    }

    [WindowFact]
    public void The_window_draws_the_frame_and_its_screenshot_shows_it()
    {
        Assert.True(VirtualDisplay.Ensure(), VirtualDisplay.SkipReason);
        using var window = new RaylibBackend(new WindowOptions { Title = "Kelvo test", TargetFrameRate = 0 });
        m_Engine.Host.Backend = window;
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        DrawingScene.Build(m_Engine.Root);

        var shot = Path.Combine(m_Engine.Root, "shots", "window.png");
        m_Engine.Step();
        // The request must come before the step that is to be captured; the step above has already
        // drawn the scene once.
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
        // Rows follow each other with four bytes per pixel: at width 1280, pixel (10, 2) starts at
        // (2 * 1280 + 10) * 4 = 10280. Alpha is left out.
        var i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }
}
