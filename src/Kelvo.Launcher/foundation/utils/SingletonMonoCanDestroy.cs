using Kelvo.Engine;

/// <summary>
/// A behaviour singleton found in the scene, never created: <see cref="Instance"/> takes the first active T.
/// Destroying any T (the instance or a duplicate) forgets the instance, so the next request searches again.
/// </summary>
public class SingletonMonoCanDestroy<T> : Behaviour where T : Behaviour
{
    private sealed class HostFields
    {
        public T? instance;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    protected static T? instance
    {
        get => Host.instance;
        set => Host.instance = value;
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
