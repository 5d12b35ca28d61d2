/*
 * Lays out a pending and a target folder in a temporary directory, runs PendingSet.MoveInto on
 * them and compares the files afterwards. One test covers a complete move, the other a move that
 * is interrupted and run again.
 */
namespace Kelvo.Framework.Tests;

/// <summary>Moving a pending set into place: whole folders where the target has none, file by file where it has, lists last.</summary>
public sealed class PendingSetTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("kelvo-pending-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private string Pending => Path.Combine(m_Root, "Pending");

    private string Target => Path.Combine(m_Root, "Target");

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// "Resources" exists on both sides and has to be merged file by file, so "kept.txt" survives;
    /// "Sounds" is missing from the target.
    /// </summary>
    [Fact]
    public void A_set_moves_into_place_new_over_old_and_keeps_what_it_does_not_name()
    {
        Write(Path.Combine(Target, "List.dat"), "old list");
        Write(Path.Combine(Target, "Resources", "a.txt"), "old a");
        Write(Path.Combine(Target, "Resources", "kept.txt"), "kept");
        Write(Path.Combine(Pending, "List.dat"), "new list");
        Write(Path.Combine(Pending, "Resources", "a.txt"), "new a");
        Write(Path.Combine(Pending, "Resources", "sub", "b.txt"), "new b");
        Write(Path.Combine(Pending, "Sounds", "c.txt"), "new c");
        // A partial transfer inside a folder that the target lacks: it must not travel along when
        // that folder is moved.
        Write(Path.Combine(Pending, "Sounds", "half.txt.download"), "cut off");

        // The last argument names the list files, which go after everything else. While other
        // files are still moving, the target therefore keeps its old list.
        PendingSet.MoveInto(Pending, Target, ["List.dat"]);

        Assert.False(Directory.Exists(Pending));
        Assert.Equal("new list", File.ReadAllText(Path.Combine(Target, "List.dat")));
        Assert.Equal("new a", File.ReadAllText(Path.Combine(Target, "Resources", "a.txt")));
        Assert.Equal("new b", File.ReadAllText(Path.Combine(Target, "Resources", "sub", "b.txt")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Target, "Resources", "kept.txt")));
        Assert.Equal("new c", File.ReadAllText(Path.Combine(Target, "Sounds", "c.txt")));
        Assert.False(File.Exists(Path.Combine(Target, "Sounds", "half.txt.download")));
    }

    [Fact]
    public void A_move_cut_short_is_finished_by_running_it_again_and_a_finished_one_does_nothing()
    {
        Write(Path.Combine(Target, "List.dat"), "old list");
        Write(Path.Combine(Pending, "List.dat"), "new list");
        Write(Path.Combine(Pending, "Resources", "a.txt"), "new a");
        Write(Path.Combine(Pending, "Resources", "b.txt"), "new b");

        // A kill after one file: the rest, and the list last, follow on the next run.
        Write(Path.Combine(Target, "Resources", "a.txt"), "new a");
        File.Delete(Path.Combine(Pending, "Resources", "a.txt"));
        Assert.Equal("old list", File.ReadAllText(Path.Combine(Target, "List.dat")));
        PendingSet.MoveInto(Pending, Target, ["List.dat"]);
        Assert.Equal(["a.txt", "b.txt"], Directory.GetFiles(Path.Combine(Target, "Resources")).Select(Path.GetFileName).Order());
        Assert.Equal("new list", File.ReadAllText(Path.Combine(Target, "List.dat")));
        Assert.False(Directory.Exists(Pending));

        // The pending folder no longer exists, so this call must return without an error and leave
        // the target alone.
        PendingSet.MoveInto(Pending, Target, ["List.dat"]);
        Assert.Equal("new list", File.ReadAllText(Path.Combine(Target, "List.dat")));
    }
}
