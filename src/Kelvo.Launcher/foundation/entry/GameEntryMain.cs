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
/// singleton like any other (placed in a scene or made on first use) but holds no instance state. The caches start over when the engine is reset (a fresh run), and
/// <see cref="ForgetStartupCaches"/> lets the other part of this class clear its caches with them.
/// </remarks>
public partial class GameEntryMain : SingletonMono<GameEntryMain>
{
    private static BaseComponent? _base;
    private static DataNodeComponent? _dataNode;
    private static DebuggerComponent? _debugger;
    private static DownloadComponent? _download;
    private static EntityComponent? _entity;
    private static EventComponent? _event;
    private static FileSystemComponent? _fileSystem;
    private static FsmComponent? _fsm;
    private static LocalizationComponent? _localization;
    private static NetworkComponent? _network;
    private static ObjectPoolComponent? _objectPool;
    private static ProcedureComponent? _procedure;
    private static ResourceComponent? _resource;
    private static SceneComponent? _scene;
    private static SettingComponent? _setting;
    private static SoundComponent? _sound;
    private static UIComponent? _ui;
    private static WebRequestComponent? _webRequest;
    private static MessengerComponent? _messenger;
    private static CrossPlatformComponent? _crossPlatform;

    static GameEntryMain()
    {
        EngineHost.EngineReset += ForgetCaches;
    }

    public static BaseComponent Base => Get(ref _base);

    public static DataNodeComponent DataNode => Get(ref _dataNode);

    public static DebuggerComponent Debugger => Get(ref _debugger);

    public static DownloadComponent Download => Get(ref _download);

    public static EntityComponent Entity => Get(ref _entity);

    public static EventComponent Event => Get(ref _event);

    public static FileSystemComponent FileSystem => Get(ref _fileSystem);

    public static FsmComponent Fsm => Get(ref _fsm);

    public static LocalizationComponent Localization => Get(ref _localization);

    public static NetworkComponent Network => Get(ref _network);

    public static ObjectPoolComponent ObjectPool => Get(ref _objectPool);

    public static ProcedureComponent Procedure => Get(ref _procedure);

    public static ResourceComponent Resource => Get(ref _resource);

    public static SceneComponent Scene => Get(ref _scene);

    public static SettingComponent Setting => Get(ref _setting);

    public static SoundComponent Sound => Get(ref _sound);

    public static UIComponent UI => Get(ref _ui);

    public static WebRequestComponent WebRequest => Get(ref _webRequest);

    public static MessengerComponent Messenger => Get(ref _messenger);

    public static CrossPlatformComponent CrossPlatform => Get(ref _crossPlatform);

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

    /// <summary>Implemented by the part of this class that holds the start-up components' caches.</summary>
    static partial void ForgetStartupCaches();

    private static void ForgetCaches()
    {
        _base = null;
        _dataNode = null;
        _debugger = null;
        _download = null;
        _entity = null;
        _event = null;
        _fileSystem = null;
        _fsm = null;
        _localization = null;
        _network = null;
        _objectPool = null;
        _procedure = null;
        _resource = null;
        _scene = null;
        _setting = null;
        _sound = null;
        _ui = null;
        _webRequest = null;
        _messenger = null;
        _crossPlatform = null;
        ForgetStartupCaches();
    }
}
