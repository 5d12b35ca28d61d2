/*
 * Times the launcher's update against curl and the bare download module. The port is picked first
 * because each package stores the server's URL; then every size is published, and only then does
 * the server process start. After one install whose result is dropped, the three fetches take
 * turns for each size and run, each into a folder that is removed afterwards. Table rows print as
 * sizes finish, while the summary lines wait in a list for the end. The finally block stops the
 * server before it deletes the shared work folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Kelvo.Bench.Update;
using Kelvo.ContentBuilder;
using static BenchSupport;

// A fresh install with N extra resource files of 4-16 KiB, from the update prompt's confirm to the load
// procedure, against curl fetching the same files with the same number of parallel transfers (the launcher's
// three download agents) from the same loopback server in the same run. Prints the ratio to curl, the cost per
// file against the smallest N, the longest frame and the collections. The server runs in its own process so the
// allocation and collection counts are the launcher's alone.
// Usage: Kelvo.Bench.Update [--files 1000,8000] [--runs 3]
const int Agents = 3;
// "--files 1000,8000" is skipped to, dropped, and the one argument after it split into 1000 and
// 8000. Without the option the list stays empty and the defaults apply; a part that is no integer
// throws.
var counts = args.SkipWhile(a => a != "--files").Skip(1).Take(1).SelectMany(v => v.Split(',')).Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToList();
if (counts.Count == 0)
{
    counts = [1000, 8000];
}

var runs = IntOption("--runs", 3);
var repo = FindRepo();
var scene = Path.Combine(AppContext.BaseDirectory, "content", "scenes", "Launcher.scene.json");
var work = Directory.CreateTempSubdirectory("kelvo-bench-update-").FullName;
Process? server = null;
try
{
    var site = Path.Combine(work, "site");
    Directory.CreateDirectory(site);
    var port = FreePort();
    var baseUrl = $"http://127.0.0.1:{port}/";
    Console.WriteLine($"Publishing the sample content with {string.Join(", ", counts)} extra resource files ...");
    var publisher = new ContentPublisher(new DotnetProjectBuilder("Release"));
    // ToList runs the publishes here, one after another; left lazy, they would not start until the
    // list was first read, after the server was up.
    var contents = counts.Select(n => UpdateContent.Publish(publisher, repo, work, site, baseUrl, n)).ToList();
    server = StartServer(site, port);
    await WaitForServer(baseUrl);
    Console.WriteLine($"Server {baseUrl} (own process), {Agents} transfers at once, median of {runs} runs; load average {LoadAverage()}.");

    // One install first, so neither size pays for the first compilation of the launcher's code.
    LauncherRun.Run(scene, contents[0].Package, Path.Combine(work, "warm-up"), TimeSpan.FromMinutes(2));
    Console.WriteLine();
    Console.WriteLine($"{"files",7} {"launcher s",10} {"curl s",8} {"vs curl",8} {"module s",9} {"vs curl",8} {"ms/file",8} {"longest frame",14} {"allocated",10} {"gen0/1/2",10}");
    double? baseCost = null;
    var lines = new List<string>();
    foreach (var content in contents)
    {
        var launcher = new List<RunResult>();
        var curl = new List<double>();
        var module = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            var persistent = Path.Combine(work, $"persistent-{content.ExtraFiles}-{run}");
            launcher.Add(LauncherRun.Run(scene, content.Package, persistent, TimeSpan.FromMinutes(2)));
            Directory.Delete(persistent, recursive: true);
            curl.Add(await RunCurl(baseUrl, content.Files, Path.Combine(work, "curl"), Agents));
            // RunCurl compares the number of files under this folder with the number it asked for,
            // so files of an earlier size must be gone.
            Directory.Delete(Path.Combine(work, "curl"), recursive: true);
            module.Add(ModuleRun.Run(baseUrl, content.Files, Path.Combine(work, "module"), Agents, TimeSpan.FromMinutes(2)));
        }

        var seconds = Median(launcher.Select(r => r.Seconds));
        var curlSeconds = Median(curl);
        var moduleSeconds = Median(module);
        // Seconds per file, with the first size in the list as the base: 2 s for 1000 files is 2
        // ms each, and 20 s for 8000 is 2.5 ms, printed as 1.25x.
        var cost = seconds / content.Files.Count;
        baseCost ??= cost;
        // Allocation and collection counts come from one run so that they belong together. For 3
        // runs that is index 1, the median; for an even count it is the slower of the middle two,
        // while Median averages them.
        var middle = launcher.OrderBy(r => r.Seconds).ElementAt(launcher.Count / 2);
        Console.WriteLine($"{content.Files.Count,7} {seconds,10:0.000} {curlSeconds,8:0.000} {seconds / curlSeconds,8:0.00} {moduleSeconds,9:0.000} {moduleSeconds / curlSeconds,8:0.00} {cost * 1000,8:0.000} {launcher.Max(r => r.LongestFrameMs),11:0.0} ms {middle.AllocatedBytes / 1048576.0,7:0} MiB {middle.Gen0 + "/" + middle.Gen1 + "/" + middle.Gen2,10}");
        lines.Add($"{content.Files.Count} files: per-file cost {cost / baseCost.Value:0.00}x the cost at {contents[0].Files.Count} files; full update {seconds / curlSeconds:0.00}x curl; longest frame while the files arrive {launcher.Max(r => r.LongestFrameMs):0.0} ms (the frame that changes to the load procedure: up to {launcher.Max(r => r.ChangeFrameMs):0.0} ms)");
    }

    Console.WriteLine();
    foreach (var line in lines)
    {
        Console.WriteLine(line);
    }

    Console.WriteLine($"load average after: {LoadAverage()}");
    return 0;
}
finally
{
    // The server is still null if publishing failed. Waiting for the exit matters because the
    // process serves files out of the folder deleted next.
    if (server is not null && !server.HasExited)
    {
        server.Kill();
        server.WaitForExit();
    }

    server?.Dispose();
    try
    {
        Directory.Delete(work, recursive: true);
    }
    catch (IOException)
    {
    }
}

static Process StartServer(string site, int port)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kelvo.ContentServer.dll"), "--root", site, "--port", port.ToString(CultureInfo.InvariantCulture) })
    {
        start.ArgumentList.Add(a);
    }

    var process = new Process { StartInfo = start };
    // The output is read and thrown away: a redirected pipe that nobody drains fills up and blocks
    // the server on its next write.
    process.OutputDataReceived += (_, _) => { };
    process.ErrorDataReceived += (_, _) => { };
    process.Start();
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    return process;
}

// Any response counts as ready, even a 404, since GetAsync throws only when the request itself
// fails. A failed connection is retried after 100 ms, up to 100 times, so the pauses alone allow
// about 10 s.
static async Task WaitForServer(string baseUrl)
{
    using var client = new HttpClient();
    for (var i = 0; i < 100; i++)
    {
        try
        {
            using var response = await client.GetAsync(baseUrl);
            return;
        }
        catch (HttpRequestException)
        {
            await Task.Delay(100);
        }
    }

    throw new InvalidOperationException("The content server did not start.");
}

// Binding to port 0 makes the system choose a port, which has to be read before Stop; the listener
// then closes so that the server process can bind the number.
static int FreePort()
{
    var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
    listener.Start();
    var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    listener.Stop();
    return port;
}

// Returns the fallback when the option is missing, is the last argument, or is followed by
// something other than a positive integer: "--runs 5" gives 5, "--runs 0" gives 3.
int IntOption(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
}
