using GameMain;
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;

namespace Kelvo.Launcher.Tests;

public sealed class EntryTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    public sealed class PersistentHolder : SingletonMono<PersistentHolder>
    {
    }

    public sealed class SceneHolder : SingletonMonoCanDestroy<SceneHolder>
    {
    }

    public sealed class PlainSingleton : Singleton<PlainSingleton>
    {
        public static int Created;

        private PlainSingleton()
        {
            Created++;
        }
    }

    private sealed class FakeResourceManager : IResourceManager
    {
        public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks, object? userData = null)
        {
        }

        public void UnloadAsset(object asset)
        {
        }

        public bool HasAsset(string assetName) => false;
    }

    [Fact]
    public void Accessors_ask_again_until_registered_then_keep_the_reference_for_the_run()
    {
        Assert.Null(GameEntryMain.Base);
        Assert.Null(GameEntryMain.Messenger);

        var framework = new SceneObject("Framework");
        var baseComponent = framework.AddComponent<BaseComponent>();
        var messenger = framework.AddComponent<MessengerComponent>();
        var setting = framework.AddComponent<SettingComponent>();

        Assert.Same(baseComponent, GameEntryMain.Base);
        Assert.Same(messenger, GameEntryMain.Messenger);
        Assert.Same(setting, GameEntryMain.Setting);
        Assert.Null(GameEntryMain.CrossPlatform);

        EngineObject.Destroy(framework);
        Assert.Null(FrameworkEntry.GetComponent<BaseComponent>());
        Assert.Same(baseComponent, GameEntryMain.Base);
        Assert.Same(messenger, GameEntryMain.Messenger);
    }

    public static TheoryData<Type, Func<object?>> Accessors() => new()
    {
        { typeof(BaseComponent), () => GameEntryMain.Base },
        { typeof(DataNodeComponent), () => GameEntryMain.DataNode },
        { typeof(DebuggerComponent), () => GameEntryMain.Debugger },
        { typeof(DownloadComponent), () => GameEntryMain.Download },
        { typeof(EntityComponent), () => GameEntryMain.Entity },
        { typeof(EventComponent), () => GameEntryMain.Event },
        { typeof(FileSystemComponent), () => GameEntryMain.FileSystem },
        { typeof(FsmComponent), () => GameEntryMain.Fsm },
        { typeof(LocalizationComponent), () => GameEntryMain.Localization },
        { typeof(NetworkComponent), () => GameEntryMain.Network },
        { typeof(ObjectPoolComponent), () => GameEntryMain.ObjectPool },
        { typeof(ProcedureComponent), () => GameEntryMain.Procedure },
        { typeof(ResourceComponent), () => GameEntryMain.Resource },
        { typeof(SceneComponent), () => GameEntryMain.Scene },
        { typeof(SettingComponent), () => GameEntryMain.Setting },
        { typeof(SoundComponent), () => GameEntryMain.Sound },
        { typeof(UIComponent), () => GameEntryMain.UI },
        { typeof(WebRequestComponent), () => GameEntryMain.WebRequest },
        { typeof(MessengerComponent), () => GameEntryMain.Messenger },
        { typeof(CrossPlatformComponent), () => GameEntryMain.CrossPlatform },
        { typeof(AssembliesComponent), () => GameEntryMain.Assemblies },
        { typeof(ConfigTableComponent), () => GameEntryMain.ConfigTable },
    };

    /// <summary>Runs <paramref name="run"/> in a fresh engine host of its own, as a second run beside this one.</summary>
    private static T InAnotherRun<T>(Func<T> run) => Task.Run(() =>
    {
        using var other = new EngineFixture();
        return run();
    }).GetAwaiter().GetResult();

    [Theory]
    [MemberData(nameof(Accessors))]
    public void Each_accessor_keeps_the_component_of_its_own_run(Type type, Func<object?> accessor)
    {
        Assert.Null(accessor());
        var component = new SceneObject("Framework").AddComponent(type);
        Assert.Same(component, accessor());

        // A run beside this one asks its own registry and keeps its own component.
        var (before, own, kept) = InAnotherRun(() =>
        {
            var before = accessor();
            var own = new SceneObject("Framework").AddComponent(type);
            return (before, own, accessor());
        });
        Assert.Null(before);
        Assert.Same(own, kept);
        Assert.Same(component, accessor());
    }

    [Fact]
    public void SingletonMono_creates_a_named_persistent_object_and_recreates_after_OnClear()
    {
        var first = PersistentHolder.Instance;
        Assert.NotNull(first);
        Assert.Equal(nameof(PersistentHolder), first.SceneObject.Name);
        Assert.True(first.SceneObject.SurvivesSceneLoad);
        Assert.Same(first, PersistentHolder.Instance);
        Assert.Same(first, PersistentHolder.GetInstance());

        first.OnClear();
        Assert.False(EngineObject.IsLive(first.SceneObject));
        Assert.Null(PersistentHolder.GetInstance());

        var second = PersistentHolder.Instance;
        Assert.True(EngineObject.IsLive(second));
        Assert.NotSame(first, second);
    }

    [Fact]
    public void SingletonMono_first_to_wake_is_the_instance_and_a_duplicate_stays_alive()
    {
        var a = new SceneObject("a").AddComponent<PersistentHolder>();
        var b = new SceneObject("b").AddComponent<PersistentHolder>();

        Assert.Same(a, PersistentHolder.Instance);
        Assert.True(EngineObject.IsLive(b));
        Assert.False(a.SceneObject.SurvivesSceneLoad);
    }

    [Fact]
    public void SingletonMono_creates_nothing_when_not_playing()
    {
        // A host of its own that was never set up to play.
        using var idle = new EngineHost(new ManualClock());
        Assert.False(Application.IsPlaying);

        Assert.Null(PersistentHolder.Instance);
        Assert.Empty(SceneRegistry.Roots);
    }

    [Fact]
    public void SingletonMono_quit_destroys_the_instance_and_nothing_is_created_afterwards()
    {
        var first = PersistentHolder.Instance;
        Application.Quit();
        m_Engine.Step();

        Assert.False(EngineObject.IsLive(first));
        Assert.Null(PersistentHolder.GetInstance());
        Assert.Null(PersistentHolder.Instance);
        Assert.DoesNotContain(SceneRegistry.Roots, r => r.Name == nameof(PersistentHolder) && EngineObject.IsLive(r));
    }

    [Fact]
    public void SingletonMonoCanDestroy_forgets_on_any_destroy_and_searches_again()
    {
        Assert.Null(SceneHolder.Instance);

        var a = new SceneObject("a").AddComponent<SceneHolder>();
        var b = new SceneObject("b").AddComponent<SceneHolder>();
        Assert.Same(a, SceneHolder.Instance);

        // Destroying the duplicate still forgets the stored instance.
        EngineObject.Destroy(b.SceneObject);
        Assert.Null(SceneHolder.GetInstance());
        Assert.Same(a, SceneHolder.Instance);

        var c = new SceneObject("c").AddComponent<SceneHolder>();
        EngineObject.Destroy(a.SceneObject);
        Assert.Null(SceneHolder.GetInstance());
        Assert.Same(c, SceneHolder.Instance);

        c.SceneObject.SetActive(false);
        EngineObject.Destroy(c.SceneObject);
        Assert.Null(SceneHolder.Instance);
    }

    [Fact]
    public void Singleton_creates_one_instance_through_a_non_public_constructor()
    {
        var first = PlainSingleton.Instance;
        Assert.Same(first, PlainSingleton.Instance);
        Assert.Equal(1, PlainSingleton.Created);
    }

    [Fact]
    public void DontDestoryGameObject_marks_the_root_to_survive_scene_loads()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<DontDestoryGameObject>();

        Assert.True(root.SurvivesSceneLoad);
    }

    [Fact]
    public void GetResourceManager_follows_the_editor_mode_and_keeps_the_last_choice_when_base_is_gone()
    {
        var framework = new SceneObject("Framework");
        var baseComponent = framework.AddComponent<BaseComponent>();
        var resource = framework.AddComponent<ResourceComponent>();
        var helper = new FakeResourceManager();
        baseComponent.EditorResourceHelper = helper;

        baseComponent.EditorResourceMode = true;
        Assert.Same(helper, resource.GetResourceManager());

        baseComponent.EditorResourceMode = false;
        Assert.Same(resource as object as IResourceManager, resource.GetResourceManager());

        baseComponent.EditorResourceMode = true;
        Assert.Same(helper, resource.GetResourceManager());
        EngineObject.Destroy(baseComponent);
        Assert.Same(helper, resource.GetResourceManager());
    }

    [Fact]
    public void GetResourceManager_is_null_before_any_choice_without_a_base_component()
    {
        var resource = new SceneObject("Framework").AddComponent<ResourceComponent>();
        Assert.Null(resource.GetResourceManager());
    }

    public sealed class IdleProcedure : FrameworkProcedure
    {
    }

    [Fact]
    public void The_last_procedure_is_one_pair_per_run_whichever_procedure_component_is_asked()
    {
        var procedure = new SceneObject("Framework").AddComponent<ProcedureComponent>();
        procedure.Configure([typeof(IdleProcedure).FullName!], typeof(IdleProcedure).FullName!);
        m_Engine.Step();
        var owner = procedure.Owner!;
        Assert.Null(procedure.GetLastProcedure());
        Assert.Null(procedure.GetLastProcedureFsm());

        procedure.SetLastProcedure(owner, typeof(IdleProcedure));
        // The component is not part of the key: the game logic may ask through any reference, even a null one.
        ProcedureComponent unused = null!;
        Assert.Equal(typeof(IdleProcedure), unused.GetLastProcedure());
        Assert.Same(owner, unused.GetLastProcedureFsm());
        Assert.Equal((null, null), InAnotherRun(() => (unused.GetLastProcedure(), unused.GetLastProcedureFsm())));

        unused.SetLastProcedure(null!, typeof(int));
        Assert.Equal(typeof(int), procedure.GetLastProcedure());
        Assert.Null(procedure.GetLastProcedureFsm());
    }
}
