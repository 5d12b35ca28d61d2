using Kelvo.Engine;

/// <summary>
/// A behaviour singleton: the first T to wake becomes the instance; when none lives, <see cref="Instance"/>
/// creates one on its own scene object that survives scene loads. Once the application quits nothing more is
/// created.
/// </summary>
public class SingletonMono<T> : Behaviour where T : Behaviour
{
    // Kept per engine host, so hosts side by side (tests in parallel) each see their own.
    private sealed class HostFields
    {
        public T? instance;
        public bool isApplicationQuitting;
    }

    private static readonly HostLocal<HostFields> s_HostFields = new(() => new HostFields());

    protected static T? instance
    {
        get => s_HostFields.Value.instance;
        set => s_HostFields.Value.instance = value;
    }

    private static bool isApplicationQuitting
    {
        get => s_HostFields.Value.isApplicationQuitting;
        set => s_HostFields.Value.isApplicationQuitting = value;
    }

    public static T Instance
    {
        get
        {
            if (!EngineObject.IsLive(instance) && Application.IsPlaying && !isApplicationQuitting)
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
        isApplicationQuitting = true;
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
