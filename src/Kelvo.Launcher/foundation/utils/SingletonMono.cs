using Kelvo.Engine;

/// <summary>
/// A behaviour singleton: the first T to wake becomes the instance; when none lives, <see cref="Instance"/>
/// creates one on its own scene object that survives scene loads. Once the application quits nothing more is
/// created.
/// </summary>
public class SingletonMono<T> : Behaviour where T : Behaviour
{
    private sealed class HostFields
    {
        public T? instance;
        public bool isApplicationQuitting;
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
            if (!EngineObject.IsLive(instance) && Application.IsPlaying && !Host.isApplicationQuitting)
            {
                var go = new SceneObject(typeof(T).Name);
                instance = go.AddComponent<T>();
                SceneObject.SurviveSceneLoad(go);
            }

            return instance!;
        }
    }

    /// <summary>The stored instance as it is; never creates one.</summary>
    public static T GetInstance() => instance!;

    protected override void Wake()
    {
        if (!EngineObject.IsLive(instance))
        {
            instance = this as T;
        }
    }

    protected override void OnApplicationQuit()
    {
        Host.isApplicationQuitting = true;
        if (EngineObject.IsLive(instance))
        {
            Destroy(instance!.SceneObject);
            instance = null;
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
}
