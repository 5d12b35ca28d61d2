using System.Diagnostics;
using Kelvo.Engine;
using Kelvo.Framework;
using Main.Runtime.Procedure;
using Main.Runtime.UI;

namespace Kelvo.Bench.Update;

/// <summary>What one fresh install measured, from the prompt's confirm to the hand-off procedure.</summary>
public sealed record RunResult(double Seconds, double LongestFrameMs, int Frames, long AllocatedBytes, int Gen0, int Gen1, int Gen2);

/// <summary>
/// A fresh install by the launcher scene in this process: the headless host on the real clock at 60 frames a
/// second (as the player runs), the update prompt confirmed by a simulated pointer, timed until the frame in
/// which the load procedure becomes current.
/// </summary>
public static class LauncherRun
{
    private const int FrameRate = 60;

    public static RunResult Run(string scene, string package, string persistent, TimeSpan limit)
    {
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        var context = SynchronizationContext.Current;
        try
        {
            EngineHost.ResetEngine();
            FrameworkEntry.Reset();
            Application.Configure(new ApplicationOptions
            {
                DataPath = package,
                StreamingAssetsPath = Path.Combine(package, "StreamingAssets"),
                ResourcesPath = Path.Combine(package, "Resources"),
                PersistentDataPath = persistent,
            });
            Resources.Root = Path.Combine(package, "Resources");
            EngineLog.EchoToTerminal = false;
            using var host = new EngineHost(new RealClock());
            _ = typeof(FrameworkComponent).Assembly;
            _ = typeof(GameEntryMain).Assembly;
            SceneLoader.LoadScene(scene);
            var deadline = Stopwatch.StartNew();

            // Up to the prompt (splash and version check), then press and release its confirm button.
            while (!PromptShowing())
            {
                Frame(host, deadline, limit);
            }

            var dialog = UIInitRootForm.Instance!.UIDialogForm!;
            var confirm = dialog.GetComponent<ComponentAutoBindTool>()!.GetBindComponent<UIButtonSuper>(5)!;
            var at = UIRuntime.GetScreenCenter(confirm.SceneObject.RectTransform!);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var gen0 = GC.CollectionCount(0);
            var gen1 = GC.CollectionCount(1);
            var gen2 = GC.CollectionCount(2);
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var watch = Stopwatch.StartNew();
            var longest = 0.0;
            var frames = 0;
            Input.SetPointers([new PointerState(-1, at, true)]);
            longest = Math.Max(longest, Frame(host, deadline, limit));
            Input.SetPointers([new PointerState(-1, at, false)]);
            frames++;
            while (FrameworkEntry.GetComponent<ProcedureComponent>()?.CurrentProcedure is not ProcedureLoadAssembly)
            {
                longest = Math.Max(longest, Frame(host, deadline, limit));
                frames++;
            }

            var seconds = watch.Elapsed.TotalSeconds;
            var result = new RunResult(seconds, longest, frames, GC.GetTotalAllocatedBytes(precise: true) - allocated,
                GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
            return result;
        }
        finally
        {
            Console.SetOut(console);
            EngineHost.ResetEngine();
            FrameworkEntry.Reset();
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    private static bool PromptShowing()
    {
        var dialog = UIInitRootForm.Instance?.UIDialogForm;
        return dialog is not null && dialog.SceneObject.ActiveInHierarchy;
    }

    /// <summary>One frame, then the rest of its 1/60 s asleep; returns the frame's own milliseconds.</summary>
    private static double Frame(EngineHost host, Stopwatch deadline, TimeSpan limit)
    {
        if (deadline.Elapsed > limit || host.Stopped)
        {
            var tail = string.Join('\n', EngineLog.Entries.TakeLast(20).Select(e => e.Text));
            throw new InvalidOperationException($"The install did not reach the load procedure within {limit.TotalSeconds:0} s:\n{tail}");
        }

        var start = Stopwatch.GetTimestamp();
        host.Tick();
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var left = 1000.0 / FrameRate - ms;
        if (left > 1)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(left));
        }

        return ms;
    }
}
