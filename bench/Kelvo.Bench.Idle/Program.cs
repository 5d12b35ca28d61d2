using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvo.Bench.Startup;
using Kelvo.ContentBuilder;
using Kelvo.ContentServer;
using static BenchSupport;
using RL = Raylib_cs.Raylib;

// Idle CPU of the player's window on two screens that stand still (the update prompt of a first start, the sample
// game's hero screen of a later start) against a minimal Raylib-cs window of the same size with one line of text at
// 60 fps, all measured in this run on the same display. CPU is the process's user and system time over a window of
// seconds, all threads together, in percent of one core.
if (args.Contains("--minimal-window"))
{
    return MinimalWindow();
}

var seconds = Option("--seconds", 5.0);
var settle = Option("--settle", 2.0);
var shots = TextOption("--shots");
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("No display: run under a virtual X display, for example");
    Console.Error.WriteLine("  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Kelvo.Bench.Idle");
    return 2;
}

var repo = FindRepo();
var work = Directory.CreateTempSubdirectory("kelvo-bench-idle-").FullName;
try
{
    var server = Path.Combine(work, "server");
    var package = Path.Combine(work, "package");
    var installed = Path.Combine(work, "installed");
    var fresh = Path.Combine(work, "fresh");
    Directory.CreateDirectory(fresh);
    await using var host = await LauncherPackage.PublishAndServeSample(repo, work, server, package);
    Console.WriteLine("Installing once for the hero screen (in-process, headless) ...");
    WarmUpInstall.Run(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "Launcher.scene.json"), package, installed);

    var player = TextOption("--player") ?? Path.Combine(AppContext.BaseDirectory, "Kelvo.Player.dll");
    string[] Common(string persistent, string shot, double measureFrom)
    {
        string[] common = ["--resources", Path.Combine(package, "Resources"), "--streaming-assets", Path.Combine(package, "StreamingAssets"), "--persistent-data", persistent];
        // A picture from inside the measured window (at 60 frames a second), to see which screen it was.
        var frame = (int)((measureFrom + seconds / 2) * 60);
        return shots is null ? common : [.. common, "--screenshot", $"{frame}={Path.Combine(Path.GetFullPath(shots), shot + ".png")}"];
    }

    var self = Path.Combine(AppContext.BaseDirectory, "Kelvo.Bench.Idle.dll");

    Console.WriteLine($"Measuring {seconds:F0} s on each screen after it has stood {settle:F0} s ...");
    var load = File.ReadAllText("/proc/loadavg").Trim();
    var minimal = Measure(self, ["--minimal-window"], ready: "[minimal] drawing", settle, seconds);
    // A first start: the splash (2.5 s), the version check, then the prompt, which no one answers.
    var prompt = Measure(player, Common(fresh, "prompt", settle + 5), ready: null, settle + 5, seconds);
    var hero = Measure(player, Common(installed, "hero", 2.5 + settle + 1), ready: "AppMain.Entrance", settle + 1, seconds);
    var loadAfter = File.ReadAllText("/proc/loadavg").Trim();

    Console.WriteLine();
    Console.WriteLine($"load average before: {load}");
    Console.WriteLine($"load average after:  {loadAfter}");
    Console.WriteLine($"minimal Raylib-cs window (1280x720, one line of text, 60 fps): {minimal:F1}% CPU");
    Console.WriteLine($"player on the update prompt: {prompt:F1}% CPU, {prompt / minimal:F2}x the minimal window (target 1.5x)");
    Console.WriteLine($"player on the hero screen:   {hero:F1}% CPU, {hero / minimal:F2}x the minimal window (target 1.5x)");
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

string? TextOption(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

double Option(string name, double fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

static int MinimalWindow()
{
    RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
    RL.InitWindow(1280, 720, "Kelvo idle reference");
    RL.SetTargetFPS(60);
    Console.WriteLine("[minimal] drawing");
    while (!RL.WindowShouldClose())
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.DrawText("Kelvo idle reference: one line of text", 40, 40, 20, Raylib_cs.Color.White);
        RL.EndDrawing();
    }

    RL.CloseWindow();
    return 0;
}

/// <summary>Starts the program, waits for its ready line (or none) and the settling time, and returns its CPU over the window.</summary>
static double Measure(string dll, string[] args, string? ready, double settle, double seconds)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    start.ArgumentList.Add(dll);
    foreach (var a in args)
    {
        start.ArgumentList.Add(a);
    }

    var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    using var process = new Process { StartInfo = start };
    process.OutputDataReceived += (_, e) =>
    {
        if (ready is null || (e.Data is not null && e.Data.Contains(ready, StringComparison.Ordinal)))
        {
            seen.TrySetResult();
        }
    };
    process.ErrorDataReceived += (_, _) => { };
    process.Start();
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    try
    {
        if (ready is not null && Task.WhenAny(seen.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromMinutes(1))).GetAwaiter().GetResult() != seen.Task)
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} never printed '{ready}'.");
        }

        Thread.Sleep(TimeSpan.FromSeconds(settle));
        if (process.HasExited)
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} stopped (exit {process.ExitCode}) before the measurement.");
        }

        var before = CpuSeconds(process.Id);
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var used = CpuSeconds(process.Id) - before;
        return used / watch.Elapsed.TotalSeconds * 100;
    }
    finally
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }
}

// User and system time of every thread of the process so far (fields 14 and 15 of /proc/PID/stat, in clock ticks).
static double CpuSeconds(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    return ticks / 100.0;
}
