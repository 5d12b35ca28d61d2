using System.Diagnostics;
using System.Globalization;
using Kelvo.Bench.Download;
using Kelvo.ContentServer;
using static BenchSupport;

// Download throughput of the download module against two references measured in the same run over the same
// loopback server and files: curl with the same number of parallel transfers, and a bare HttpClient loop.
// Usage: Kelvo.Bench.Download [--agents N] [--runs R] [--keep]
var agents = IntOption("--agents", 8);
var runs = IntOption("--runs", 3);
var work = Directory.CreateTempSubdirectory("kelvo-bench-download-").FullName;
try
{
    var site = Path.Combine(work, "site");
    Console.WriteLine($"Preparing files in {site} ...");
    var sets = new[]
    {
        FileSet.Create(site, "many", 200, 1 << 20),
        FileSet.Create(site, "small", 2000, 64 << 10),
        FileSet.Create(site, "big", 1, 256 << 20),
    };
    await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = site, Port = 0 });
    Console.WriteLine($"Server {server.BaseUrl}, {agents} transfers at once, best of {runs} runs each; load average {LoadAverage()}.");
    Console.WriteLine();
    Console.WriteLine($"{"files",-16} {"method",-22} {"seconds",8} {"MiB/s",9} {"files/s",9} {"vs curl",8} {"vs loop",8}");

    var rows = new List<string>();
    var summary = new List<string>();
    foreach (var set in sets)
    {
        var best = new Dictionary<string, double>();
        for (var run = 0; run < runs; run++)
        {
            foreach (var method in Methods.All)
            {
                var output = Path.Combine(work, "out", method.Name, run.ToString(CultureInfo.InvariantCulture));
                var seconds = await method.Run(server.BaseUrl, set, output, agents);
                set.Verify(output);
                Directory.Delete(output, recursive: true);
                best[method.Name] = best.TryGetValue(method.Name, out var b) ? Math.Min(b, seconds) : seconds;
            }
        }

        foreach (var method in Methods.All)
        {
            var s = best[method.Name];
            var mib = set.TotalBytes / (1024.0 * 1024.0) / s;
            Console.WriteLine($"{set.Label,-16} {method.Name,-22} {s,8:0.000} {mib,9:0.0} {set.Count / s,9:0} {best["curl"] / s,8:0.00} {best["HttpClient loop"] / s,8:0.00}");
        }

        var module = best["download module"];
        summary.Add($"{set.Label}: the module takes {module / best["curl"]:0.00}x curl's time and {module / best["HttpClient loop"]:0.00}x the bare loop's");
    }

    Console.WriteLine();
    foreach (var line in summary)
    {
        Console.WriteLine(line);
    }

    Console.WriteLine();
    var (idle, peak) = await Methods.PeakMemoryOfModule(server.BaseUrl, sets[2], Path.Combine(work, "out", "memory"), agents);
    Console.WriteLine($"Memory during the 256 MiB download through the module: idle {idle / 1048576.0:0.0} MiB, peak {peak / 1048576.0:0.0} MiB, peak above idle {(peak - idle) / 1048576.0:0.0} MiB (working set, sampled every 5 ms).");
}
finally
{
    if (!args.Contains("--keep"))
    {
        Directory.Delete(work, recursive: true);
    }
}

int IntOption(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
}
