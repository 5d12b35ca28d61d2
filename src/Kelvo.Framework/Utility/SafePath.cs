namespace Kelvo.Framework;

/// <summary>
/// Keeps paths that come from outside (server lists, download requests) inside the folder they belong to.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// Resolves <paramref name="path"/> (relative to <paramref name="root"/>, or absolute) and accepts it only
    /// when it has no ".." segment and lands strictly inside <paramref name="root"/>.
    /// </summary>
    public static bool TryResolveInside(string root, string? path, out string fullPath, out string error)
    {
        fullPath = string.Empty;
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0'))
        {
            error = $"Path '{path}' is empty or invalid.";
            return false;
        }

        if (path.Replace('\\', '/').Split('/').Any(s => s == ".."))
        {
            error = $"Path '{path}' contains '..'.";
            return false;
        }

        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var candidate = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(fullRoot, path));
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!candidate.StartsWith(fullRoot + Path.DirectorySeparatorChar, comparison))
        {
            error = $"Path '{path}' is outside the folder '{fullRoot}'.";
            return false;
        }

        fullPath = candidate;
        error = string.Empty;
        return true;
    }

    /// <summary>A relative name from outside: refused when absolute; otherwise resolved inside the root.</summary>
    public static bool TryResolveRelativeInside(string root, string? name, out string fullPath, out string error)
    {
        if (!string.IsNullOrEmpty(name) && (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\')))
        {
            fullPath = string.Empty;
            error = $"Name '{name}' is an absolute path.";
            return false;
        }

        return TryResolveInside(root, name, out fullPath, out error);
    }
}
