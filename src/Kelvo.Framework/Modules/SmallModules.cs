using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>Named data nodes shared by the game logic.</summary>
public sealed class DataNodeComponent : FrameworkComponent
{
    private readonly Dictionary<string, object?> m_Nodes = new(StringComparer.Ordinal);

    public T? GetData<T>(string path) => m_Nodes.TryGetValue(path, out var v) && v is T t ? t : default;

    public void SetData<T>(string path, T value) => m_Nodes[path] = value;

    public bool RemoveNode(string path) => m_Nodes.Remove(path);

    public void Clear() => m_Nodes.Clear();
}

/// <summary>Switch for the in-game debugger window; the window itself belongs to the game logic.</summary>
public sealed class DebuggerComponent : FrameworkComponent
{
    [Serialized]
    private bool m_ActiveWindow;

    public bool ActiveWindow
    {
        get => m_ActiveWindow;
        set => m_ActiveWindow = value;
    }
}

/// <summary>Virtual file systems of the game logic; the launcher reads plain files.</summary>
public sealed class FileSystemComponent : FrameworkComponent
{
    public int Count => 0;
}

/// <summary>Generic state machines of the game logic (the procedures have their own).</summary>
public sealed class FsmComponent : FrameworkComponent
{
    public int Count => 0;
}

/// <summary>Network channels of the game logic.</summary>
public sealed class NetworkComponent : FrameworkComponent
{
    public int NetworkChannelCount => 0;
}

/// <summary>Entities of the game logic, shown and hidden by id.</summary>
public sealed class EntityComponent : FrameworkComponent
{
    private readonly Dictionary<int, SceneObject> m_Loaded = new();
    private readonly HashSet<int> m_Loading = new();

    public int EntityCount => m_Loaded.Count;

    public void AddLoadedEntity(int entityId, SceneObject entity) => m_Loaded[entityId] = entity;

    public void AddLoadingEntity(int entityId) => m_Loading.Add(entityId);

    public bool IsLoadingEntity(int entityId) => m_Loading.Contains(entityId);

    public void HideAllLoadedEntities()
    {
        foreach (var e in m_Loaded.Values)
        {
            if (EngineObject.IsLive(e))
            {
                EngineObject.Destroy(e);
            }
        }

        m_Loaded.Clear();
    }

    public void HideAllLoadingEntities() => m_Loading.Clear();
}

/// <summary>Pools of reusable engine objects of the game logic.</summary>
public sealed class ObjectPoolComponent : FrameworkComponent
{
    private readonly List<Action> m_ReleaseUnused = new();

    public int Count => m_ReleaseUnused.Count;

    /// <summary>Registers a pool's release-unused operation.</summary>
    public void AddPool(Action releaseUnused) => m_ReleaseUnused.Add(releaseUnused);

    public void ReleaseAllUnused()
    {
        foreach (var r in m_ReleaseUnused.ToArray())
        {
            r();
        }
    }
}

/// <summary>Scene assets loaded by name on top of the launcher scene.</summary>
public sealed class SceneComponent : FrameworkComponent
{
    private readonly List<string> m_Loaded = new();
    private readonly List<string> m_Unloading = new();

    public string[] GetLoadedSceneAssetNames() => m_Loaded.ToArray();

    public string[] GetUnloadingSceneAssetNames() => m_Unloading.ToArray();

    public string[] GetLoadingSceneAssetNames() => [];

    public bool SceneIsLoaded(string sceneAssetName) => m_Loaded.Contains(sceneAssetName, StringComparer.Ordinal);

    /// <summary>Loads a scene file additively by its asset path.</summary>
    public void LoadScene(string sceneAssetName)
    {
        if (SceneIsLoaded(sceneAssetName))
        {
            throw new FrameworkException($"Scene asset '{sceneAssetName}' is already loaded.");
        }

        var roots = SceneLoader.LoadAdditive(File.ReadAllText(sceneAssetName));
        m_Objects[sceneAssetName] = roots.ToList();
        m_Loaded.Add(sceneAssetName);
    }

    public void UnloadScene(string sceneAssetName)
    {
        if (!SceneIsLoaded(sceneAssetName))
        {
            throw new FrameworkException($"Scene asset '{sceneAssetName}' is not loaded yet.");
        }

        m_Unloading.Add(sceneAssetName);
        if (m_Objects.Remove(sceneAssetName, out var roots))
        {
            foreach (var r in roots)
            {
                EngineObject.Destroy(r);
            }
        }

        m_Loaded.Remove(sceneAssetName);
        m_Unloading.Remove(sceneAssetName);
    }

    private readonly Dictionary<string, List<SceneObject>> m_Objects = new(StringComparer.Ordinal);
}
