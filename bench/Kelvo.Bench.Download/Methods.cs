using System.Diagnostics;
using System.Globalization;
using Kelvo.Engine;
using Kelvo.Framework;

namespace Kelvo.Bench.Download;

public sealed record Method(string Name, Func<string, FileSet, string, int, Task<double>> Run);

public static class Methods
{
    public static readonly Method[] All =
    [
        new("download module", RunModule),
        new("module, busy frames", RunModuleBusyFrames),
        new("curl", RunCurl),
        new("HttpClient loop", RunHttpClientLoop),
    ];

    /// <summary>
    /// The download module inside a running frame loop (60 frames a second on the real clock): time from adding
    /// the downloads until the frame that delivers the last success event.
    /// </summary>
    public static Task<double> RunModule(string baseUrl, FileSet set, string output, int agents) =>
        Task.FromResult(RunModuleCore(baseUrl, set, output, agents, 60));

    /// <summary>
    /// The same with frames run back to back: at 60 frames a second the end is only seen at a frame, so short
    /// runs round up to whole frames (up to 16.7 ms); this shows what the agents themselves take.
    /// </summary>
    public static Task<double> RunModuleBusyFrames(string baseUrl, FileSet set, string output, int agents) =>
        Task.FromResult(RunModuleCore(baseUrl, set, output, agents, 0));

    public static async Task<(long Idle, long Peak)> PeakMemoryOfModule(string baseUrl, FileSet set, string output, int agents)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var idle = process.WorkingSet64;
        long peak = idle;
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                process.Refresh();
                peak = Math.Max(peak, process.WorkingSet64);
                await Task.Delay(5);
            }
        });
        RunModuleCore(baseUrl, set, output, agents, 60);
        await stop.CancelAsync();
        await sampler;
        set.Verify(output);
        Directory.Delete(output, recursive: true);
        return (idle, peak);
    }

    private static double RunModuleCore(string baseUrl, FileSet set, string output, int agents, int framesPerSecond)
    {
        var seconds = ModuleDownload.Run(baseUrl, set.Names.ToList(), output, agents, framesPerSecond, TimeSpan.FromMinutes(10));

        // The files sit under the read-write folder; move it so the output layout matches the references'.
        var content = Path.Combine(output, ResourceComponent.ReadWriteFolderName);
        foreach (var dir in Directory.GetDirectories(content))
        {
            Directory.Move(dir, Path.Combine(output, Path.GetFileName(dir)));
        }

        return seconds;
    }

    /// <summary>curl with the same number of parallel transfers.</summary>
    public static Task<double> RunCurl(string baseUrl, FileSet set, string output, int agents) =>
        BenchSupport.RunCurl(baseUrl, set.Names.ToList(), output, agents);

    /// <summary>The bare reference: HttpClient, N transfers at once, each streamed straight into its file.</summary>
    public static async Task<double> RunHttpClientLoop(string baseUrl, FileSet set, string output, int agents)
    {
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue });
        var names = set.Names.ToList();
        foreach (var dir in names.Select(n => Path.GetDirectoryName(Path.Combine(output, n))!).Distinct())
        {
            Directory.CreateDirectory(dir);
        }

        var watch = Stopwatch.StartNew();
        await Parallel.ForEachAsync(names, new ParallelOptions { MaxDegreeOfParallelism = agents }, async (name, cancel) =>
        {
            using var response = await client.GetAsync(baseUrl + name, HttpCompletionOption.ResponseHeadersRead, cancel);
            response.EnsureSuccessStatusCode();
            await using var body = await response.Content.ReadAsStreamAsync(cancel);
            await using var file = new FileStream(Path.Combine(output, name), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, useAsync: true);
            await body.CopyToAsync(file, 128 * 1024, cancel);
        });
        return watch.Elapsed.TotalSeconds;
    }
}
