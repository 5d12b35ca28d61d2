namespace Kelvo.Framework;

/// <summary>
/// Ends a transfer whose average speed over a window falls below the floor: at the end of each window (a timer
/// of the transfer's time provider, off the main thread) it compares what arrived in that window with the floor
/// and cancels the transfer when it is short, as curl's speed limit does.
/// </summary>
internal sealed class LowSpeedWatch : IDisposable
{
    private readonly DownloadLimits m_Limits;
    private readonly DownloadTask m_Task;
    private readonly CancellationTokenSource m_Transfer;
    private readonly ITimer m_Timer;
    private long m_WindowStart;
    private long m_WindowBytes = -1;
    private volatile bool m_TooSlow;

    private LowSpeedWatch(DownloadLimits limits, TimeProvider time, DownloadTask task, CancellationTokenSource transfer)
    {
        m_Limits = limits;
        m_Task = task;
        m_Transfer = transfer;
        m_Timer = time.CreateTimer(static s => ((LowSpeedWatch)s!).OnWindowEnd(), this, limits.LowSpeedTime, limits.LowSpeedTime);
    }

    /// <summary>Set once the transfer was cancelled for being too slow.</summary>
    public bool TooSlow => m_TooSlow;

    public string Text => $"Too slow: {Volatile.Read(ref m_WindowBytes)} bytes in {m_Limits.LowSpeedTime.TotalSeconds:0.##} seconds, below {m_Limits.LowSpeedLimit} bytes per second.";

    /// <summary>A watch over the transfer, or null when no floor is set.</summary>
    public static LowSpeedWatch? Start(DownloadLimits limits, TimeProvider time, DownloadTask task, CancellationTokenSource transfer) =>
        limits.HasLowSpeedLimit ? new LowSpeedWatch(limits, time, task, transfer) : null;

    private void OnWindowEnd()
    {
        var now = m_Task.CurrentLength;
        var arrived = now - m_WindowStart;
        m_WindowStart = now;
        if (arrived >= m_Limits.LowSpeedLimit * m_Limits.LowSpeedTime.TotalSeconds)
        {
            return;
        }

        Volatile.Write(ref m_WindowBytes, arrived);
        m_TooSlow = true;
        m_Timer.Dispose();
        try
        {
            m_Transfer.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The transfer ended as the window did.
        }
    }

    public void Dispose() => m_Timer.Dispose();
}
