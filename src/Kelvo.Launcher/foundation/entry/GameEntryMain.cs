using Kelvo.Engine;
using Kelvo.Framework;
using Main.Runtime;

/// <summary>
/// The one door to the framework's components and the launcher's own. Each accessor asks the framework's
/// registry until it gets a component and then keeps that reference for the rest of the run (a plain null
/// test: a cached component that the engine destroyed later is still returned).
/// </summary>
/// <remarks>
/// A partial class, so the start-up components can add their accessors in their own file. It is a behaviour
/// singleton like any other (placed in a scene or made on first use) but holds no instance state. The caches
/// belong to the engine host, so a fresh host (a fresh run) starts them over.
/// </remarks>
public partial class GameEntryMain : SingletonMono<GameEntryMain>
{
    // Kept per engine host, so hosts side by side (tests in parallel) each see their own.
    private sealed class HostFields
    {
        public BaseComponent? _base;
        public DataNodeComponent? _dataNode;
        public DebuggerComponent? _debugger;
        public DownloadComponent? _download;
        public EntityComponent? _entity;
        public EventComponent? _event;
        public FileSystemComponent? _fileSystem;
        public FsmComponent? _fsm;
        public LocalizationComponent? _localization;
        public NetworkComponent? _network;
        public ObjectPoolComponent? _objectPool;
        public ProcedureComponent? _procedure;
        public ResourceComponent? _resource;
        public SceneComponent? _scene;
        public SettingComponent? _setting;
        public SoundComponent? _sound;
        public UIComponent? _ui;
        public WebRequestComponent? _webRequest;
        public MessengerComponent? _messenger;
        public CrossPlatformComponent? _crossPlatform;
        public AssembliesComponent? _assemblies;
        public ConfigTableComponent? _configTable;
    }

    private static readonly HostLocal<HostFields> s_HostFields = new(() => new HostFields());

    public static BaseComponent Base => Get(ref s_HostFields.Value._base);

    public static DataNodeComponent DataNode => Get(ref s_HostFields.Value._dataNode);

    public static DebuggerComponent Debugger => Get(ref s_HostFields.Value._debugger);

    public static DownloadComponent Download => Get(ref s_HostFields.Value._download);

    public static EntityComponent Entity => Get(ref s_HostFields.Value._entity);

    public static EventComponent Event => Get(ref s_HostFields.Value._event);

    public static FileSystemComponent FileSystem => Get(ref s_HostFields.Value._fileSystem);

    public static FsmComponent Fsm => Get(ref s_HostFields.Value._fsm);

    public static LocalizationComponent Localization => Get(ref s_HostFields.Value._localization);

    public static NetworkComponent Network => Get(ref s_HostFields.Value._network);

    public static ObjectPoolComponent ObjectPool => Get(ref s_HostFields.Value._objectPool);

    public static ProcedureComponent Procedure => Get(ref s_HostFields.Value._procedure);

    public static ResourceComponent Resource => Get(ref s_HostFields.Value._resource);

    public static SceneComponent Scene => Get(ref s_HostFields.Value._scene);

    public static SettingComponent Setting => Get(ref s_HostFields.Value._setting);

    public static SoundComponent Sound => Get(ref s_HostFields.Value._sound);

    public static UIComponent UI => Get(ref s_HostFields.Value._ui);

    public static WebRequestComponent WebRequest => Get(ref s_HostFields.Value._webRequest);

    public static MessengerComponent Messenger => Get(ref s_HostFields.Value._messenger);

    public static CrossPlatformComponent CrossPlatform => Get(ref s_HostFields.Value._crossPlatform);

    /// <summary>Passes the shutdown kind unchanged to the framework.</summary>
    public static void Shutdown(ShutdownType shutdownType) => FrameworkEntry.Shutdown(shutdownType);

    /// <summary>
    /// The accessor rule: a held reference is returned as it is; otherwise the registry's answer is stored and
    /// returned, and a null answer is asked for again on the next call. Callers get null (typed as non-null,
    /// as the launcher's readers expect a present component) while the component is not registered.
    /// </summary>
    private static T Get<T>(ref T? cache) where T : FrameworkComponent
    {
        if (cache is null)
        {
            cache = FrameworkEntry.GetComponent<T>();
        }

        return cache!;
    }

}
