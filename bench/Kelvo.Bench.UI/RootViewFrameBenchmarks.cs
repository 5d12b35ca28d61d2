using BenchmarkDotNet.Attributes;
using Kelvo.Engine;
using Kelvo.Engine.Sdl;

namespace Kelvo.Bench.UI;

/// <summary>
/// One frame's CPU time for the launcher root view at 1280×720 on the headless backend. The reference,
/// measured in the same run, is the same engine frame with the view's canvases inactive
/// (<see cref="ViewActive"/> false). Text is measured with the system CJK face, as the window does.
/// </summary>
[MemoryDiagnoser]
public class RootViewFrameBenchmarks
{
    [Params(true, false)]
    public bool ViewActive { get; set; }

    private string m_Root = string.Empty;
    private EngineHost? m_Host;
    private HeadlessCaptureBackend? m_Backend;
    private SoftwareRenderer? m_Software;
    private List<SceneObject> m_ViewRoots = new();
    private List<Graphic> m_Graphics = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.ResetEngine();
        // Scene files name their pictures relative to the program's folder, where the content is copied.
        Directory.SetCurrentDirectory(AppContext.BaseDirectory);
        _ = typeof(Kelvo.Framework.FrameworkComponent).Assembly;
        _ = typeof(GameEntryMain).Assembly;
        m_Root = Directory.CreateTempSubdirectory("kelvo-bench-ui-").FullName;
        m_Host = new EngineHost(new ManualClock());
        Application.Configure(new ApplicationOptions
        {
            DataPath = AppContext.BaseDirectory,
            PersistentDataPath = Path.Combine(m_Root, "persistent"),
            StreamingAssetsPath = Path.Combine(m_Root, "streaming"),
            ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources"),
        });
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        EngineLog.EchoToTerminal = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        m_Backend = new HeadlessCaptureBackend();
        m_Host.Backend = m_Backend;
        var what = RootViewScene.Build(m_Root);
        for (var i = 0; i < 5; i++)
        {
            m_Host.Step(1.0 / 60);
        }

        // The outermost canvases: switching them off leaves the rest of the frame as it was.
        m_ViewRoots = SceneRegistry.AllObjects()
            .Where(o => o.GetComponent<Canvas>() is not null && !HasCanvasAbove(o))
            .ToList();
        m_Graphics = SceneRegistry.AllObjects().SelectMany(o => o.Components.OfType<Graphic>()).ToList();
        SetViewActive(ViewActive);
        m_Host.Step(1.0 / 60);
        m_Software = new SoftwareRenderer(null);
        var frame = m_Backend.LastFrame!;
        Console.WriteLine($"// Drawn: {what}; {frame.Commands.Count} draw commands, {frame.TriangleCount} triangles, " +
                          $"{frame.Commands.Sum(c => c.Glyphs.Count)} glyphs, {m_Graphics.Count} graphics.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Software?.Dispose();
        m_Host?.Dispose();
        EngineHost.ResetEngine();
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>A steady frame: updates, draw-list build from cached meshes, headless present.</summary>
    [Benchmark]
    public void Frame() => m_Host!.Step(1.0 / 60);

    /// <summary>A frame in which every graphic rebuilds its mesh (text relaid out), as after a resize.</summary>
    [Benchmark]
    public void FrameRebuildingEveryMesh()
    {
        foreach (var g in m_Graphics)
        {
            g.SetAllDirty();
        }

        m_Host!.Step(1.0 / 60);
    }

    /// <summary>Drawing the frame in software, the headless screenshot path (not part of a frame).</summary>
    [Benchmark]
    public PixelBuffer SoftwareDraw() => m_Software!.Render(m_Backend!.LastFrame!, 1280, 720);

    private static bool HasCanvasAbove(SceneObject o)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private void SetViewActive(bool active)
    {
        foreach (var r in m_ViewRoots)
        {
            r.SetActive(active);
        }
    }
}
