namespace Kelvo.Framework;

/// <summary>
/// The files of a new version wait in a pending folder, laid out like the folder they belong in, and move into
/// it only when the whole update is complete. A marker written before the first move makes the move resumable:
/// the next start finishes a move that a kill cut short instead of leaving half of a set beside the other half.
/// </summary>
/// <remarks>Shared by every content kind, so each one's set becomes runnable by the same rules.</remarks>
public static class PendingSet
{
    /// <summary>Written into the pending folder before the first move.</summary>
    public const string MarkerName = "promoting";

    /// <summary>Download agents write under this suffix until a transfer ends; such a file is never moved.</summary>
    private const string DownloadSuffix = ".download";

    /// <summary>Whether a move into place was begun and is not finished.</summary>
    public static bool IsPromoting(string pending) => File.Exists(Path.Combine(pending, MarkerName));

    /// <summary>
    /// Marks the set for promotion. False when there is none (the <paramref name="required"/> file, the set's list,
    /// is not there). <paramref name="verify"/> runs before the marker is written and refuses the set by throwing.
    /// </summary>
    public static bool Begin(string pending, string required, Action? verify = null)
    {
        if (IsPromoting(pending))
        {
            return true;
        }

        if (!File.Exists(Path.Combine(pending, required)))
        {
            return false;
        }

        verify?.Invoke();
        File.WriteAllBytes(Path.Combine(pending, MarkerName), []);
        return true;
    }

    /// <summary>
    /// Moves every file of a marked set into <paramref name="target"/>, the <paramref name="last"/> ones (the set's
    /// lists, at the top of the pending folder) after all others, so a set cut short fails its own check instead
    /// of passing one. The pending folder and its marker stay until <see cref="Finish"/>.
    /// </summary>
    public static void MoveInto(string pending, string target, IReadOnlyCollection<string> last)
    {
        if (!Directory.Exists(pending))
        {
            return;
        }

        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(pending))
        {
            var name = Path.GetFileName(file);
            if (!last.Contains(name) && name != MarkerName && !name.EndsWith(DownloadSuffix, StringComparison.Ordinal))
            {
                File.Move(file, Path.Combine(target, name), overwrite: true);
            }
        }

        foreach (var folder in Directory.GetDirectories(pending))
        {
            MoveTree(folder, Path.Combine(target, Path.GetFileName(folder)));
        }

        foreach (var name in last)
        {
            var source = Path.Combine(pending, name);
            if (File.Exists(source))
            {
                File.Move(source, Path.Combine(target, name), overwrite: true);
            }
        }
    }

    /// <summary>
    /// A folder the target does not have yet moves whole, in one rename (a first install of thousands of files
    /// costs one system call); otherwise file by file, one rename each.
    /// </summary>
    private static void MoveTree(string source, string destination)
    {
        if (!Directory.Exists(destination)
            && !Directory.EnumerateFiles(source, "*" + DownloadSuffix, SearchOption.AllDirectories).Any())
        {
            Directory.Move(source, destination);
            return;
        }

        Directory.CreateDirectory(destination);
        foreach (var file in Directory.GetFiles(source))
        {
            if (!file.EndsWith(DownloadSuffix, StringComparison.Ordinal))
            {
                File.Move(file, Path.Combine(destination, Path.GetFileName(file)), overwrite: true);
            }
        }

        foreach (var folder in Directory.GetDirectories(source))
        {
            MoveTree(folder, Path.Combine(destination, Path.GetFileName(folder)));
        }
    }

    /// <summary>Ends a promotion: the pending folder goes, marker last of all.</summary>
    public static void Finish(string pending)
    {
        if (Directory.Exists(pending))
        {
            Directory.Delete(pending, recursive: true);
        }
    }

    /// <summary>Drops an unmarked pending set; a marked one belongs to a promotion and stays to be finished.</summary>
    public static void Discard(string pending)
    {
        if (Directory.Exists(pending) && !IsPromoting(pending))
        {
            Directory.Delete(pending, recursive: true);
        }
    }
}
