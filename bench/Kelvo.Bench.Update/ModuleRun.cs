using System.Diagnostics;
using Kelvo.Engine;
using Kelvo.Framework;

namespace Kelvo.Bench.Update;

/// <summary>
/// The download module alone on the same files, in a frame loop at 60 frames a second: what the transfers cost
/// without the launcher's install, checks and progress around them.
/// </summary>
public static class ModuleRun
{
    public static double Run(string baseUrl, IReadOnlyList<string> files, string output, int agents, TimeSpan limit)
    {
        var context = SynchronizationContext.Current;
        try
        {
            EngineHost.ResetEngine();
            FrameworkEntry.Reset();
            Application.Configure(new ApplicationOptions { PersistentDataPath = output });
            EngineLog.EchoToTerminal = false;
            using var host = new EngineHost(new RealClock());
            var fw = new SceneObject("Framework");
            var events = fw.AddComponent<EventComponent>();
            var resource = fw.AddComponent<ResourceComponent>();
            var download = fw.AddComponent<DownloadComponent>();
            download.TotalAgentCount = agents;
            var done = 0;
            string? failure = null;
            events.Subscribe(DownloadSuccessEventArgs.EventId, (_, _) => done++);
            events.Subscribe(DownloadFailureEventArgs.EventId, (_, e) => failure ??= ((DownloadFailureEventArgs)e).ErrorMessage);
            host.Tick();

            var watch = Stopwatch.StartNew();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var user = Process.GetCurrentProcess().UserProcessorTime;
            foreach (var name in files)
            {
                download.AddDownload(Path.Combine(resource.ReadWritePath, name), baseUrl + name);
            }

            while (done < files.Count && failure is null && watch.Elapsed < limit)
            {
                var start = Stopwatch.GetTimestamp();
                host.Tick();
                var left = 1000.0 / 60 - Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (left > 1 && done < files.Count)
                {
                    Thread.Sleep(TimeSpan.FromMilliseconds(left));
                }
            }

            var seconds = watch.Elapsed.TotalSeconds;
            if (Environment.GetEnvironmentVariable("KELVO_BENCH_TIMELINE") is not null)
            {
                Console.WriteLine($"  module alone {seconds:0.000} s, process CPU {(Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds:0} ms (user {(Process.GetCurrentProcess().UserProcessorTime - user).TotalMilliseconds:0} ms)");
            }

            if (failure is not null || done < files.Count)
            {
                throw new InvalidOperationException($"The module fetched {done} of {files.Count} files: {failure}");
            }

            return seconds;
        }
        finally
        {
            EngineHost.ResetEngine();
            FrameworkEntry.Reset();
            SynchronizationContext.SetSynchronizationContext(context);
            Directory.Delete(output, recursive: true);
        }
    }
}
