using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>Handlers by event id. Entries are never removed; an entry may hold no handler.</summary>
public class MessengerManager
{
    private readonly Dictionary<uint, RegistFunction?> m_dispatcherMap;

    public MessengerManager()
    {
        m_dispatcherMap = new Dictionary<uint, RegistFunction?>();
    }

    /// <summary>Appends the handler to the id's list; a handler registered twice is called twice.</summary>
    public void RegisterEvent(uint eventName, RegistFunction? pFunction)
    {
        if (m_dispatcherMap.TryGetValue(eventName, out var current))
        {
            m_dispatcherMap[eventName] = (RegistFunction?)Delegate.Combine(current, pFunction);
        }
        else
        {
            m_dispatcherMap.Add(eventName, pFunction);
        }
    }

    /// <summary>Removes the last occurrence of the handler; an unknown id is left alone.</summary>
    public void UnRegisterEvent(uint eventName, RegistFunction? pFunction)
    {
        if (m_dispatcherMap.TryGetValue(eventName, out var current))
        {
            m_dispatcherMap[eventName] = (RegistFunction?)Delegate.Remove(current, pFunction);
        }
    }

    /// <summary>
    /// Calls the id's handlers in registration order, as registered when the send began. Returns one empty
    /// entry per handler that completed, or null when the id has no handler. A handler failing because of an
    /// object's state is logged and skipped; any other failure ends the send and reaches the caller.
    /// </summary>
    public object? SendEvent(uint eventName, object? pSender1)
    {
        if (!m_dispatcherMap.TryGetValue(eventName, out var current) || current is null)
        {
            return null;
        }

        var handlers = current.GetInvocationList();
        var results = new List<object?>(handlers.Length);
        foreach (var handler in handlers)
        {
            try
            {
                ((RegistFunction)handler)(pSender1);
                results.Add(null);
            }
            catch (InvalidOperationException ex)
            {
                FrameworkLog.Error((object)("Failed " + handler.Method.Name + "  Error : " + ex.Message));
            }
        }

        return results;
    }
}
