using System.Collections.Concurrent;

namespace Kelvo.Engine;

/// <summary>
/// Work posted from any thread to run on the main thread. Each frame runs only what was queued before
/// the frame began; what arrives during the frame waits for the next one.
/// </summary>
public static class MainThreadQueue
{
    private sealed class State
    {
        public readonly ConcurrentQueue<Action> Queue = new();
        public int MainThreadId = Environment.CurrentManagedThreadId;
    }

    private static readonly HostLocal<State> s_State = new(() => new State());

    public static int MainThreadId
    {
        get => s_State.Value.MainThreadId;
        internal set => s_State.Value.MainThreadId = value;
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_State.Value.Queue.Enqueue(action);
    }

    public static int Pending => s_State.Value.Queue.Count;

    internal static void Drain()
    {
        var queue = s_State.Value.Queue;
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

    internal static void Clear() => s_State.Value.Queue.Clear();

    /// <summary>Queues work for one host's frames, whichever host the calling thread belongs to.</summary>
    internal static void Post(EngineHost host, Action action) => host.State.Get(s_State).Queue.Enqueue(action);

    internal static bool IsMainThreadOf(EngineHost host) => Environment.CurrentManagedThreadId == host.State.Get(s_State).MainThreadId;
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
