using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// The event pool: handlers subscribe by event id; <see cref="Fire"/> (any thread) queues the event and it is
/// delivered on the main thread during the next update; <see cref="FireNow"/> delivers at once. Argument
/// records go back to the reference pool after delivery.
/// </summary>
public sealed class EventComponent : FrameworkComponent
{
    private readonly Dictionary<int, List<EventHandler<GameEventArgs>>> m_Handlers = new();
    private readonly Queue<(object? Sender, GameEventArgs Args)> m_Queue = new();
    private readonly object m_QueueLock = new();

    public int EventHandlerCount => m_Handlers.Values.Sum(l => l.Count);

    public int EventCount
    {
        get
        {
            lock (m_QueueLock)
            {
                return m_Queue.Count;
            }
        }
    }

    public int Count(int id) => m_Handlers.TryGetValue(id, out var l) ? l.Count : 0;

    public bool Check(int id, EventHandler<GameEventArgs> handler) => m_Handlers.TryGetValue(id, out var l) && l.Contains(handler);

    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_Handlers.TryGetValue(id, out var list))
        {
            list = new List<EventHandler<GameEventArgs>>();
            m_Handlers[id] = list;
        }
        else if (list.Contains(handler))
        {
            throw new FrameworkException($"Event '{id}' does not allow duplicate handler.");
        }

        list.Add(handler);
    }

    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_Handlers.TryGetValue(id, out var list) || !list.Remove(handler))
        {
            throw new FrameworkException($"Event '{id}' not exists specified handler.");
        }
    }

    public void Fire(object? sender, GameEventArgs e)
    {
        lock (m_QueueLock)
        {
            m_Queue.Enqueue((sender, e));
        }
    }

    public void FireNow(object? sender, GameEventArgs e) => Deliver(sender, e);

    /// <summary>
    /// Fires through the registered event component; without one nobody can hear the event, so its record
    /// goes straight back to the reference pool.
    /// </summary>
    public static void FireOrRelease(object? sender, GameEventArgs e)
    {
        var events = FrameworkEntry.GetComponent<EventComponent>();
        if (events is null)
        {
            ReferencePool.Release(e);
            return;
        }

        events.Fire(sender, e);
    }

    protected override void Update()
    {
        while (true)
        {
            (object? Sender, GameEventArgs Args) item;
            lock (m_QueueLock)
            {
                if (m_Queue.Count == 0)
                {
                    break;
                }

                item = m_Queue.Dequeue();
            }

            Deliver(item.Sender, item.Args);
        }
    }

    private void Deliver(object? sender, GameEventArgs e)
    {
        try
        {
            if (m_Handlers.TryGetValue(e.Id, out var list))
            {
                foreach (var h in list.ToArray())
                {
                    try
                    {
                        h(sender, e);
                    }
                    catch (Exception ex)
                    {
                        EngineLog.LogException(ex);
                    }
                }
            }
        }
        finally
        {
            ReferencePool.Release(e);
        }
    }
}
