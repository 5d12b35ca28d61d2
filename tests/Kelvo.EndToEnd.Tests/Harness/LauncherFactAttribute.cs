namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>A test of the whole start-up: it needs the launcher scene that the player ships (and a display, when asked).</summary>
public sealed class LauncherFactAttribute : FactAttribute
{
    private string? m_Skip;

    /// <summary>The test opens a window: it needs DISPLAY (CI runs the tests under xvfb-run).</summary>
    public bool NeedsDisplay { get; set; }

    public override string? Skip
    {
        get => m_Skip ?? Reason(NeedsDisplay);
        set => m_Skip = value;
    }

    internal static string? Reason(bool needsDisplay)
    {
        if (!File.Exists(RepoPaths.LauncherScene))
        {
            return $"The player ships no launcher scene ({RepoPaths.LauncherScene}) in this build.";
        }

        return needsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "No display (DISPLAY unset): run under xvfb-run for the window picture."
            : null;
    }
}
