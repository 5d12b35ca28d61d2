using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvo.Bench.Startup;
using Kelvo.ContentBuilder;
using Kelvo.ContentServer;
using static BenchSupport;

// Start-up cost with nothing to update: the real player, headless on the real clock, from process start to the
// game logic's entry line, repeated. The reference, measured in the same run, is the same program starting and
// stopping after one frame of an empty scene: what is left is the launcher's own road (splash included).
var runs = 7;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--runs")
    {
        runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    }
}

var repo = FindRepo();
var work = Directory.CreateTempSubdirectory("kelvo-bench-startup-").FullName;
try
{
    var server = Path.Combine(work, "server");
    var package = Path.Combine(work, "package");
    var persistent = Path.Combine(work, "persistent");
    await using var host = await LauncherPackage.PublishAndServeSample(repo, work, server, package);

    Console.WriteLine("Installing once (the update prompt confirmed in-process) ...");
    WarmUpInstall.Run(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "Launcher.scene.json"), package, persistent);

    var player = Path.Combine(AppContext.BaseDirectory, "Kelvo.Player.dll");
    var common = new[] { "--resources", Path.Combine(package, "Resources"), "--streaming-assets", Path.Combine(package, "StreamingAssets"), "--persistent-data", persistent, "--headless" };

    var reference = new List<double>();
    var startup = new List<double>();
    for (var i = 0; i < runs; i++)
    {
        reference.Add(Timed(player, [.. common, "--scene", Path.Combine(AppContext.BaseDirectory, "content", "scenes", "PlayerSmoke.scene.json"), "--frames", "1"], untilLine: null));
        host.Requests.Clear();
        startup.Add(Timed(player, common, untilLine: "AppMain.Entrance"));
        var downloaded = host.Requests.Snapshot().Where(p => p.EndsWith(".bytes", StringComparison.Ordinal) || p.Contains("/Datas/", StringComparison.Ordinal) || p.Contains("/Resources/", StringComparison.Ordinal)).ToList();
        if (downloaded.Count > 0)
        {
            throw new InvalidOperationException("A start with nothing to update downloaded: " + string.Join(", ", downloaded));
        }
    }

    const double Splash = 2.5;
    Console.WriteLine();
    Console.WriteLine($"runs: {runs} (headless, real clock, nothing to update)");
    Report("process start -> entry call", startup);
    Report("reference: process start -> exit after 1 frame", reference);
    Report("entry call beyond the 2.5 s splash", startup.Select(s => s - Splash).ToList());
    var median = Median(startup) - Median(reference) - Splash;
    Console.WriteLine($"launcher road beyond splash and program start (median difference): {median * 1000:F0} ms");
    return 0;
}
finally
{
    try
    {
        Directory.Delete(work, recursive: true);
    }
    catch (IOException)
    {
    }
}

static double Timed(string dll, string[] args, string? untilLine)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    start.ArgumentList.Add(dll);
    foreach (var a in args)
    {
        start.ArgumentList.Add(a);
    }

    var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
    var watch = Stopwatch.StartNew();
    using var process = new Process { StartInfo = start };
    process.OutputDataReceived += (_, e) =>
    {
        if (untilLine is not null && e.Data is not null && e.Data.Contains(untilLine, StringComparison.Ordinal))
        {
            seen.TrySetResult(watch.Elapsed.TotalSeconds);
        }
    };
    process.ErrorDataReceived += (_, _) => { };
    process.Start();
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    double elapsed;
    if (untilLine is null)
    {
        process.WaitForExit();
        elapsed = watch.Elapsed.TotalSeconds;
    }
    else
    {
        var done = Task.WhenAny(seen.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromMinutes(2))).GetAwaiter().GetResult();
        if (done != seen.Task)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("The player never reached the entry call.");
        }

        elapsed = seen.Task.Result;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    return elapsed;
}

static void Report(string what, List<double> seconds) =>
    Console.WriteLine($"{what}: median {Median(seconds) * 1000:F0} ms, min {seconds.Min() * 1000:F0} ms, max {seconds.Max() * 1000:F0} ms");
