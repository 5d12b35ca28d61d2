using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// The files of a new version wait in a pending folder, laid out like the folder they belong in, and move into it
/// once the update has committed. Every step of the move is safe to repeat: a move cut short by a kill is finished
/// by running it again, from whatever it left.
/// </summary>
/// <remarks>Shared by every content kind, so each one's set becomes runnable by the same rules.</remarks>
public static class PendingSet
{
    /// <summary>
    /// Moves every file of a pending set into <paramref name="target"/>, the <paramref name="last"/> ones (the set's
    /// lists, at the top of the pending folder) after all others, then removes the pending folder. Files still being
    /// written by a transfer are left behind. Nothing when the pending folder is gone (the move has finished).
    /// </summary>
    public static void MoveInto(string pending, string target, IReadOnlyCollection<string> last)
    {
        if (!Directory.Exists(pending))
        {
            return;
        }

        Disk.CreateFolder(target);
        foreach (var file in Directory.GetFiles(pending))
        {
            var name = Path.GetFileName(file);
            if (!last.Contains(name) && !IsInFlight(name))
            {
                Disk.Move(file, Path.Combine(target, name));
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
                Disk.Move(source, Path.Combine(target, name));
            }
        }

        Disk.DeleteFolder(pending);
    }

    /// <summary>Drops a pending set.</summary>
    public static void Discard(string pending) => Disk.DeleteFolder(pending);

    private static bool IsInFlight(string name) => name.EndsWith(HttpDownloadAgent.TempSuffix, StringComparison.Ordinal);

    /// <summary>
    /// A folder the target does not have yet moves whole, in one rename (a first install of thousands of files
    /// costs one system call); otherwise file by file, one rename each.
    /// </summary>
    private static void MoveTree(string source, string destination)
    {
        if (!Directory.Exists(destination)
            && !Directory.EnumerateFiles(source, "*" + HttpDownloadAgent.TempSuffix, SearchOption.AllDirectories).Any())
        {
            Disk.MoveFolder(source, destination);
            return;
        }

        Disk.CreateFolder(destination);
        foreach (var file in Directory.GetFiles(source))
        {
            if (!IsInFlight(file))
            {
                Disk.Move(file, Path.Combine(destination, Path.GetFileName(file)));
            }
        }

        foreach (var folder in Directory.GetDirectories(source))
        {
            MoveTree(folder, Path.Combine(destination, Path.GetFileName(folder)));
        }
    }
}
