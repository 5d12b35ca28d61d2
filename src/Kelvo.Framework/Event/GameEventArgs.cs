namespace Kelvo.Framework;

/// <summary>Arguments of a framework event; pooled and released after delivery.</summary>
public abstract class GameEventArgs : EventArgs, IReference
{
    public abstract int Id { get; }

    public abstract void Clear();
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
