using Kelvo.Engine;
using Kelvo.TestSupport;
using Main.Runtime;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>
/// The order of the update's file-system steps, seen through the file layer: nothing that a start loads moves
/// under its final name before the commit, the new set's data is flushed before it, and the commit record is
/// written whole (flushed, renamed, its folder flushed) and removed only after the moves are flushed.
/// </summary>
public sealed class UpdateStepOrderTests : IDisposable
{
    private readonly StartupWorld m_World = new();
    private readonly VersionedContent m_Versions;

    public UpdateStepOrderTests()
    {
        m_Versions = new VersionedContent(m_World);
    }

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void The_update_flushes_the_new_set_commits_in_one_rename_and_moves_after_it()
    {
        m_Versions.Publish(1);
        m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        Assert.True(m_Versions.RunToGame());
        m_Versions.Publish(2);
        m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.Restart();
        var steps = new DiskSteps(under: m_World.Root);
        Disk.Faults = steps;
        m_World.LoadLauncher();
        Assert.True(m_Versions.RunToGame(), VersionedContent.Stuck());
        Assert.Equal(2, m_Versions.RunningExtraVersion());

        var seen = steps.Seen.Select((s, i) => (s.Step, Path: Path.GetRelativePath(m_World.ReadWrite, s.Path).Replace('\\', '/'), Index: i)).ToList();
        Assert.True(seen.Count <= UpdateStepRoads.MaxSteps, $"the update takes {seen.Count} steps; the step table covers {UpdateStepRoads.MaxSteps}");

        var record = CommitRecord.FileName;
        var commit = seen.Single(s => s.Step == DiskStep.Rename && s.Path == record).Index;
        var temp = seen.Single(s => s.Step == DiskStep.CreateFile && s.Path.StartsWith(record + ".tmp-", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.Step == DiskStep.Flush && s.Path == temp.Path && s.Index > temp.Index && s.Index < commit);
        Assert.Contains(seen, s => s.Step == DiskStep.Flush && s.Path == "." && s.Index == commit + 1);

        // Before the commit: the new set's data flushed, and nothing a start loads under a final name.
        Assert.Contains(seen, s => s.Step == DiskStep.Flush && s.Path.EndsWith("Pending", StringComparison.Ordinal) && s.Index < temp.Index);
        var finalNames = seen.Where(s => s.Step == DiskStep.Rename && IsFinal(s.Path)).ToList();
        Assert.NotEmpty(finalNames);
        Assert.All(finalNames, s => Assert.True(s.Index > commit, $"'{s.Path}' took its final name before the commit"));

        // The record goes last, after a flush of the moves.
        var removed = seen.Single(s => s.Step == DiskStep.Delete && s.Path == record).Index;
        Assert.Contains(seen, s => s.Step == DiskStep.Flush && s.Index > finalNames.Max(f => f.Index) && s.Index < removed);
        Assert.False(File.Exists(Path.Combine(m_World.ReadWrite, record)));
    }

    /// <summary>A name that the next start loads: the assembly, table and resource sets and their lists.</summary>
    private static bool IsFinal(string path) =>
        !path.Contains("Pending", StringComparison.Ordinal) && !path.StartsWith("Updating/", StringComparison.Ordinal)
        && !path.StartsWith("Discarded/", StringComparison.Ordinal)
        && (path.StartsWith("Assemblies/", StringComparison.Ordinal) || path.StartsWith("Configs/", StringComparison.Ordinal)
            || path.StartsWith("Resources", StringComparison.Ordinal) || path == "ResourceVersionList.dat");
}
