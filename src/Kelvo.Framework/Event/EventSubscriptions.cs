namespace Kelvo.Framework;

/// <summary>
/// Handlers that are subscribed and unsubscribed together: one list names them, so what is taken off always
/// matches what was put on.
/// </summary>
public sealed class EventSubscriptions
{
    private readonly (int Id, EventHandler<GameEventArgs> Handler)[] m_Handlers;

    public EventSubscriptions(params (int Id, EventHandler<GameEventArgs> Handler)[] handlers)
    {
        m_Handlers = handlers;
    }

    public void Subscribe(EventComponent events)
    {
        foreach (var (id, handler) in m_Handlers)
        {
            events.Subscribe(id, handler);
        }
    }

    public void Unsubscribe(EventComponent events)
    {
        foreach (var (id, handler) in m_Handlers)
        {
            events.Unsubscribe(id, handler);
        }
    }
}
