using Microsoft.Extensions.Time.Testing;

namespace Kelvo.TestSupport;

/// <summary>
/// A fake time provider that knows its live timers. A transfer makes its stall timer on a worker thread and sets it
/// again once its body starts; a test moves the time on only after that, so a time-out falls on the step it means.
/// </summary>
public sealed class TimerWatchingTimeProvider : FakeTimeProvider
{
    private readonly object m_Lock = new();
    private readonly List<WatchedTimer> m_Live = new();

    /// <summary>Timers made and not yet disposed.</summary>
    public int LiveTimers
    {
        get
        {
            lock (m_Lock)
            {
                return m_Live.Count;
            }
        }
    }

    /// <summary>Live timers whose due time was set again after they were made (the stall timer of a transfer in its body).</summary>
    public int RestartedTimers
    {
        get
        {
            lock (m_Lock)
            {
                return m_Live.Count(t => t.Restarted);
            }
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new WatchedTimer(this, base.CreateTimer(callback, state, dueTime, period));
        lock (m_Lock)
        {
            m_Live.Add(timer);
        }

        return timer;
    }

    private void Remove(WatchedTimer timer)
    {
        lock (m_Lock)
        {
            m_Live.Remove(timer);
        }
    }

    private sealed class WatchedTimer(TimerWatchingTimeProvider owner, ITimer inner) : ITimer
    {
        private volatile bool m_Restarted;

        public bool Restarted => m_Restarted;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            m_Restarted = true;
            return inner.Change(dueTime, period);
        }

        public void Dispose()
        {
            owner.Remove(this);
            inner.Dispose();
        }

        public ValueTask DisposeAsync()
        {
            owner.Remove(this);
            return inner.DisposeAsync();
        }
    }
}
