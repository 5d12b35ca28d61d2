/// <summary>A plain lazily created singleton: one instance per T, made on the first read of <see cref="Instance"/>.</summary>
public abstract class Singleton<T> where T : class
{
    protected Singleton()
    {
    }

    public static T Instance => Nested.instance;

    private class Nested
    {
        // Subclasses keep their constructor non-public, so the holder reaches it by reflection.
        internal static readonly T instance = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;

        // An explicit type initialiser keeps creation at the first read rather than earlier.
        static Nested()
        {
        }
    }
}
