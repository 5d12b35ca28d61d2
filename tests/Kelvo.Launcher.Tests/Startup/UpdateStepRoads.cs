using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;
using Main.Runtime.Procedure;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>
/// The update from an installed version 1 to version 2 (code, a table and a resource changed), cut at one of its
/// file-system steps: the process ends there (a kill or a power cut), or the step fails once (a full disk) and the
/// road goes on. Whatever the step, the next start without a server runs exactly version 1 or exactly version 2,
/// with every file under its final name whole, and the next start against the server reaches version 2.
/// </summary>
public abstract class UpdateStepRoads : IDisposable
{
    /// <summary>More than the update takes (<see cref="UpdateStepOrderTests"/> checks), so every step has a row.</summary>
    public const int MaxSteps = 60;

    private readonly StartupWorld m_World = new();
    private readonly VersionedContent m_Versions;

    protected UpdateStepRoads()
    {
        m_Versions = new VersionedContent(m_World) { FrameSeconds = FrameSeconds };
    }

    // The splash in a few dozen frames instead of 150: a row makes four starts.
    private const double FrameSeconds = 0.1;

    public void Dispose() => m_World.Dispose();

    /// <summary>Rows <paramref name="first"/> to <paramref name="last"/> of the step table, each failure kind.</summary>
    protected static TheoryData<DiskFailure, int> Rows(int first, int last)
    {
        var rows = new TheoryData<DiskFailure, int>();
        for (var step = first; step <= last; step++)
        {
            rows.Add(DiskFailure.EndProcess, step);
            rows.Add(DiskFailure.IOError, step);
        }

        return rows;
    }

    protected void RunCutAt(DiskFailure failure, int step)
    {
        m_Versions.Publish(1);
        m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        Assert.True(m_Versions.RunToGame(), VersionedContent.Stuck());
        var v1Files = m_Versions.FinalContentFiles();
        var v1Record = LauncherRun.Setting(ProcedureCheckVersion.LastVersionCfgKey);

        m_Versions.Publish(2);
        var v2Record = m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.Restart();
        var steps = new DiskSteps(step, failure, under: m_World.Root);
        Disk.Faults = steps;
        if (failure == DiskFailure.EndProcess)
        {
            // A process that has ended logs whatever its last frames throw; none of it reaches the disk.
            m_World.Engine.Exceptions.Expect(_ => true);
        }

        m_World.LoadLauncher();
        var cut = RunUntilCutOrEnd(steps);
        Assert.True(cut, "the update neither ended nor reached its step: " + VersionedContent.Stuck());

        // The next start, with no server at all: one whole version, never a mix, never a dead end.
        m_World.Faults.RefuseConnections = true;
        m_World.Restart(NetworkReachability.NotReachable);
        m_World.LoadLauncher();
        var calls = m_World.EntryCalls();
        Assert.True(m_World.Pump(() => m_World.EntryCalls() > calls || Application.QuitRequested, frameSeconds: FrameSeconds), VersionedContent.Stuck());
        Assert.False(Application.QuitRequested, "offline, the start quit: " + VersionedContent.Stuck());
        var offline = m_Versions.RunningExtraVersion();
        Assert.Equal(offline, m_Versions.RunningResourceVersion());
        Assert.Equal(offline == 1 ? v1Record : v2Record, LauncherRun.Setting(ProcedureCheckVersion.LastVersionCfgKey));
        Assert.Equal(offline.ToString(System.Globalization.CultureInfo.InvariantCulture), LauncherRun.Setting(AssemblyTrust.AcceptedVersionKey));
        var offlineFiles = m_Versions.FinalContentFiles();
        Assert.False(File.Exists(UpdateTransaction.RecordPath), "the commit record outlived a finished start");

        // Against the server: version 2.
        m_World.Faults.RefuseConnections = false;
        m_World.Restart();
        m_World.LoadLauncher();
        Assert.True(m_Versions.RunToGame(), VersionedContent.Stuck());
        Assert.Equal(2, m_Versions.RunningExtraVersion());
        Assert.Equal(2, m_Versions.RunningResourceVersion());
        var v2Files = m_Versions.FinalContentFiles();
        Assert.NotEqual(v1Files, v2Files);
        VersionedContent.AssertSameFiles(offline == 1 ? v1Files : v2Files, offlineFiles);
    }

    /// <summary>
    /// Pumps the cut run until its process has ended at the step, or its road has ended (the game, a dialog other
    /// than the prompt, a quit) with the failed step behind it; confirms the prompt on the way. True when it did.
    /// </summary>
    private bool RunUntilCutOrEnd(DiskSteps steps)
    {
        var calls = m_World.EntryCalls();
        return m_World.Pump(() =>
        {
            if (steps.Ended)
            {
                return true;
            }

            VersionedContent.ShortenTimeout();
            if (m_World.EntryCalls() > calls || Application.QuitRequested)
            {
                return true;
            }

            if (LauncherRun.Dialog is null)
            {
                return false;
            }

            if (LauncherRun.DialogMessage.StartsWith("更新文件大小", StringComparison.Ordinal))
            {
                m_World.Press(confirm: true);
                return false;
            }

            return steps.Failed;
        }, 30_000, FrameSeconds);
    }
}

public sealed class UpdateStepRoadsSteps1To10 : UpdateStepRoads
{
    public static TheoryData<DiskFailure, int> Steps => Rows(1, 10);

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_cut_at_one_step_leaves_one_whole_version_offline_and_version_2_online(DiskFailure failure, int step) => RunCutAt(failure, step);
}

public sealed class UpdateStepRoadsSteps11To20 : UpdateStepRoads
{
    public static TheoryData<DiskFailure, int> Steps => Rows(11, 20);

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_cut_at_one_step_leaves_one_whole_version_offline_and_version_2_online(DiskFailure failure, int step) => RunCutAt(failure, step);
}

public sealed class UpdateStepRoadsSteps21To30 : UpdateStepRoads
{
    public static TheoryData<DiskFailure, int> Steps => Rows(21, 30);

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_cut_at_one_step_leaves_one_whole_version_offline_and_version_2_online(DiskFailure failure, int step) => RunCutAt(failure, step);
}

public sealed class UpdateStepRoadsSteps31To40 : UpdateStepRoads
{
    public static TheoryData<DiskFailure, int> Steps => Rows(31, 40);

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_cut_at_one_step_leaves_one_whole_version_offline_and_version_2_online(DiskFailure failure, int step) => RunCutAt(failure, step);
}

public sealed class UpdateStepRoadsSteps41To50 : UpdateStepRoads
{
    public static TheoryData<DiskFailure, int> Steps => Rows(41, 50);

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_cut_at_one_step_leaves_one_whole_version_offline_and_version_2_online(DiskFailure failure, int step) => RunCutAt(failure, step);
}

// Six classes of rows, so that they run side by side.
public sealed class UpdateStepRoadsSteps51On : UpdateStepRoads
{
    public static TheoryData<DiskFailure, int> Steps => Rows(51, MaxSteps);

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_cut_at_one_step_leaves_one_whole_version_offline_and_version_2_online(DiskFailure failure, int step) => RunCutAt(failure, step);
}
