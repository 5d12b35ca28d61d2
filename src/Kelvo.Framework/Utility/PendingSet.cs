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
    /// Moves every file of a marked set into <paramref name="target"/> (one rename each), the <paramref name="last"/>
    /// ones (the set's lists) after all others, so a set cut short fails its own check instead of passing one.
    /// The pending folder and its marker stay until <see cref="Finish"/>.
    /// </summary>
    public static void MoveInto(string pending, string target, IReadOnlyCollection<string> last)
    {
        if (!Directory.Exists(pending))
        {
            return;
        }

        string? folderMade = null;
        foreach (var file in Directory.EnumerateFiles(pending, "*", SearchOption.AllDirectories).ToList())
        {
            var relative = Path.GetRelativePath(pending, file);
            if (last.Contains(relative) || relative == MarkerName || file.EndsWith(DownloadSuffix, StringComparison.Ordinal))
            {
                continue;
            }

            var destination = Path.Combine(target, relative);
            var folder = Path.GetDirectoryName(destination)!;
            if (folder != folderMade)
            {
                // Thousands of files share a few folders: one create per folder, not per file.
                Directory.CreateDirectory(folder);
                folderMade = folder;
            }

            File.Move(file, destination, overwrite: true);
        }

        foreach (var name in last)
        {
            var source = Path.Combine(pending, name);
            if (File.Exists(source))
            {
                var destination = Path.Combine(target, name);
                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                File.Move(source, destination, overwrite: true);
            }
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
