using Kelvo.Framework;

namespace Kelvo.ContentBuilder;

/// <summary>Files of one output tree, in the order they are to be written (version files last).</summary>
public sealed class ContentFiles
{
    private readonly List<(string Path, byte[] Bytes)> m_Files = new();
    private readonly HashSet<string> m_Paths = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyList<(string Path, byte[] Bytes)> Files => m_Files;

    public void Add(string relativePath, byte[] bytes)
    {
        ContentNames.RequireSafe(relativePath, "Output file");
        if (!m_Paths.Add(relativePath))
        {
            throw new ContentBuildException($"Two published files would both be written to '{relativePath}'.");
        }

        m_Files.Add((relativePath, bytes));
    }

    public byte[]? Find(string relativePath) => m_Files.FirstOrDefault(f => string.Equals(f.Path, relativePath, StringComparison.Ordinal)).Bytes;

    /// <summary>
    /// Writes every file below <paramref name="root"/>, each through a temporary file moved into place, so a
    /// server reading the tree meanwhile never hands out a half-written file.
    /// </summary>
    public void WriteTo(string root)
    {
        foreach (var (path, bytes) in m_Files)
        {
            if (!SafePath.TryResolveRelativeInside(root, path, out var full, out var error))
            {
                throw new ContentBuildException(error);
            }

            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (File.Exists(full) && new FileInfo(full).Length == bytes.Length && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
            {
                continue;
            }

            var temp = full + ".tmp-" + Environment.ProcessId;
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: true);
        }
    }
}

/// <summary>The rule every published name follows: relative, "/"-separated, never leaving its folder.</summary>
public static class ContentNames
{
    public static string RequireSafe(string? name, string what)
    {
        if (!ResourceVersionListSerializer.IsSafeRelativeName(name))
        {
            throw new ContentBuildException($"{what} name '{name}' is not allowed: names must be relative paths with '/' separators that stay inside their folder (no root, '..', '.', '\\' or ':').");
        }

        return name!;
    }

    /// <summary>A folder part that may be empty (nothing added) or a safe relative name.</summary>
    public static string RequireSafeOrEmpty(string? name, string what) => string.IsNullOrEmpty(name) ? string.Empty : RequireSafe(name, what);

    public static string Join(params string[] parts) => string.Join('/', parts.Where(p => p.Length > 0));
}
