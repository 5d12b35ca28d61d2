
namespace Kelvo.Engine;

/// <summary>Frame timing facts of the running host, set by the frame loop at the start of each frame.</summary>
public static class Time
{
    private sealed class State
    {
        public float DeltaTime;
        public float UnscaledDeltaTime;
        public double TimeSinceStartScaled;
        public double UnscaledTimeD;
        public long FrameCount;
        public float MaximumDeltaTime = 1f / 3f;
        public float TimeScale = 1f;
    }

    private static readonly HostLocal<State> s_State = new(() => new State());

    private static State S => s_State.Value;

    /// <summary>Scaled seconds the last frame took.</summary>
    public static float DeltaTime
    {
        get => S.DeltaTime;
        internal set => S.DeltaTime = value;
    }

    public static float UnscaledDeltaTime
    {
        get => S.UnscaledDeltaTime;
        internal set => S.UnscaledDeltaTime = value;
    }

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float TimeSinceStart => (float)TimeSinceStartScaled;

    public static float UnscaledTime => (float)UnscaledTimeD;

    public static float RealtimeSinceStartup => (float)UnscaledTimeD;

    internal static double TimeSinceStartScaled
    {
        get => S.TimeSinceStartScaled;
        set => S.TimeSinceStartScaled = value;
    }

    internal static double UnscaledTimeD
    {
        get => S.UnscaledTimeD;
        set => S.UnscaledTimeD = value;
    }

    public static long FrameCount
    {
        get => S.FrameCount;
        internal set => S.FrameCount = value;
    }

    /// <summary>Longest frame step the loop hands out, so a stall does not jump the game ahead.</summary>
    public static float MaximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set => S.MaximumDeltaTime = value;
    }

    public static float TimeScale
    {
        get => S.TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or more.");
            }

            S.TimeScale = value;
        }
    }
}
