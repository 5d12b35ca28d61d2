/*
 * Checks in process how PlayerCommandLine.TryParse turns arguments into options, without starting
 * the player. Success shows as a result with an empty error list, failure as null with a message
 * that names the problem. The test with a full set of options goes on to ToApplicationOptions, to
 * see that the folders, the platform and the editor flag arrive there too.
 */
using Kelvo.Engine;
using Kelvo.Player;

namespace Kelvo.Player.Tests;

public sealed class PlayerOptionsTests
{
    [Fact]
    public void No_options_give_the_defaults_beside_the_program()
    {
        var o = PlayerCommandLine.TryParse(Array.Empty<string>(), out var errors);

        Assert.Empty(errors);
        Assert.NotNull(o);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "Launcher.scene.json"), o.ScenePath);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Resources"), o.ResourcesPath);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), o.StreamingAssetsPath);
        Assert.Equal(RuntimePlatform.Android, o.Platform);
        Assert.False(o.Headless);
        Assert.False(o.Editor);
        // Null stands for an option that was not given; zero cannot, since the parser refuses it
        // for both --frames and --fixed-step.
        Assert.Null(o.Frames);
        Assert.Null(o.FixedStep);
        Assert.Empty(o.Screenshots);
    }

    [Fact]
    public void Every_option_reaches_the_options_and_the_application()
    {
        // The scene and the resources folder given must be there; the other folders may be made later.
        var root = Directory.CreateTempSubdirectory("kelvo-player-options-").FullName;
        var scene = Path.Combine(root, "b.scene.json");
        var resources = Path.Combine(root, "res");
        File.WriteAllText(scene, "{}");
        Directory.CreateDirectory(resources);
        // The lower-case platform shows that case is ignored, and the repeated --screenshot that
        // requests add up in the order given. Relative paths are expected back as full paths:
        // "120=out/last.png" becomes frame 120 and out/last.png under the current directory.
        var o = PlayerCommandLine.TryParse(
            new[]
            {
                "--scene", scene, "--resources", resources, "--streaming-assets", "sa", "--persistent-data", "pd",
                "--platform", "windowsplayer", "--editor", "--headless", "--frames", "120",
                "--screenshot", "1=first.png", "--screenshot", "120=out/last.png", "--fixed-step", "0.0166",
            },
            out var errors);

        Assert.Empty(errors);
        Assert.NotNull(o);
        // The parser needed the scene and the folder on disk; from here on only path strings are
        // compared.
        Directory.Delete(root, recursive: true);
        Assert.Equal(scene, o.ScenePath);
        Assert.Equal(RuntimePlatform.WindowsPlayer, o.Platform);
        Assert.True(o.Editor && o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(0.0166, o.FixedStep);
        Assert.Equal(new[] { new ScreenshotRequest(1, Path.GetFullPath("first.png")), new ScreenshotRequest(120, Path.GetFullPath("out/last.png")) }, o.Screenshots);

        var app = o.ToApplicationOptions();
        Assert.Equal(resources, app.ResourcesPath);
        Assert.Equal(Path.GetFullPath("sa"), app.StreamingAssetsPath);
        Assert.Equal(Path.GetFullPath("pd"), app.PersistentDataPath);
        Assert.Equal(RuntimePlatform.WindowsPlayer, app.Platform);
        Assert.True(app.IsEditor);
    }

    /// <summary>
    /// Several cases would pass a plain conversion: "3" is accepted by Enum.TryParse, and "NaN" is
    /// a valid double, so the parser has to refuse them itself. Screenshot frames count from 1,
    /// which rules out "0=shot.png", and "5=" has a frame but an empty path.
    /// </summary>
    [Theory]
    [InlineData("--platform Foo", "Unknown platform 'Foo'")]
    [InlineData("--platform 3", "Unknown platform '3'")]
    [InlineData("--frames 0", "--frames needs")]
    [InlineData("--frames -5", "--frames needs")]
    [InlineData("--frames many", "--frames needs")]
    [InlineData("--fixed-step 0", "--fixed-step needs")]
    [InlineData("--fixed-step NaN", "--fixed-step needs")]
    [InlineData("--screenshot shot.png", "--screenshot needs FRAME=PATH")]
    [InlineData("--screenshot 0=shot.png", "--screenshot needs FRAME=PATH")]
    [InlineData("--screenshot 5=", "--screenshot needs FRAME=PATH")]
    [InlineData("--windowed", "--windowed")]
    [InlineData("--scene no/such.scene.json", "such.scene.json' does not exist; check --scene")]
    [InlineData("--resources no/such/folder", "folder' does not exist; check --resources")]
    public void Bad_options_are_reported_and_nothing_runs(string args, string expected)
    {
        var o = PlayerCommandLine.TryParse(args.Split(' '), out var errors);

        Assert.Null(o);
        // One message holding the fragment is enough, so further errors for the same input do not
        // fail the case.
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }
}
