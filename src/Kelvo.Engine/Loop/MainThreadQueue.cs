using System.Collections.Concurrent;

namespace Kelvo.Engine;

/// <summary>
/// Work posted from any thread to run on the main thread. Each frame runs only what was queued before
/// the frame began; what arrives during the frame waits for the next one.
/// </summary>
public static class MainThreadQueue
{
    private sealed class HostFields
    {
        public readonly ConcurrentQueue<Action> Queue = new();
        public int MainThreadId = Environment.CurrentManagedThreadId;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static int MainThreadId
    {
        get => Host.MainThreadId;
        internal set => Host.MainThreadId = value;
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Queues work for the next frame of the host whose work is running.</summary>
    /// <exception cref="InvalidOperationException">No engine host runs the calling work: no frame would run it.</exception>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var host = EngineHost.Owner ?? throw new InvalidOperationException(
            "MainThreadQueue.Post was called with no engine host running the calling work, so no frame would run what it posts. " +
            "Post from the host's thread or from work started there.");
        Post(host, action);
    }

    public static int Pending => Host.Queue.Count;

    internal static void Drain()
    {
        var queue = Host.Queue;
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }
    }

    internal static void Clear() => Host.Queue.Clear();

    /// <summary>
    /// Queues work for one host's frames, whichever host the calling thread belongs to. A host that has ended
    /// runs no more frames: what reaches it then (work finishing after its run) is dropped.
    /// </summary>
    internal static void Post(EngineHost host, Action action)
    {
        if (!host.Ended)
        {
            s_Host.ValueOf(host).Queue.Enqueue(action);
        }
    }

    internal static bool IsMainThreadOf(EngineHost host) => Environment.CurrentManagedThreadId == s_Host.ValueOf(host).MainThreadId;
}

/// <summary>Lets <c>await</c> on the main thread resume there, in order, at the next frame.</summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly EngineHost m_Host;

    public FrameSynchronizationContext(EngineHost host) => m_Host = host;

    public override void Post(SendOrPostCallback d, object? state) => MainThreadQueue.Post(m_Host, () => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThreadQueue.IsMainThreadOf(m_Host))
        {
            d(state);
            return;
        }

        // A host that has ended runs no frame that would set the wait free.
        ObjectDisposedException.ThrowIf(m_Host.Ended, m_Host);
        using var done = new ManualResetEventSlim();
        MainThreadQueue.Post(m_Host, () =>
        {
            try
            {
                d(state);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;
}
