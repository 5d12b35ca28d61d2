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

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static BaseComponent Base => Get(ref Host._base);

    public static DataNodeComponent DataNode => Get(ref Host._dataNode);

    public static DebuggerComponent Debugger => Get(ref Host._debugger);

    public static DownloadComponent Download => Get(ref Host._download);

    public static EntityComponent Entity => Get(ref Host._entity);

    public static EventComponent Event => Get(ref Host._event);

    public static FileSystemComponent FileSystem => Get(ref Host._fileSystem);

    public static FsmComponent Fsm => Get(ref Host._fsm);

    public static LocalizationComponent Localization => Get(ref Host._localization);

    public static NetworkComponent Network => Get(ref Host._network);

    public static ObjectPoolComponent ObjectPool => Get(ref Host._objectPool);

    public static ProcedureComponent Procedure => Get(ref Host._procedure);

    public static ResourceComponent Resource => Get(ref Host._resource);

    public static SceneComponent Scene => Get(ref Host._scene);

    public static SettingComponent Setting => Get(ref Host._setting);

    public static SoundComponent Sound => Get(ref Host._sound);

    public static UIComponent UI => Get(ref Host._ui);

    public static WebRequestComponent WebRequest => Get(ref Host._webRequest);

    public static MessengerComponent Messenger => Get(ref Host._messenger);

    public static CrossPlatformComponent CrossPlatform => Get(ref Host._crossPlatform);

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
