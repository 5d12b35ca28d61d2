namespace Kelvo.Engine;

/// <summary>Anything a routine can wait on: it resumes once <see cref="KeepWaiting"/> turns false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Resumes the routine after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits for an amount of scaled game time.</summary>
public sealed class WaitForSeconds : IYieldInstruction
{
    private readonly double m_Until;

    public WaitForSeconds(float seconds)
    {
        m_Until = Time.TimeSinceStartScaled + seconds;
    }

    public bool KeepWaiting => Time.TimeSinceStartScaled < m_Until;
}

/// <summary>Waits for an amount of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : IYieldInstruction
{
    private readonly double m_Until;

    public WaitForSecondsRealtime(float seconds)
    {
        m_Until = Time.UnscaledTimeD + seconds;
    }

    public bool KeepWaiting => Time.UnscaledTimeD < m_Until;
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> m_Condition;

    public WaitUntil(Func<bool> condition) => m_Condition = condition;

    public bool KeepWaiting => !m_Condition();
}
