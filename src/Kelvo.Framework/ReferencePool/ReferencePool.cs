/*
 * Keeps released records in one stack per runtime type and hands them out again, creating a new
 * one when the stack is empty. The pools live in host-local state. After Release the caller must
 * not use the record, since the next Acquire of that type may return it.
 */
using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>A record that can be reused: cleared when it goes back to the pool.</summary>
public interface IReference
{
    void Clear();
}

/// <summary>Pools of reusable records, one per type (main thread).</summary>
public static class ReferencePool
{
    private sealed class HostFields
    {
        public readonly Dictionary<Type, Stack<IReference>> Pools = new();
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static T Acquire<T>() where T : class, IReference, new()
    {
        if (Host.Pools.TryGetValue(typeof(T), out var stack) && stack.Count > 0)
        {
            return (T)stack.Pop();
        }

        return new T();
    }

    public static void Release(IReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        // Cleared on the way in, so a pooled record holds no old data and Acquire need not reset
        // it.
        reference.Clear();
        if (!Host.Pools.TryGetValue(reference.GetType(), out var stack))
        {
            stack = new Stack<IReference>();
            Host.Pools[reference.GetType()] = stack;
        }

        // Stops one record from being handed to two users. The scan is linear, so its cost grows
        // with the number of unused records.
        if (stack.Contains(reference))
        {
            throw new FrameworkException($"The reference '{reference.GetType().FullName}' has been released.");
        }

        stack.Push(reference);
    }

    public static int CountUnused(Type type) => Host.Pools.TryGetValue(type, out var s) ? s.Count : 0;

    public static void ClearAll() => Host.Pools.Clear();
}
