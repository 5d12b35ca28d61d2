namespace Kelvo.Engine;

/// <summary>Frame timing facts, set by the frame loop at the start of each frame.</summary>
public static class Time
{
    private static float s_TimeScale = 1f;

    /// <summary>Scaled seconds the last frame took.</summary>
    public static float DeltaTime { get; internal set; }

    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float TimeSinceStart => (float)TimeSinceStartScaled;

    public static float UnscaledTime => (float)UnscaledTimeD;

    public static float RealtimeSinceStartup => (float)UnscaledTimeD;

    internal static double TimeSinceStartScaled { get; set; }

    internal static double UnscaledTimeD { get; set; }

    public static long FrameCount { get; internal set; }

    /// <summary>Longest frame step the loop hands out, so a stall does not jump the game ahead.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale
    {
        get => s_TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or more.");
            }

            s_TimeScale = value;
        }
    }

    internal static void Reset()
    {
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeSinceStartScaled = 0;
        UnscaledTimeD = 0;
        FrameCount = 0;
        s_TimeScale = 1f;
    }
}
