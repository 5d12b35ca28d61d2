namespace Kelvo.Engine;

/// <summary>
/// A value owned by one engine host: each host makes its own on first use and it ends with that host, so hosts
/// side by side (tests in parallel) each see their own and a host never starts with another's. The host is the
/// one whose work is running (<see cref="EngineHost"/> follows calls, tasks, awaits, timers and threads started
/// from it); work that outlives its host still reads that host's values, since nothing else owns them. Reached
/// with no host at all, it throws: a value kept there would belong to no frame loop.
/// </summary>
/// <remarks>
/// Every static that keeps state for a run reaches it the same way, so each read says where the state lives:
/// <code>
/// private sealed class HostFields
/// {
///     public Font? m_MainFont;
/// }
///
/// private static readonly HostLocal&lt;HostFields&gt; s_Host = new(() => new HostFields());
///
/// private static HostFields Host => s_Host.Value;
///
/// ... Host.m_MainFont ...
/// </code>
/// A program sets up its run (options, paths, defaults) after making the run's host, from inside it.
/// </remarks>
public sealed class HostLocal<T> where T : class
{
    private readonly Func<T> m_Create;
    private readonly int m_Slot;

    public HostLocal(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        m_Create = create;
        m_Slot = HostState.NewSlot();
    }

    /// <summary>The running host's value, made there on first use.</summary>
    /// <exception cref="InvalidOperationException">No engine host runs the calling work.</exception>
    public T Value => (EngineHost.Owner ?? throw NoHost()).State.Get(m_Slot, m_Create);

    internal T ValueOf(EngineHost host) => host.State.Get(m_Slot, m_Create);

    private static InvalidOperationException NoHost()
    {
        var owner = typeof(T).DeclaringType ?? typeof(T);
        return new InvalidOperationException(
            $"No engine host runs this work, so the per-host state of {owner.FullName ?? owner.Name} has no owner. " +
            "Make the EngineHost first and reach this state from its thread or from work started there.");
    }
}

/// <summary>The values of every <see cref="HostLocal{T}"/> of one host.</summary>
internal sealed class HostState
{
    private static int s_Slots;

    private readonly object m_Lock = new();
    private object?[] m_Values = new object?[64];

    internal static int NewSlot() => Interlocked.Increment(ref s_Slots) - 1;

    internal T Get<T>(int slot, Func<T> create) where T : class
    {
        var values = Volatile.Read(ref m_Values);
        if (slot < values.Length && values[slot] is T value)
        {
            return value;
        }

        lock (m_Lock)
        {
            if (slot >= m_Values.Length)
            {
                var grown = new object?[Math.Max(slot + 1, m_Values.Length * 2)];
                m_Values.CopyTo(grown, 0);
                Volatile.Write(ref m_Values, grown);
            }

            if (m_Values[slot] is T existing)
            {
                return existing;
            }

            var made = create();
            m_Values[slot] = made;
            return made;
        }
    }
}
