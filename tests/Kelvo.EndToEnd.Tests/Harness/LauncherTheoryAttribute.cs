namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>A table of start-up cases: it needs the launcher scene that the player ships.</summary>
public sealed class LauncherTheoryAttribute : TheoryAttribute
{
    public LauncherTheoryAttribute()
    {
        Skip = LauncherFactAttribute.Reason(needsDisplay: false);
    }
}
