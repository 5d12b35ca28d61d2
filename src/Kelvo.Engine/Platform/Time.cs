namespace Kelvo.Engine;

/// <summary>Frame timing facts of the running host, set by the frame loop at the start of each frame.</summary>
public static class Time
{
    private sealed class HostFields
    {
        public float DeltaTime;
        public float UnscaledDeltaTime;
        public double TimeSinceStartScaled;
        public double UnscaledTimeD;
        public long FrameCount;
        public float MaximumDeltaTime = 1f / 3f;
        public float TimeScale = 1f;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    /// <summary>Scaled seconds the last frame took.</summary>
    public static float DeltaTime
    {
        get => Host.DeltaTime;
        internal set => Host.DeltaTime = value;
    }

    public static float UnscaledDeltaTime
    {
        get => Host.UnscaledDeltaTime;
        internal set => Host.UnscaledDeltaTime = value;
    }

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float TimeSinceStart => (float)TimeSinceStartScaled;

    public static float UnscaledTime => (float)UnscaledTimeD;

    public static float RealtimeSinceStartup => (float)UnscaledTimeD;

    internal static double TimeSinceStartScaled
    {
        get => Host.TimeSinceStartScaled;
        set => Host.TimeSinceStartScaled = value;
    }

    internal static double UnscaledTimeD
    {
        get => Host.UnscaledTimeD;
        set => Host.UnscaledTimeD = value;
    }

    public static long FrameCount
    {
        get => Host.FrameCount;
        internal set => Host.FrameCount = value;
    }

    /// <summary>Longest frame step the loop hands out, so a stall does not jump the game ahead.</summary>
    public static float MaximumDeltaTime
    {
        get => Host.MaximumDeltaTime;
        set => Host.MaximumDeltaTime = value;
    }

    public static float TimeScale
    {
        get => Host.TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or more.");
            }

            Host.TimeScale = value;
        }
    }
}
