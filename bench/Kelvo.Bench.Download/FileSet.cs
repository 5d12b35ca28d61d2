namespace Kelvo.Bench.Download;

/// <summary>Files of one size under a folder of the site; random bytes, so nothing compresses on the way.</summary>
public sealed class FileSet
{
    private FileSet(string folder, int count, int size)
    {
        Folder = folder;
        Count = count;
        Size = size;
    }

    public string Folder { get; }

    public int Count { get; }

    public int Size { get; }

    public long TotalBytes => (long)Count * Size;

    public string Label => $"{Count} x {(Size >= 1 << 20 ? $"{Size >> 20} MiB" : $"{Size >> 10} KiB")}";

    public IEnumerable<string> Names => Enumerable.Range(0, Count).Select(i => $"{Folder}/f{i:0000}.bin");

    public static FileSet Create(string site, string folder, int count, int size)
    {
        var dir = Path.Combine(site, folder);
        Directory.CreateDirectory(dir);
        var buffer = new byte[Math.Min(size, 1 << 20)];
        var random = new Random(count ^ size);
        for (var i = 0; i < count; i++)
        {
            using var file = File.Create(Path.Combine(dir, $"f{i:0000}.bin"));
            for (var left = size; left > 0; left -= buffer.Length)
            {
                random.NextBytes(buffer);
                file.Write(buffer, 0, Math.Min(left, buffer.Length));
            }
        }

        return new FileSet(folder, count, size);
    }

    /// <summary>Every file is there with its full length (a method that skipped work would not pass).</summary>
    public void Verify(string output)
    {
        foreach (var name in Names)
        {
            var info = new FileInfo(Path.Combine(output, name));
            if (!info.Exists || info.Length != Size)
            {
                throw new InvalidOperationException($"'{info.FullName}' is missing or has the wrong length.");
            }
        }
    }
}
