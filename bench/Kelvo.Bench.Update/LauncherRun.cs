using System.Diagnostics;
using Kelvo.Engine;
using Kelvo.Framework;
using Main.Runtime.Procedure;
using Main.Runtime.UI;

namespace Kelvo.Bench.Update;

/// <summary>What one fresh install measured, from the prompt's confirm to the hand-off procedure; the longest frame is of those while the files arrive.</summary>
public sealed record RunResult(double Seconds, double LongestFrameMs, double ChangeFrameMs, int Frames, long AllocatedBytes, int Gen0, int Gen1, int Gen2);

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
            using var host = LauncherPackage.NewHost(new RealClock(), package, persistent);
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
            Input.SetPointers([new PointerState(-1, at, true)]);
            Frame(host, deadline, limit);

            // The click is confirmed on the release: the clock starts with that frame.
            var watch = Stopwatch.StartNew();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var user = Process.GetCurrentProcess().UserProcessorTime;
            Input.SetPointers([new PointerState(-1, at, false)]);
            var frameMs = new List<double> { Frame(host, deadline, limit) };
            var download = FrameworkEntry.GetComponent<DownloadComponent>()!;
            double busy = 0;
            while (FrameworkEntry.GetComponent<ProcedureComponent>()?.CurrentProcedure is not ProcedureLoadAssembly)
            {
                frameMs.Add(Frame(host, deadline, limit));
                if (download.WaitingTaskCount + download.WorkingAgentCount > 0)
                {
                    busy = watch.Elapsed.TotalSeconds;
                }
            }

            var seconds = watch.Elapsed.TotalSeconds;

            // The last frame is the one that changes to the load procedure, after every file has arrived.
            var arriving = frameMs.Take(frameMs.Count - 1).DefaultIfEmpty(0).Max();
            if (Environment.GetEnvironmentVariable("KELVO_BENCH_TIMELINE") is not null)
            {
                console.WriteLine($"  transfers until {busy:0.000} s, load procedure at {seconds:0.000} s, {frameMs.Count} frames, longest while arriving {arriving:0.0} ms at frame {frameMs.IndexOf(arriving)}, change frame {frameMs[^1]:0.0} ms, main thread busy {frameMs.Sum():0} ms, process CPU {(Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds:0} ms (user {(Process.GetCurrentProcess().UserProcessorTime - user).TotalMilliseconds:0} ms)");
            }

            var result = new RunResult(seconds, arriving, frameMs[^1], frameMs.Count, GC.GetTotalAllocatedBytes(precise: true) - allocated,
                GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
            return result;
        }
        finally
        {
            Console.SetOut(console);
            EngineHost.ResetEngine();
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
