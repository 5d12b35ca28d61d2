using System.Runtime.InteropServices;

namespace Kelvo.Engine.Sdl;

/// <summary>
/// Silences the process's native error output for a moment. The sound library of a machine without a
/// sound card prints dozens of lines while the device is probed; the backend says it in one warning.
/// </summary>
internal static partial class NativeStderr
{
    public static T Silenced<T>(Func<T> action)
    {
        if (!OperatingSystem.IsLinux())
        {
            return action();
        }

        var saved = -1;
        var devNull = -1;
        try
        {
            saved = Dup(2);
            devNull = Open("/dev/null", 1);
            if (saved >= 0 && devNull >= 0)
            {
                _ = Dup2(devNull, 2);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return action();
        }

        try
        {
            return action();
        }
        finally
        {
            if (saved >= 0)
            {
                _ = Dup2(saved, 2);
                _ = Close(saved);
            }

            if (devNull >= 0)
            {
                _ = Close(devNull);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
