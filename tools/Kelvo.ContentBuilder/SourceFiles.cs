namespace Kelvo.ContentBuilder;

/// <summary>Lists the files of a source folder with their published names, refusing anything that leaves it.</summary>
public static class SourceFiles
{
    public sealed record Entry(string Name, string FullPath);

    public static IReadOnlyList<Entry> List(string folder, string what)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var entries = new List<Entry>();
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            ContentNames.RequireSafe(name, what);
            RequireInside(root, file, name, what);
            entries.Add(new Entry(name, file));
        }

        entries.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return entries;
    }

    /// <summary>A linked file or folder on the way must still resolve inside the source folder.</summary>
    private static void RequireInside(string root, string file, string name, string what)
    {
        var realRoot = Resolve(root);
        var real = Resolve(file);
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!real.StartsWith(realRoot + Path.DirectorySeparatorChar, comparison))
        {
            throw new ContentBuildException($"{what} '{name}' links to '{real}', outside its folder '{root}'.");
        }
    }

    private static string Resolve(string path)
    {
        // Resolve links segment by segment from the top, so a linked folder on the way counts too.
        var full = Path.GetFullPath(path);
        var segments = full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var built = Path.GetPathRoot(full) ?? "/";
        foreach (var segment in segments)
        {
            built = Path.Combine(built, segment);
            FileSystemInfo info = Directory.Exists(built) ? new DirectoryInfo(built) : new FileInfo(built);
            if (info.LinkTarget is not null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is not null)
                {
                    built = Path.GetFullPath(target.FullName);
                }
            }
        }

        return Path.TrimEndingDirectorySeparator(built);
    }
}
