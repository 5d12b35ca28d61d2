using Kelvo.Engine;

/// <summary>
/// A plain lazily created singleton: one instance per T and engine host (a fresh host, a fresh run, starts
/// with none), made on the first read of <see cref="Instance"/>.
/// </summary>
public abstract class Singleton<T> where T : class
{
    // Subclasses keep their constructor non-public, so the holder reaches it by reflection.
    private static readonly HostLocal<T> s_Instance = new(() => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!);

    protected Singleton()
    {
    }

    public static T Instance => s_Instance.Value;
}
