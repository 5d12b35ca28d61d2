using System.Diagnostics;
using Kelvo.Engine;
using Kelvo.Framework;

/// <summary>The download module alone on a host of its own, fetching files into the read-write folder of <c>output</c>.</summary>
internal static class ModuleDownload
{
    /// <summary>
    /// Runs frames at <paramref name="framesPerSecond"/> (0: back to back) until every file has arrived and returns
    /// the seconds from adding the downloads to the frame that delivered the last success.
    /// </summary>
    public static double Run(string baseUrl, IReadOnlyCollection<string> names, string output, int agents, int framesPerSecond, TimeSpan limit)
    {
        // The engine installs its frame-queue context on this thread; the benchmark's own awaits must not use it.
        var context = SynchronizationContext.Current;
        try
        {
            EngineHost.ResetEngine();
            using var host = new EngineHost(new RealClock());
            Application.Configure(new ApplicationOptions { PersistentDataPath = output });
            EngineLog.EchoToTerminal = false;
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
            foreach (var name in names)
            {
                download.AddDownload(Path.Combine(resource.ReadWritePath, name), baseUrl + name);
            }

            while (done < names.Count && failure is null && watch.Elapsed < limit)
            {
                var frameStart = watch.Elapsed.TotalSeconds;
                host.Tick();
                var left = framesPerSecond > 0 ? 1.0 / framesPerSecond - (watch.Elapsed.TotalSeconds - frameStart) : 0;
                if (left > 0.001 && done < names.Count)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(left));
                }
            }

            var seconds = watch.Elapsed.TotalSeconds;
            if (failure is not null || done < names.Count)
            {
                throw new InvalidOperationException($"The module fetched {done} of {names.Count} files: {failure}");
            }

            return seconds;
        }
        finally
        {
            EngineHost.ResetEngine();
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }
}
