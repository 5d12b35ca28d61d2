using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// The resource module: read-only (packaged) and read-write areas, resource modes, the resource version list
/// with its check and update, resource groups and their update, and asset loading by name.
/// </summary>
/// <remarks>
/// All state is touched on the main thread; file checks and list installs run on the thread pool, resource
/// installs on the install threads (<see cref="ResourceInstaller"/>), and all post their results back to the frame
/// queue, so the main thread never waits on the disk or the network.
/// </remarks>
public sealed partial class ResourceComponent : FrameworkComponent, IResourceManager
{
    /// <summary>The read-write area's folder under the persistent data folder.</summary>
    /// <remarks>A folder of its own keeps downloads away from the settings store and player preferences.</remarks>
    public const string ReadWriteFolderName = "Content";

    /// <summary>Where resource downloads wait, still compressed, until they pass their checks.</summary>
    private const string UpdatingFolderName = "Updating";

    /// <summary>
    /// Where a new version list and the resources installed against it wait, laid out like the read-write area,
    /// until the whole update is complete; the accepted list and files stay in place until then.
    /// </summary>
    public const string PendingFolderName = "Pending";

    /// <summary>Pending sets that were given up are moved here in one rename, and removed off the main thread.</summary>
    private const string DiscardedFolderName = "Discarded";

    [Serialized]
    private ResourceMode m_ResourceMode = ResourceMode.Package;

    [Serialized]
    private int m_UpdateRetryCount = 3;

    private readonly Dictionary<string, ResourceState> m_States = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResourceGroup> m_Groups = new(StringComparer.Ordinal);
    private ResourceVersionList? m_VersionList;
    private bool m_ListPending;
    private FileAssetLoader? m_ReadOnlyLoader;
    private FileAssetLoader? m_ReadWriteLoader;

    /// <summary>The content packaged with the application.</summary>
    public string ReadOnlyPath => Application.StreamingAssetsPath;

    /// <summary>Downloaded content; outlives the run.</summary>
    public string ReadWritePath => Path.Combine(Application.PersistentDataPath, ReadWriteFolderName);

    public ResourceMode ResourceMode
    {
        get => m_ResourceMode;
        set => m_ResourceMode = value;
    }

    /// <summary>The server folder that remote resource names are relative to (no trailing "/" needed).</summary>
    public string UpdatePrefixUri { get; set; } = string.Empty;

    /// <summary>How often a failed resource download is tried again before the update gives up on it.</summary>
    public int UpdateRetryCount
    {
        get => m_UpdateRetryCount;
        set => m_UpdateRetryCount = Math.Max(0, value);
    }

    /// <summary>The internal resource version of the list in use, or -1 before one is loaded.</summary>
    public int InternalResourceVersion => m_VersionList?.InternalResourceVersion ?? -1;

    public int AssetCount => m_States.Count;

    public int ResourceGroupCount => m_Groups.Count;

    public IResourceGroup? GetResourceGroup(string resourceGroupName) =>
        m_Groups.TryGetValue(resourceGroupName ?? string.Empty, out var group) ? group : null;

    public IResourceGroup[] GetAllResourceGroups() => m_Groups.Values.ToArray<IResourceGroup>();

    /// <summary>
    /// Package mode: takes the packaged version list as the content, every resource ready in the read-only area.
    /// The callback comes on the main thread in a later frame.
    /// </summary>
    public void InitResources(InitResourcesCompleteCallback initResourcesCompleteCallback)
    {
        ArgumentNullException.ThrowIfNull(initResourcesCompleteCallback);
        var path = Path.Combine(ReadOnlyPath, ResourceVersionListSerializer.LocalFileName);
        _ = Task.Run(() =>
        {
            string? error = null;
            ResourceVersionList? list = null;
            try
            {
                list = File.Exists(path) ? ResourceVersionListSerializer.Read(File.ReadAllBytes(path)) : new ResourceVersionList();
            }
            catch (Exception ex) when (ex is FrameworkException or IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
            }

            MainThreadQueue.Post(() =>
            {
                if (IsDestroyed)
                {
                    return;
                }

                if (error is not null)
                {
                    FrameworkLog.Error($"Can not read the packaged resource version list '{path}': {error}");
                }

                UseVersionList(list ?? new ResourceVersionList());
                foreach (var state in m_States.Values)
                {
                    state.Ready = true;
                    state.InReadOnly = true;
                }

                initResourcesCompleteCallback();
            });
        });
    }

    public bool HasAsset(string assetName) => Locate(assetName) is not null;

    /// <summary>
    /// Loads an asset by its resource name: the checked read-write copy when there is one, else the packaged one.
    /// In the editor resource mode the base component's editor resource helper loads it instead.
    /// </summary>
    public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(loadAssetCallbacks);
        var editor = EditorHelper;
        if (editor is not null)
        {
            editor.LoadAsset(assetName, assetType, loadAssetCallbacks, userData);
            return;
        }

        var loader = Locate(assetName);
        if (loader is null)
        {
            var error = Utility.Text.Format("Can not find asset '{0}'.", assetName);
            MainThreadQueue.Post(() => loadAssetCallbacks.LoadAssetFailureCallback?.Invoke(assetName, error, userData));
            return;
        }

        loader.LoadAsset(assetName, assetType, loadAssetCallbacks, userData);
    }

    public void UnloadAsset(object asset)
    {
        var editor = EditorHelper;
        if (editor is not null)
        {
            editor.UnloadAsset(asset);
            return;
        }

        m_ReadWriteLoader?.UnloadAsset(asset);
        m_ReadOnlyLoader?.UnloadAsset(asset);
    }

    /// <summary>Drops what no one holds any more; assets here are plain managed objects.</summary>
    public void ForceUnloadUnusedAssets(bool performGCCollect)
    {
        if (performGCCollect)
        {
            GC.Collect();
        }
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        m_Installer.Stop();
        base.OnDestroy();
    }

    private static IResourceManager? EditorHelper
    {
        get
        {
            var baseComponent = FrameworkEntry.GetComponent<BaseComponent>();
            return baseComponent is { EditorResourceMode: true } ? baseComponent.EditorResourceHelper : null;
        }
    }

    private string ReadOnlyResourceRoot => Path.Combine(ReadOnlyPath, ResourceVersionListSerializer.ResourceFolderName);

    private string ReadWriteResourceRoot => Path.Combine(ReadWritePath, ResourceVersionListSerializer.ResourceFolderName);

    private string PendingResourceRoot => Path.Combine(PendingPath, ResourceVersionListSerializer.ResourceFolderName);

    /// <summary>
    /// The loader that holds the asset: the read-write area only for a listed resource whose checked copy is
    /// there (an unchecked file never loads), else the packaged area. A copy still pending is not loaded: until the
    /// update is complete, assets come from the accepted set.
    /// </summary>
    private FileAssetLoader? Locate(string assetName)
    {
        if (!ResourceVersionListSerializer.IsSafeRelativeName(assetName))
        {
            return null;
        }

        if (m_ReadWriteLoader is null || m_ReadWriteLoader.Root != ReadWriteResourceRoot)
        {
            m_ReadWriteLoader = new FileAssetLoader(ReadWriteResourceRoot);
        }

        if (m_ReadOnlyLoader is null || m_ReadOnlyLoader.Root != ReadOnlyResourceRoot)
        {
            m_ReadOnlyLoader = new FileAssetLoader(ReadOnlyResourceRoot);
        }

        var written = m_ReadWriteLoader.Locate(assetName);
        if (written is not null)
        {
            var name = Path.GetRelativePath(ReadWriteResourceRoot, written).Replace('\\', '/');
            if (m_States.TryGetValue(name, out var state) && state.Ready && !state.InReadOnly && !state.InPending)
            {
                return m_ReadWriteLoader;
            }
        }

        return m_ReadOnlyLoader.Locate(assetName) is not null ? m_ReadOnlyLoader : null;
    }

    /// <summary>
    /// Makes a list the content in use: one state per resource (not yet checked), and its groups. A pending list
    /// is checked and updated against the pending area until the update moves it into place (<see cref="AcceptPending"/>).
    /// </summary>
    private void UseVersionList(ResourceVersionList list, bool pending = false)
    {
        m_VersionList = list;
        m_ListPending = pending;
        m_States.Clear();
        m_Groups.Clear();
        foreach (var groupEntry in list.Groups)
        {
            m_Groups[groupEntry.Name] = new ResourceGroup(groupEntry.Name);
        }

        foreach (var entry in list.Resources)
        {
            var state = new ResourceState(entry);
            m_States[entry.Name] = state;
            foreach (var groupName in entry.Groups)
            {
                m_Groups[groupName].Add(state);
            }
        }
    }
}
