namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>A table of start-up cases: it needs the launcher scene that the player ships.</summary>
public sealed class LauncherTheoryAttribute : TheoryAttribute
{
    public LauncherTheoryAttribute()
    {
        if (!File.Exists(RepoPaths.LauncherScene))
        {
            Skip = $"The player ships no launcher scene ({RepoPaths.LauncherScene}) in this build.";
        }
    }
}
