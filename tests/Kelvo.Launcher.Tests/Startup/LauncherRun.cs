using System.Reflection;
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.HotUpdate;
using Kelvo.TestSupport;
using Main.Runtime;
using Main.Runtime.UI;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>The launcher scene of a <see cref="StartupWorld"/>: its procedures, its dialog and the game logic's entry.</summary>
public static class LauncherRun
{
    public static string ScenePath => Path.Combine(AppContext.BaseDirectory, "content", "scenes", "Launcher.scene.json");

    /// <summary>Loads the real launcher scene (framework, own components, views); it starts on the next frame.</summary>
    public static void LoadLauncher(this StartupWorld world)
    {
        _ = typeof(FrameworkComponent).Assembly;
        _ = typeof(GameEntryMain).Assembly;
        SceneLoader.LoadScene(ScenePath);
    }

    public static FrameworkProcedure? Current => FrameworkEntry.GetComponent<ProcedureComponent>()?.CurrentProcedure;

    public static string Setting(string key) => GameEntryMain.Setting.GetString(key, string.Empty);

    /// <summary>The dialog view while it is shown, or null.</summary>
    public static ComponentAutoBindTool? Dialog
    {
        get
        {
            var form = UIInitRootForm.Instance?.UIDialogForm;
            return form is not null && EngineObject.IsLive(form) && form.SceneObject.ActiveInHierarchy ? form.GetComponent<ComponentAutoBindTool>() : null;
        }
    }

    public static string DialogMessage => Dialog?.GetBindComponent<Text>(1)?.text ?? string.Empty;

    public static string DialogTitle => Dialog?.GetBindComponent<Text>(2)?.text ?? string.Empty;

    /// <summary>The texts of the buttons on screen: confirm, then cancel.</summary>
    public static IReadOnlyList<string> DialogButtons()
    {
        var texts = new List<string>();
        foreach (var (button, text) in new[] { (5, 6), (3, 4) })
        {
            if (Dialog?.GetBindComponent<UIButtonSuper>(button) is { } b && b.SceneObject.ActiveInHierarchy)
            {
                texts.Add(Dialog.GetBindComponent<Text>(text)?.text ?? string.Empty);
            }
        }

        return texts;
    }

    /// <summary>Presses confirm (true) or cancel (false) with a simulated pointer, in two frames of <paramref name="seconds"/>.</summary>
    public static void Press(this StartupWorld world, bool confirm, double seconds = 1.0 / 60)
    {
        var button = Dialog?.GetBindComponent<UIButtonSuper>(confirm ? 5 : 3) ?? throw new Xunit.Sdk.XunitException("No dialog on screen.");
        world.Engine.Click(button, seconds: seconds);
    }

    public static string LoadingTips =>
        UIInitRootForm.Instance?.UILoadingForm?.GetComponent<ComponentAutoBindTool>()?.GetBindComponent<Text>(1)?.text ?? string.Empty;

    // Code loaded into a load context of its own (hot-update code), in load order, as it arrives: tests ask for the
    // entry on every frame, and walking every assembly of the process each time grows with every test that ran.
    private static readonly List<Assembly> s_Loaded = WatchLoadedCode();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<StartupWorld, EntrySearch> s_Entries = new();

    private sealed class EntrySearch
    {
        public Type? Found;
        public int Scanned;
    }

    private static List<Assembly> WatchLoadedCode()
    {
        var loaded = new List<Assembly>();
        void Add(Assembly assembly)
        {
            if (System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(assembly) is { } context
                && context != System.Runtime.Loader.AssemblyLoadContext.Default)
            {
                lock (loaded)
                {
                    loaded.Add(assembly);
                }
            }
        }

        AppDomain.CurrentDomain.AssemblyLoad += (_, e) => Add(e.LoadedAssembly);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Add(assembly);
        }

        return loaded;
    }

    /// <summary>The test content's main logic assembly once loaded, found by its marker in any load context.</summary>
    public static Type? AppMain(this StartupWorld world)
    {
        var search = s_Entries.GetOrCreateValue(world);
        if (search.Found is not null)
        {
            return search.Found;
        }

        Assembly[] fresh;
        lock (s_Loaded)
        {
            fresh = s_Loaded.Skip(search.Scanned).ToArray();
            search.Scanned = s_Loaded.Count;
        }

        foreach (var assembly in fresh)
        {
            var type = assembly.GetType("AppMain");
            if (type?.GetField("Marker")?.GetValue(null) as string == world.Content.Marker)
            {
                return search.Found = type;
            }
        }

        return null;
    }

    public static int EntryCalls(this StartupWorld world) => (int?)world.AppMain()?.GetField("Calls")!.GetValue(null) ?? 0;

    public static object[]? EntryArguments(this StartupWorld world) => world.AppMain()?.GetField("Last")!.GetValue(null) as object[];

    /// <summary>Runs to the entry call, confirming the update prompt on the way.</summary>
    public static bool RunToEntry(this StartupWorld world) =>
        world.Pump(() =>
        {
            if (Dialog is not null && world.EntryCalls() == 0)
            {
                world.Press(confirm: true);
            }

            return world.EntryCalls() > 0;
        });

    public static List<Assembly> HandedOver(this StartupWorld world) => (List<Assembly>)world.EntryArguments()![0];
}
