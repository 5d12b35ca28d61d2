using Kelvo.Engine;

/// <summary>
/// A behaviour singleton found in the scene, never created: <see cref="Instance"/> takes the first active T.
/// Destroying any T (the instance or a duplicate) forgets the instance, so the next request searches again.
/// </summary>
public class SingletonMonoCanDestroy<T> : Behaviour where T : Behaviour
{
    // Kept per engine host, so hosts side by side (tests in parallel) each see their own.
    private sealed class HostFields
    {
        public T? instance;
    }

    private static readonly HostLocal<HostFields> s_HostFields = new(() => new HostFields());

    protected static T? instance
    {
        get => s_HostFields.Value.instance;
        set => s_HostFields.Value.instance = value;
    }

    public static T Instance
    {
        get
        {
            if (!EngineObject.IsLive(instance))
            {
                instance = SceneObject.FindFirstOfType<T>();
            }

            return instance!;
        }
    }

    /// <summary>The stored instance as it is; never searches.</summary>
    public static T GetInstance() => instance!;

    protected override void Wake()
    {
        if (!EngineObject.IsLive(instance))
        {
            instance = this as T;
        }
    }

    public virtual void OnInit()
    {
    }

    public virtual void OnClear()
    {
        if (EngineObject.IsLive(instance))
        {
            Destroy(instance!.SceneObject);
            instance = null;
        }
    }

    protected sealed override void OnDestroy()
    {
        instance = null;
    }
}
