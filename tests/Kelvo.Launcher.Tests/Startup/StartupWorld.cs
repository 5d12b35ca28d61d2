using System.Text.Json.Nodes;
using Kelvo.ContentServer;
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;
using Microsoft.Extensions.Time.Testing;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>
/// A headless engine on the manual clock (or on a fake time provider, when given one), a content server on
/// 127.0.0.1 (ephemeral port) serving a real temporary folder, and the shipped settings pointed at that server,
/// with the test content's public key.
/// </summary>
public sealed class StartupWorld : IDisposable
{
    public StartupWorld(bool isEditor = false, bool takeOver = false, string persistentFolder = "persistent", FakeTimeProvider? time = null)
    {
        Root = Directory.CreateTempSubdirectory("kelvo-startup-").FullName;
        m_Options = new ApplicationOptions
        {
            Platform = RuntimePlatform.Android,
            IsEditor = isEditor,
            DataPath = Path.Combine(Root, "app"),
            StreamingAssetsPath = Path.Combine(Root, "app", "StreamingAssets"),
            PersistentDataPath = Path.Combine(Root, persistentFolder),
            ResourcesPath = Path.Combine(Root, "app", "Resources"),
        };
        Directory.CreateDirectory(m_Options.StreamingAssetsPath);
        Directory.CreateDirectory(m_Options.ResourcesPath);
        m_Time = time;
        Engine = NewEngine(m_Options, time);
        Content = new TestContent(takeOver);
        ServerRoot = Path.Combine(Root, "server");
        PlatformFolder = Path.Combine(ServerRoot, "Default0", "Android");
        Directory.CreateDirectory(PlatformFolder);

        // Off the test's synchronisation context: blocking on the server's own continuations would deadlock.
        Server = Task.Run(() => ContentServerHost.StartAsync(new ContentServerOptions { Root = ServerRoot, Port = 0 })).GetAwaiter().GetResult();
        Engine.InstallDefaultSettings();
        PatchSettings("KelvoGlobalSettings", g =>
        {
            var area = g["m_ResourcesArea"]!;
            area["m_ServerType"] = 1;
            area["m_InnerResourceSourceUrl"] = Server.BaseUrl.TrimEnd('/');
        });
        PatchSettings("KelvoHotUpdateSettings", h =>
        {
            h["m_Enable"] = true;
            h["HotUpdateAssemblies"] = new JsonArray(
                new JsonObject { ["AssetGroupName"] = TestContent.Group, ["Assembly"] = TestContent.ExtraName },
                new JsonObject { ["AssetGroupName"] = TestContent.Group, ["Assembly"] = TestContent.MainName });
            h["AOTMetaAssemblies"] = new JsonArray("AotLibA.dll", "AotLibB.dll");
            h["LogicMainDllName"] = TestContent.MainName;
            h["ManifestPublicKey"] = Content.PublicKeyBase64;
        });
    }

    private readonly ApplicationOptions m_Options;
    private readonly FakeTimeProvider? m_Time;

    public string Root { get; }

    private static EngineFixture NewEngine(ApplicationOptions options, FakeTimeProvider? time)
    {
        var engine = new EngineFixture(options, time: time);
        FrameworkLog.SetLogHelper(new KelvoLogHelper());
        return engine;
    }

    /// <summary>A fresh run of the application over the same folders (what a restart of the program sees).</summary>
    public void Restart(NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        Engine.Dispose();
        // The file-system faults belonged to the run that ended (whose leftover work keeps them); the new one has none.
        Disk.Faults = null;
        Engine = NewEngine(m_Options with { InternetReachability = reachability }, m_Time);
    }

    public EngineFixture Engine { get; private set; }

    public TestContent Content { get; }

    public ContentServerHost Server { get; }

    public ContentFaults Faults => Server.Faults;

    public string ServerRoot { get; }

    /// <summary>The server's platform folder (<c>Default0/Android</c>).</summary>
    public string PlatformFolder { get; }

    public string StreamingAssets => Engine.Options.StreamingAssetsPath;

    /// <summary>The resource module's read-write area.</summary>
    public string ReadWrite => Path.Combine(Engine.Options.PersistentDataPath, ResourceComponent.ReadWriteFolderName);

    /// <summary>A server path relative to the server root, as the fault switches take it.</summary>
    public static string ServerPath(string relative) => "Default0/Android/" + relative;

    public void PatchSettings(string record, Action<JsonNode> patch)
    {
        var path = Path.Combine(Engine.Options.ResourcesPath, "Settings", record + ".json");
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        patch(node);
        File.WriteAllText(path, node.ToJsonString());
    }

    /// <summary>
    /// Steps frames of <paramref name="frameSeconds"/> (with a short real pause for the network) until the condition
    /// holds; frames of 0 s let work finish while the clock stands.
    /// </summary>
    public bool Pump(Func<bool> done, int realLimitMs = 20_000, double frameSeconds = 1.0 / 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > realLimitMs || Application.QuitRequested)
            {
                return done();
            }

            Engine.Step(frameSeconds);
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Pumps a few more frames so that late events (which must not come) would have arrived.</summary>
    public void Settle(int frames = 30)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>The framework components the managers need, on one object, woken and started.</summary>
    public SceneObject AddManagers()
    {
        var fw = new SceneObject("Framework");
        fw.AddComponent<EventComponent>();
        fw.AddComponent<SettingComponent>();
        fw.AddComponent<ResourceComponent>();
        fw.AddComponent<DownloadComponent>();
        fw.AddComponent<AssembliesComponent>();
        fw.AddComponent<ConfigTableComponent>();
        Engine.Step();
        return fw;
    }

    public void Dispose()
    {
        Engine.Dispose();
        Task.Run(async () => await Server.DisposeAsync()).GetAwaiter().GetResult();
        Content.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
