namespace Kelvo.Engine;

/// <summary>
/// Every change that the engine and the layers above it make to files that a later start reads goes through
/// here, one call a step, so that a test can fail or end the process at any one of them
/// (<see cref="Faults"/>) and so that the flushes that make a step survive a power cut stand in one place.
/// </summary>
/// <remarks>
/// Writes are not flushed by themselves: a caller that makes data part of what a later start trusts flushes
/// it first, file by file (<see cref="Flush(FileStream)"/>) or all at once (<see cref="FlushTrees"/>).
/// </remarks>
public static class Disk
{
    private static readonly AsyncLocal<IDiskFaults?> s_Faults = new();

    /// <summary>
    /// The fault seam of the work that follows in this flow: everything started from here (a host's frames, its
    /// transfers and install threads) sees it, even after its host has ended, as a process that has ended writes
    /// nothing more. Tests side by side each set their own.
    /// </summary>
    public static IDiskFaults? Faults
    {
        get => s_Faults.Value;
        set => s_Faults.Value = value;
    }

    /// <summary>A new file for writing, its folder made when missing; a file left under that name is replaced.</summary>
    /// <remarks>A new file, not a truncated one: truncating makes ext4 write the data out at close (measured: twice the cost).</remarks>
    public static FileStream CreateNew(string path)
    {
        Before(DiskStep.CreateFile, path);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            }
            // A missing folder can also be told as a missing file: another thread made the folder between the
            // failed open and the system's look at why it failed.
            catch (IOException ex) when (attempt < 2 && ex is DirectoryNotFoundException or FileNotFoundException)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            }
            catch (IOException) when (attempt < 2 && File.Exists(path))
            {
                File.Delete(path);
            }
        }
    }

    /// <summary>Creates a folder and its parents; nothing when it is there.</summary>
    public static void CreateFolder(string path)
    {
        if (Directory.Exists(path))
        {
            return;
        }

        Before(DiskStep.CreateFolder, path);
        Directory.CreateDirectory(path);
    }

    /// <summary>Renames a file over another (one atomic step).</summary>
    public static void Move(string source, string destination)
    {
        Before(DiskStep.Rename, destination);
        File.Move(source, destination, overwrite: true);
    }

    /// <summary>Renames a folder; the destination must not exist.</summary>
    public static void MoveFolder(string source, string destination)
    {
        Before(DiskStep.Rename, destination);
        Directory.Move(source, destination);
    }

    /// <summary>Removes a file; nothing when it is not there.</summary>
    public static void Delete(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        Before(DiskStep.Delete, path);
        File.Delete(path);
    }

    /// <summary>Removes a file and ignores a failure: what is left is removed or replaced later.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Removes a folder with everything in it; nothing when it is not there.</summary>
    public static void DeleteFolder(string path)
    {
        if (!Directory.Exists(path))
        {
            return;
        }

        Before(DiskStep.Delete, path);
        Directory.Delete(path, recursive: true);
    }

    /// <summary>Removes a folder and ignores a failure.</summary>
    public static bool TryDeleteFolder(string path)
    {
        try
        {
            DeleteFolder(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Puts a written file's data on the storage device.</summary>
    public static void Flush(FileStream stream)
    {
        Before(DiskStep.Flush, stream.Name);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Puts a folder's entries (renames, new and removed files) on the storage device, where the system can.</summary>
    public static void FlushFolder(string folder)
    {
        Before(DiskStep.Flush, folder);
        if (NativeSync.CanFlushFolders)
        {
            NativeSync.FlushFolder(folder);
        }
    }

    /// <summary>
    /// Puts everything written under <paramref name="trees"/> (files and folders) on the storage device before a
    /// step that makes it trusted: one sync of the whole file system where the system has one, else each file and
    /// folder in turn. Trees that do not exist are skipped.
    /// </summary>
    public static void FlushTrees(IReadOnlyCollection<string> trees)
    {
        var existing = trees.Where(Directory.Exists).ToList();
        if (existing.Count == 0)
        {
            return;
        }

        Before(DiskStep.Flush, existing[0]);
        if (NativeSync.CanSyncFileSystem)
        {
            // One call for thousands of files; after the first, the trees of one area have nothing left to write.
            foreach (var tree in existing)
            {
                NativeSync.SyncFileSystem(tree);
            }

            return;
        }

        foreach (var tree in existing)
        {
            foreach (var file in Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories))
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
                stream.Flush(flushToDisk: true);
            }

            if (NativeSync.CanFlushFolders)
            {
                foreach (var folder in Directory.EnumerateDirectories(tree, "*", SearchOption.AllDirectories).Append(tree))
                {
                    NativeSync.FlushFolder(folder);
                }
            }
        }
    }

    private static void Before(DiskStep step, string path) => s_Faults.Value?.Before(step, Path.GetFullPath(path));
}
