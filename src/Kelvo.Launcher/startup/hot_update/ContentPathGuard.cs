using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// Names from downloaded version files become local paths: a name that is rooted, climbs with "..", or
/// otherwise leaves its folder is refused before anything is read or written there.
/// </summary>
public static class ContentPathGuard
{
    /// <summary>A single file name (or a relative path) that stays inside its folder; null and empty pass.</summary>
    public static void EnsureFileName(string? name, string what) => EnsureRelativeInside(name, what);

    /// <summary>Refuses a relative path that is rooted or has a ".." segment.</summary>
    public static void EnsureRelativeInside(string? relative, string what)
    {
        if (!IsSafeRelative(relative))
        {
            throw new FrameworkException($"Refused {what} '{relative}': the name would leave its folder.");
        }
    }

    public static bool IsSafeRelative(string? relative)
    {
        if (string.IsNullOrEmpty(relative))
        {
            return true;
        }

        if (relative.IndexOf('\0') >= 0 || Path.IsPathRooted(relative) || relative.StartsWith('/') || relative.StartsWith('\\') || relative.Contains(':'))
        {
            return false;
        }

        foreach (var segment in relative.Split('/', '\\'))
        {
            if (segment == "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The full path, refused when it is not inside the folder.</summary>
    public static string EnsureInside(string folder, string fullPath, string what)
    {
        if (!SafePath.TryResolveInside(folder, fullPath, out _, out var error))
        {
            throw new FrameworkException($"Refused {what} '{fullPath}': {error}");
        }

        return fullPath;
    }
}
