namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>A test of the whole start-up: it needs the launcher scene that the player ships.</summary>
public sealed class LauncherFactAttribute : FactAttribute
{
    public LauncherFactAttribute()
    {
        if (!File.Exists(RepoPaths.LauncherScene))
        {
            Skip = $"The player ships no launcher scene ({RepoPaths.LauncherScene}) in this build.";
        }
    }
}
