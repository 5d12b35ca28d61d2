using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kelvo.Engine.Sdl.Tests;

/// <summary>
/// A display for window tests: a virtual X server of this test process's own when the machine has Xvfb
/// (test assemblies run side by side, and a pointer or key sent to a shared display would reach the
/// other's window), else the display the run already has. Without either, window tests are skipped.
/// </summary>
public static partial class VirtualDisplay
{
    private static readonly object s_Gate = new();
    private static Process? s_Server;
    private static bool? s_Ready;

    public const string SkipReason = "No display (DISPLAY unset) and no Xvfb on this machine: window tests need one of them (install xvfb, or run under xvfb-run).";

    public static bool CanOpen =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindXvfb() is not null;

    /// <summary>Makes sure DISPLAY names a running X server; false when none can be had.</summary>
    public static bool Ensure()
    {
        lock (s_Gate)
        {
            s_Ready ??= Start();
            return s_Ready.Value;
        }
    }

    private static bool Start()
    {
        var xvfb = FindXvfb();
        if (xvfb is null)
        {
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        }

        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }

        s_Server = Process.Start(psi);
        if (s_Server is null)
        {
            return false;
        }

        s_Server.ErrorDataReceived += (_, _) => { };
        s_Server.BeginErrorReadLine();
        var line = s_Server.StandardOutput.ReadLine();
        if (!int.TryParse(line, out var number))
        {
            return false;
        }

        var display = ":" + number;
        // The window library reads the native environment, which the runtime's own copy does not change.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        _ = SetEnv("DISPLAY", display, 1);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                s_Server.Kill();
            }
            catch (InvalidOperationException)
            {
            }
        };
        return true;
    }

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var path = Path.Combine(dir, "Xvfb");
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}

/// <summary>A test that needs a window: skipped, with the reason, only when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualDisplay.CanOpen)
        {
            Skip = VirtualDisplay.SkipReason;
        }
    }
}
