using System.Diagnostics;

namespace Kelvo.Bench.Update;

/// <summary>
/// The download module alone on the same files, in a frame loop at 60 frames a second: what the transfers cost
/// without the launcher's install, checks and progress around them.
/// </summary>
public static class ModuleRun
{
    public static double Run(string baseUrl, IReadOnlyList<string> files, string output, int agents, TimeSpan limit)
    {
        try
        {
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var user = Process.GetCurrentProcess().UserProcessorTime;
            var seconds = ModuleDownload.Run(baseUrl, files, output, agents, 60, limit);
            if (Environment.GetEnvironmentVariable("KELVO_BENCH_TIMELINE") is not null)
            {
                Console.WriteLine($"  module alone {seconds:0.000} s, process CPU {(Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds:0} ms (user {(Process.GetCurrentProcess().UserProcessorTime - user).TotalMilliseconds:0} ms)");
            }

            return seconds;
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }
}
