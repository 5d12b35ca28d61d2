using System.Collections.Concurrent;

namespace Kelvo.Engine;

/// <summary>
/// Work posted from any thread to run on the main thread. Each frame runs only what was queued before
/// the frame began; what arrives during the frame waits for the next one.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> s_Queue = new();

    public static int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_Queue.Enqueue(action);
    }

    public static int Pending => s_Queue.Count;

    internal static void Drain()
    {
        var count = s_Queue.Count;
        for (var i = 0; i < count && s_Queue.TryDequeue(out var action); i++)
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

    internal static void Clear() => s_Queue.Clear();
}

/// <summary>Lets <c>await</c> on the main thread resume there, in order, at the next frame.</summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => MainThreadQueue.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThreadQueue.IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        MainThreadQueue.Post(() =>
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
