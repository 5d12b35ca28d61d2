using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;
using Main.Runtime.Procedure;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>
/// The roads around the commit point: an update that committed and can not be finished, a second check while the
/// first one's files still arrive, and a failure dialog opened from the prompt's own button.
/// </summary>
public sealed class CommitRoadTests : IDisposable
{
    private const string CheckFailedLine = "下载失败！请检查网络并重启游戏！！";
    private const string NetworkFailureText = "当前网络不可用，请检查是否连接可用wifi或移动网络";

    private readonly StartupWorld m_World = new();
    private readonly VersionedContent m_Versions;

    public CommitRoadTests()
    {
        m_Versions = new VersionedContent(m_World);
    }

    public void Dispose() => m_World.Dispose();

    private string RecordPath => Path.Combine(m_World.ReadWrite, CommitRecord.FileName);

    private void InstallVersion1ThenPublish2()
    {
        m_Versions.Publish(1);
        m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        Assert.True(m_Versions.RunToGame(), VersionedContent.Stuck());
        m_Versions.Publish(2);
        m_World.Content.WriteServer(m_World.PlatformFolder);
    }

    /// <summary>Ends the process at the first move after the commit record is written: committed, nothing moved.</summary>
    private sealed class EndAfterTheCommit : IDiskFaults
    {
        private bool m_Committed;

        public bool Ended { get; private set; }

        public void Before(DiskStep step, string path)
        {
            if (Ended || (m_Committed && step == DiskStep.Rename))
            {
                Ended = true;
                throw new ProcessEndedException(step, path);
            }

            m_Committed |= step == DiskStep.Rename && Path.GetFileName(path) == CommitRecord.FileName;
        }
    }

    private void CommitVersion2AndEnd()
    {
        InstallVersion1ThenPublish2();
        m_World.Restart();
        var end = new EndAfterTheCommit();
        Disk.Faults = end;
        m_World.Engine.Exceptions.Expect(_ => true);
        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() =>
        {
            if (LauncherRun.Dialog is not null && LauncherRun.DialogMessage.StartsWith("更新文件大小", StringComparison.Ordinal))
            {
                m_World.Press(confirm: true);
            }

            return end.Ended;
        }), VersionedContent.Stuck());
        Assert.True(File.Exists(RecordPath));
    }

    public enum Unfinishable
    {
        FolderCanNotBeWritten,
        RecordUnreadable,
    }

    [Theory]
    [InlineData(Unfinishable.FolderCanNotBeWritten)]
    [InlineData(Unfinishable.RecordUnreadable)]
    public void A_committed_update_that_can_not_be_finished_ends_in_the_check_dialog_and_skipping_quits(Unfinishable cause)
    {
        CommitVersion2AndEnd();
        var record = File.ReadAllBytes(RecordPath);
        var calls = m_World.EntryCalls();
        m_World.Restart();
        if (cause == Unfinishable.FolderCanNotBeWritten)
        {
            Disk.Faults = new ReadOnlyFolder(m_World.Engine.Options.PersistentDataPath);
        }
        else
        {
            File.WriteAllText(RecordPath, "{\"Format\":1,\"Moves\":[");
        }

        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() => LauncherRun.Dialog is not null), VersionedContent.Stuck());
        Assert.IsType<ProcedureCheckVersion>(LauncherRun.Current);
        Assert.Equal(["重新检查", "跳过此版本"], LauncherRun.DialogButtons());

        // Checking again finds the same: the dialog once more, and no request goes out for a set that is not whole.
        var requests = m_World.Server.Requests.Snapshot().Count;
        m_World.Press(confirm: true);
        m_World.Settle();
        Assert.NotNull(LauncherRun.Dialog);
        Assert.Equal(requests, m_World.Server.Requests.Snapshot().Count);

        m_World.Press(confirm: false);
        Assert.True(m_World.Pump(() => Application.QuitRequested), VersionedContent.Stuck());
        Assert.Contains(EngineLog.Entries, e => e.Text.Contains("The game can not start and the application quits: Can not finish the update", StringComparison.Ordinal));
        Assert.Empty(m_World.Engine.Exceptions.Seen);
        Assert.Equal(calls, m_World.EntryCalls());

        // Once the record can be carried out, the next start finishes it, with no server: version 2 whole.
        File.WriteAllBytes(RecordPath, record);
        m_World.Faults.RefuseConnections = true;
        m_World.Restart(NetworkReachability.NotReachable);
        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() => m_World.EntryCalls() > calls || Application.QuitRequested), VersionedContent.Stuck());
        Assert.Equal(2, m_Versions.RunningExtraVersion());
        Assert.Equal(2, m_Versions.RunningResourceVersion());
        Assert.False(File.Exists(RecordPath));
    }

    [Fact]
    public void A_committed_set_whose_key_changed_since_moves_in_and_is_refused_at_load_with_a_quit()
    {
        CommitVersion2AndEnd();
        var calls = m_World.EntryCalls();
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        m_World.PatchSettings("KelvoHotUpdateSettings", h => h["ManifestPublicKey"] = Convert.ToBase64String(other.ExportSubjectPublicKeyInfo()));
        m_World.Faults.RefuseConnections = true;
        m_World.Restart(NetworkReachability.NotReachable);
        // The loader refuses the file by throwing, and the load procedure turns that into the quit.
        m_World.Engine.Exceptions.Expect<FrameworkException>("The assembly manifest signature does not match.");
        m_World.LoadLauncher();

        Assert.True(m_World.Pump(() => Application.QuitRequested), VersionedContent.Stuck());
        Assert.False(File.Exists(RecordPath));
        Assert.Contains(EngineLog.Entries, e => e.Text.Contains("The game can not start and the application quits: ", StringComparison.Ordinal));
        Assert.Equal(calls, m_World.EntryCalls());
    }

    [Fact]
    public void Checking_again_while_the_last_pass_still_downloads_shows_one_dialog_then_the_game()
    {
        InstallVersion1ThenPublish2();
        // The first pass fails on its record and still waits for its configuration list when the user checks again.
        m_World.Faults.SetStatus(StartupWorld.ServerPath("ResourceVersion.txt"), 500, requests: 1);
        m_World.Faults.Stall(StartupWorld.ServerPath("Configs/ConfigVersion.xml"), requests: 1);
        m_World.Restart();
        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() =>
        {
            VersionedContent.ShortenTimeout();
            return LauncherRun.Dialog is not null;
        }), VersionedContent.Stuck());

        // The second pass is still checking (its signature arrives slowly, well within the speed floor's window)
        // when the first pass's stalled transfer gives up, 1.5 s after it began.
        GameEntryMain.Download.LowSpeedTime = 10;
        m_World.Faults.Drip(StartupWorld.ServerPath("Assemblies/" + AssembliesManifest.SignatureFileName), TimeSpan.FromMilliseconds(30));
        m_World.Press(confirm: true);

        Assert.True(m_Versions.RunToGame(), VersionedContent.Stuck());
        Assert.Equal(2, m_Versions.RunningExtraVersion());
        Assert.Single(EngineLog.Entries, e => e.Text.StartsWith(CheckFailedLine, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failure_dialog_opened_by_the_prompts_confirm_stays_on_screen()
    {
        InstallVersion1ThenPublish2();
        m_World.Restart();
        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() => LauncherRun.Dialog is not null), VersionedContent.Stuck());
        Assert.StartsWith("更新文件大小", LauncherRun.DialogMessage);

        // The pending manifest is refused as the update starts, inside the confirm button's action.
        File.Delete(Path.Combine(m_World.ReadWrite, "Assemblies", AssembliesVersionStaging.PendingFolderName, AssembliesManifest.SignatureFileName));
        m_World.Press(confirm: true);
        m_World.Settle();

        Assert.NotNull(LauncherRun.Dialog);
        Assert.Equal(NetworkFailureText, LauncherRun.DialogMessage);
        m_World.Press(confirm: true);
        Assert.True(m_World.Pump(() => Application.QuitRequested));
    }
}
