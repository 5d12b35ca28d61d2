namespace Kelvo.ContentServer;

/// <summary>Maps request paths to files strictly inside the served root.</summary>
internal static class ContentPaths
{
    public static string NormalizeRulePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/').TrimStart('/');
    }

    /// <summary>
    /// The relative path ("a/b.txt") of a request path, or null when any segment is empty, a dot segment or
    /// carries a character that could lead outside the root once joined.
    /// </summary>
    public static string? ToRelative(string? requestPath)
    {
        if (string.IsNullOrEmpty(requestPath) || requestPath[0] != '/')
        {
            return null;
        }

        var segments = requestPath[1..].Split('/');
        foreach (var segment in segments)
        {
            if (segment.Length == 0 || segment is "." or ".." || segment.IndexOfAny(['\\', '\0', ':']) >= 0
                || segment.Contains("%2f", StringComparison.OrdinalIgnoreCase)
                || segment.Contains("%5c", StringComparison.OrdinalIgnoreCase))
            {
                return null;
            }
        }

        return string.Join('/', segments);
    }

    /// <summary>The full file path for a relative path, or null when it resolves outside the root.</summary>
    public static string? ToFile(string rootFullPath, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(rootFullPath, relative));
        var rootWithSeparator = Path.EndsInDirectorySeparator(rootFullPath) ? rootFullPath : rootFullPath + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }
}
