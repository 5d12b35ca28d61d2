using System.Runtime.InteropServices;

namespace Kelvo.Engine;

/// <summary>
/// The flushes .NET does not offer: a folder's entries (so a rename survives a power cut) and a whole file
/// system at once. Unix only; elsewhere the callers fall back to flushing files one by one.
/// </summary>
internal static partial class NativeSync
{
    private const int ReadOnly = 0;

    public static bool CanFlushFolders => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    public static bool CanSyncFileSystem => OperatingSystem.IsLinux();

    /// <summary>fsync of a folder; throws an <see cref="IOException"/> with the system's error when it fails.</summary>
    public static void FlushFolder(string folder) => WithDescriptor(folder, static fd => Fsync(fd), "flush");

    /// <summary>syncfs of the file system that holds <paramref name="folder"/>: every dirty file and folder on it.</summary>
    public static void SyncFileSystem(string folder) => WithDescriptor(folder, static fd => SyncFs(fd), "sync the file system of");

    private static void WithDescriptor(string path, Func<int, int> call, string what)
    {
        var fd = Open(path, ReadOnly);
        if (fd < 0)
        {
            throw Failure(what, path);
        }

        try
        {
            if (call(fd) != 0)
            {
                throw Failure(what, path);
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    private static IOException Failure(string what, string path)
    {
        var errno = Marshal.GetLastPInvokeError();
        return new IOException($"Can not {what} '{path}': {Marshal.GetPInvokeErrorMessage(errno)}", errno);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static partial int SyncFs(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
