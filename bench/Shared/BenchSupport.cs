using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

/// <summary>What the benchmarks share: finding the repository, pointing a package at a server, the curl reference.</summary>
internal static class BenchSupport
{
    public static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kelvo.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Run the benchmark from the repository's build output.");
    }

    /// <summary>Points every resource source URL of a package's global settings at <paramref name="url"/>.</summary>
    public static void PointSettingsAt(string path, string url)
    {
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var area = json["m_ResourcesArea"]!.AsObject();
        foreach (var name in new[] { "m_InnerResourceSourceUrl", "m_ExtraResourceSourceUrl", "m_FormalResourceSourceUrl" })
        {
            area[name] = url;
        }

        File.WriteAllText(path, json.ToJsonString());
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>The machine's load, printed beside every figure: other work on the machine moves them.</summary>
    public static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>curl with <paramref name="agents"/> parallel transfers, reading URL and output pairs from a config file.</summary>
    public static async Task<double> RunCurl(string baseUrl, IReadOnlyCollection<string> files, string output, int agents)
    {
        Directory.CreateDirectory(output);
        var config = output + ".txt";
        await File.WriteAllLinesAsync(config, files.SelectMany(n => new[] { $"url = \"{baseUrl}{n}\"", $"output = \"{Path.Combine(output, n)}\"" }));
        var start = new ProcessStartInfo("curl", ["--silent", "--show-error", "--fail", "--create-dirs", "--parallel", "--parallel-max", agents.ToString(CultureInfo.InvariantCulture), "--config", config])
        {
            RedirectStandardError = true,
        };
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        var seconds = watch.Elapsed.TotalSeconds;
        File.Delete(config);
        var fetched = Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories).Count();
        if (process.ExitCode != 0 || fetched != files.Count)
        {
            throw new InvalidOperationException($"curl failed ({process.ExitCode}, {fetched} of {files.Count} files): {errors}");
        }

        return seconds;
    }
}
