/*
 * Starts the launcher against a test site and judges its pictures by the share of pixels that
 * differ from the background or from an earlier picture, with no stored reference images. The long
 * test is a single run whose steps build on each other: the splash picture is compared with the
 * prompt, and the last loading picture with the game. The window test starts the player as a
 * process and looks only at the exit code and the picture file it leaves.
 */
using Kelvo.EndToEnd.Tests.Harness;
using Kelvo.Engine;
using Main.Runtime.UI;

namespace Kelvo.EndToEnd.Tests;

/// <summary>Pictures of the start-up (drawn in software from the frame's draw list), checked for what they show.</summary>
[Collection(PublishedContentCollection.Name)]
public sealed class ScreenshotTests(PublishedContent content)
{
    [LauncherFact]
    public async Task The_splash_the_prompt_and_a_moving_loading_bar_show_on_screen()
    {
        await using var site = await TestSite.StartAsync(content);
        var shots = Directory.CreateDirectory(Path.Combine(site.Root, "shots")).FullName;
        // Sets the slow server's rate further down: a tenth of this compressed length per second,
        // but at least 4096 bytes. At 100,000 bytes the download takes about ten seconds, at
        // 20,000 about five, which leaves time for two pictures of a moving bar.
        var largest = PublishedAssembly.Read(site.ServerFolder).MaxBy(a => a.CompressedLength)!;
        using var run = new LauncherSession(site);

        // Splash: something besides the background is drawn (the logo).
        for (var i = 0; i < 30; i++)
        {
            run.StepFrame();
        }

        var splash = run.Capture(Path.Combine(shots, "splash.png"));
        Assert.Equal((Screen.Width, Screen.Height), (splash.Width, splash.Height));
        // The edges are fractions of the picture: at 1280 by 720 this is x 448 to 832 and y 180 to
        // 540.
        Assert.True(splash.ShareDifferentFrom(splash.Background(), left: 0.35, top: 0.25, right: 0.65, bottom: 0.75) > 0.3, "the splash shows no logo in the middle");
        Assert.True(splash.ShareDifferentFrom(splash.Background(), left: 0, top: 0, right: 0.25, bottom: 1) < 0.05, "the splash draws beside its logo");

        // Prompt: the dialog's message and buttons are drawn where the dialog lies.
        var dialog = run.WaitForDialog("the update prompt");
        var prompt = run.Capture(Path.Combine(shots, "prompt.png"));
        var area = ScreenRect(dialog.Button(DialogButton.Confirm)!.SceneObject.RectTransform!);
        // The confirm button's rectangle is read in both pictures. Differing from the background
        // is not enough, since the splash's logo could lie in the same place.
        Assert.True(prompt.ShareDifferentFrom(prompt.Background(), area) > 0.2, "the confirm button's area shows the background");
        Assert.True(prompt.ShareChangedFrom(splash, area) > 0.2, "the prompt looks like the splash where its button is");

        // Progress: with a slow server the bar moves between two pictures.
        site.Faults.BytesPerSecond = Math.Max(4096, largest.CompressedLength / 10);
        run.Press(DialogButton.Confirm);
        var slider = LoadingSlider();
        run.RunUntil(() => slider.Value > 0.01f, "the loading bar starting to fill");
        var first = run.Capture(Path.Combine(shots, "progress-1.png"));
        var start = slider.Value;
        // The cap keeps the goal reachable: from 0.3 it waits for 0.4, but from 0.95 for 1 and not
        // 1.05.
        run.RunUntil(() => slider.Value >= Math.Min(1f, start + 0.1f), "the loading bar moving on");
        var later = run.Capture(Path.Combine(shots, "progress-2.png"));
        Assert.True(later.ShareChangedFrom(first, ScreenRect(slider.SceneObject.RectTransform!)) > 0.01, "the loading bar's region did not change");

        site.Faults.BytesPerSecond = 0;
        run.RunToEntryConfirming();

        // The game: its own form over the launcher's views.
        run.RunUntil(GameFormOnScreen, "the game's form on screen");

        // Let its fade-in end (game time on the manual clock).
        for (var i = 0; i < 90; i++)
        {
            run.StepFrame();
        }

        var game = run.Capture(Path.Combine(shots, "game.png"));
        Assert.True(game.ShareDifferentFrom(game.Background()) > 0.02, "the game's picture shows only its background");
        Assert.True(game.ShareChangedFrom(later) > 0.2, "the game looks like the loading view");
    }

    /// <summary>
    /// Matches by type name, so the test needs no compile-time reference to the game's form.
    /// </summary>
    private static bool GameFormOnScreen() =>
        SceneObject.FindAllOfType<Behaviour>().Any(b => b.GetType().Name == "UIHeroForm" && b.SceneObject.ActiveInHierarchy);

    [LauncherFact(NeedsDisplay = true)]
    public async Task The_real_player_in_a_window_shows_the_splash()
    {
        await using var site = await TestSite.StartAsync(content);
        var shot = Path.Combine(site.Root, "window-splash.png");
        // The shared site arguments are reused without their headless switch, so this run opens a
        // window.
        var args = PlayerProcess.SiteArgs(site, 40, "--screenshot", "30=" + shot).Where(a => a != "--headless").ToArray();
        using var player = PlayerProcess.StartPlayer(args);
        Assert.Equal(0, player.WaitForExit());
        var splash = Screenshot.Load(shot);
        // At 1280 by 720 this share is about 1,843 pixels.
        Assert.True(splash.ShareDifferentFrom(splash.Background()) > 0.002, "the window's splash shows only its background");
    }

    /// <summary>
    /// Needs the root form and its loading form to exist, so it is called only once the update is
    /// confirmed.
    /// </summary>
    private static Slider LoadingSlider() =>
        UIInitRootForm.Instance!.UILoadingForm!.GetComponent<ComponentAutoBindTool>()!.GetBindComponent<Slider>(0)!;

    /// <summary>
    /// An element without a screen rectangle fails the test by name instead of passing an empty
    /// area to the pixel checks.
    /// </summary>
    private static Rect ScreenRect(RectTransform rt) => UIRuntime.GetScreenRect(rt) ?? throw new Xunit.Sdk.XunitException($"'{rt.SceneObject.Name}' is not on a canvas.");
}
