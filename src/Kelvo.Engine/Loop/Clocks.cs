using System.Diagnostics;

namespace Kelvo.Engine;

/// <summary>Source of time for the frame loop, in seconds from an arbitrary start.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The wall clock, for the player.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch m_Watch = Stopwatch.StartNew();

    public double Now => m_Watch.Elapsed.TotalSeconds;
}

/// <summary>
/// A frame clock read from a <see cref="System.TimeProvider"/>, so the frame loop and everything else that reads
/// the time (transfer speeds, time-outs) can run off one provider, a test's fake one included.
/// </summary>
public sealed class TimeProviderClock : IClock
{
    private readonly long m_Start;

    public TimeProviderClock(TimeProvider provider)
    {
        Provider = provider;
        m_Start = provider.GetTimestamp();
    }

    public TimeProvider Provider { get; }

    public double Now => Provider.GetElapsedTime(m_Start).TotalSeconds;
}

/// <summary>A clock that moves only when told to, so tests step frames deterministically.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "Time does not run backwards.");
        }

        Now += seconds;
    }
}
