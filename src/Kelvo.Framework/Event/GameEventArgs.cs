namespace Kelvo.Framework;

/// <summary>Arguments of a framework event; pooled and released after delivery.</summary>
public abstract class GameEventArgs : EventArgs, IReference
{
    public abstract int Id { get; }

    public abstract void Clear();
}

/// <summary>Event arguments whose id is derived from their own type, <typeparamref name="TSelf"/>.</summary>
public abstract class GameEventArgs<TSelf> : GameEventArgs
    where TSelf : GameEventArgs<TSelf>
{
    public static readonly int EventId = EventIds.Of<TSelf>();

    public override int Id => EventId;
}

/// <summary>Stable event ids derived from the argument type, the same on every run.</summary>
public static class EventIds
{
    public static int Of<T>() where T : GameEventArgs => Of(typeof(T));

    public static int Of(Type t)
    {
        var name = t.FullName ?? t.Name;
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in name)
            {
                h = (h ^ ch) * 16777619;
            }

            return h;
        }
    }
}
