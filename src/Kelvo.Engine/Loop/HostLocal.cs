namespace Kelvo.Engine;

/// <summary>
/// A value that belongs to one engine host, reached through <see cref="EngineHost.Current"/>: each host sees
/// its own, so two hosts run side by side. Outside any host the value belongs to the calling thread, and the
/// next host made on that thread takes it over (what a program sets up before its loop starts is its loop's);
/// when a host ends, its thread keeps what it left until the engine is reset.
/// </summary>
public sealed class HostLocal<T> where T : class
{
    private readonly Func<T> m_Create;
    private readonly int m_Slot;

    public HostLocal(Func<T> create)
    {
        m_Create = create;
        m_Slot = HostState.NewSlot();
    }

    public T Value => HostState.Current.Get(m_Slot, m_Create);

    internal T ValueOf(HostState state) => state.Get(m_Slot, m_Create);
}

/// <summary>The values of every <see cref="HostLocal{T}"/> for one host (or one thread without a host yet).</summary>
internal sealed class HostState
{
    private static int s_Slots;

    [ThreadStatic]
    private static HostState? t_Detached;

    private readonly object m_Lock = new();
    private object?[] m_Values = new object?[64];

    internal static int NewSlot() => Interlocked.Increment(ref s_Slots) - 1;

    internal static HostState Current => EngineHost.Current?.State ?? (t_Detached ??= new HostState());

    /// <summary>Hands this thread's host-less values to a new host; the thread starts over.</summary>
    internal static HostState TakeDetached()
    {
        var state = t_Detached ?? new HostState();
        t_Detached = null;
        return state;
    }

    internal static void ForgetDetached() => t_Detached = null;

    internal static void SetDetached(HostState state) => t_Detached = state;

    internal T Get<T>(HostLocal<T> local) where T : class => local.ValueOf(this);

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
