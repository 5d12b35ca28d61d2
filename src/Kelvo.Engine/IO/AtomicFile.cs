namespace Kelvo.Engine;

/// <summary>
/// Writes a file so that a kill or a power cut leaves either the old or the new content, never half of one:
/// a temporary file, flushed, renamed over the old one, and the folder flushed so the rename stays.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Disk.CreateFolder(folder);
        var temp = full + ".tmp-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;
        try
        {
            using (var stream = Disk.CreateNew(temp))
            {
                stream.Write(bytes);
                Disk.Flush(stream);
            }

            Disk.Move(temp, full);
        }
        catch
        {
            Disk.TryDelete(temp);
            throw;
        }

        Disk.FlushFolder(folder);
    }
}
