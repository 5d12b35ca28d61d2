using System.Text;
using System.Text.Json.Nodes;
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.Tests.Support;
using Main.Runtime;
using Main.Runtime.Procedure;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>
/// A misbehaving server, one fault on one file kind of a new version at a time, against a launcher that has
/// a verified first version installed: every road ends in the game, a dialog that offers a way on, or a quit;
/// the accepted records stay as they were; no file under its final name is half-written or over its cap; and
/// the last runnable set still starts afterwards. The roads are split over a few test classes by file kind, so
/// that they run side by side.
/// </summary>
public abstract class ServerFaultRoads : IDisposable
{
    private const long VersionFileCap = 64 * 1024;
    private const long Padding = 1 << 20;

    private const string CheckFailedText = "版本检查失败!请确认网络通畅.";
    private const string NetworkFailureText = "当前网络不可用，请检查是否连接可用wifi或移动网络";

    private readonly StartupWorld m_World = new();
    private readonly VersionedContent m_Versions;

    protected ServerFaultRoads()
    {
        m_Versions = new VersionedContent(m_World);
    }

    public void Dispose() => m_World.Dispose();

    public enum Fault
    {
        Forbidden403,
        Error500,
        Unavailable503,
        Stall,
        ResetMidBody,
        Html200,
        Garbage200,
        Oversize,
        RedirectToFile,
        CompressedBomb,

        /// <summary>One byte every 200 ms with an honest length: never a stall, never an end.</summary>
        Drip,

        /// <summary>The record gives a compressed length of 0, and the body runs far past anything recorded.</summary>
        UnboundedRecord,

        /// <summary>The persistent folder can be read but not changed (its permissions taken away after the install).</summary>
        ReadOnly,
    }

    public enum FileKind
    {
        VersionRecord,
        ConfigVersionList,
        AssemblyVersionList,
        Manifest,
        Signature,
        ResourceVersionList,
        ResourceFile,
        ConfigTable,
        Assembly,
        MergedMetadata,
        PersistentFolder,
    }

    /// <summary>Where a road ends: the version check's dialog, the update's failure dialog, or the game.</summary>
    public enum End
    {
        CheckDialog,
        UpdateDialog,
    }

    private static readonly TheoryData<Fault, FileKind, End> AllRows = new()
    {
        // During the version check: the check dialog; skipping runs the last accepted set.
        { Fault.Error500, FileKind.VersionRecord, End.CheckDialog },
        { Fault.Html200, FileKind.VersionRecord, End.CheckDialog },
        { Fault.Oversize, FileKind.VersionRecord, End.CheckDialog },
        { Fault.Garbage200, FileKind.ConfigVersionList, End.CheckDialog },
        { Fault.Stall, FileKind.ConfigVersionList, End.CheckDialog },
        { Fault.RedirectToFile, FileKind.AssemblyVersionList, End.CheckDialog },
        { Fault.Garbage200, FileKind.AssemblyVersionList, End.CheckDialog },
        { Fault.Oversize, FileKind.Manifest, End.CheckDialog },
        { Fault.Forbidden403, FileKind.Signature, End.CheckDialog },
        { Fault.ResetMidBody, FileKind.ResourceVersionList, End.CheckDialog },
        { Fault.Unavailable503, FileKind.ResourceVersionList, End.CheckDialog },
        { Fault.CompressedBomb, FileKind.ResourceVersionList, End.CheckDialog },
        { Fault.Drip, FileKind.VersionRecord, End.CheckDialog },
        { Fault.Drip, FileKind.ConfigVersionList, End.CheckDialog },
        { Fault.Drip, FileKind.AssemblyVersionList, End.CheckDialog },

        // Nothing can be written: the check says so, and skipping runs the installed set, which needs no writes.
        { Fault.ReadOnly, FileKind.PersistentFolder, End.CheckDialog },

        // During the update: the failure dialog, whose confirmation quits.
        { Fault.Error500, FileKind.ConfigTable, End.UpdateDialog },
        { Fault.Oversize, FileKind.ConfigTable, End.UpdateDialog },
        { Fault.Forbidden403, FileKind.Assembly, End.UpdateDialog },
        { Fault.Garbage200, FileKind.Assembly, End.UpdateDialog },
        { Fault.RedirectToFile, FileKind.Assembly, End.UpdateDialog },
        { Fault.Oversize, FileKind.Assembly, End.UpdateDialog },
        { Fault.Stall, FileKind.MergedMetadata, End.UpdateDialog },
        { Fault.ResetMidBody, FileKind.MergedMetadata, End.UpdateDialog },
        { Fault.Unavailable503, FileKind.ResourceFile, End.UpdateDialog },
        { Fault.Html200, FileKind.ResourceFile, End.UpdateDialog },
        { Fault.Drip, FileKind.ConfigTable, End.UpdateDialog },
        { Fault.Drip, FileKind.Assembly, End.UpdateDialog },
        { Fault.Drip, FileKind.ResourceFile, End.UpdateDialog },
        { Fault.UnboundedRecord, FileKind.ResourceFile, End.UpdateDialog },
    };

    /// <summary>The bound that must have ended a transfer that would otherwise never end.</summary>
    private static string? EndedBy(Fault fault) => fault switch
    {
        Fault.Drip => "Too slow: ",
        Fault.UnboundedRecord => "Download is longer than the limit of 1 bytes.",
        _ => null,
    };

    /// <summary>The rows of the fault table whose file is one of <paramref name="kinds"/>.</summary>
    protected static TheoryData<Fault, FileKind, End> RowsFor(params FileKind[] kinds)
    {
        var rows = new TheoryData<Fault, FileKind, End>();
        foreach (var row in AllRows)
        {
            if (kinds.Contains((FileKind)row[1]))
            {
                rows.Add((Fault)row[0], (FileKind)row[1], (End)row[2]);
            }
        }

        return rows;
    }

    protected void RunFaultRoad(Fault fault, FileKind kind, End end)
    {
        m_World.PatchSettings("KelvoGlobalSettings", g => g["VersionFileMaxLength"] = VersionFileCap);

        // Version 1, installed and accepted.
        m_Versions.Publish(1);
        var acceptedRecord = m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        Assert.True(m_Versions.RunToGame());
        Assert.Equal(1, m_Versions.RunningExtraVersion());
        var acceptedManifest = LauncherRun.Setting(AssemblyTrust.AcceptedVersionKey);
        Assert.Equal("1", acceptedManifest);
        var v1Files = m_Versions.FinalContentFiles();

        // Version 2 on the server, with one fault.
        m_Versions.Publish(2);
        var newRecord = m_World.Content.WriteServer(m_World.PlatformFolder);
        ApplyFault(fault, kind);

        m_World.Restart();
        m_AfterRestart?.Invoke();
        m_World.LoadLauncher();
        var seen = PumpToEnd();
        Assert.True(seen == end, $"ended in {seen}, expected {end}");
        if (EndedBy(fault) is { } cause)
        {
            Assert.True(EngineLog.Entries.Any(e => e.Text.Contains(cause, StringComparison.Ordinal)), $"not ended by '{cause}': " + VersionedContent.Stuck());
        }
        AssertNoFileOverItsCap();
        VersionedContent.AssertSameFiles(v1Files, m_Versions.FinalContentFiles());
        Assert.Equal(acceptedRecord, LauncherRun.Setting(ProcedureCheckVersion.LastVersionCfgKey));
        Assert.Equal(acceptedManifest, LauncherRun.Setting(AssemblyTrust.AcceptedVersionKey));

        if (end == End.CheckDialog)
        {
            // "跳过此版本": the last accepted set, all three kinds of it, never a mix.
            Assert.IsType<ProcedureCheckVersion>(LauncherRun.Current);
            Assert.Equal(["重新检查", "跳过此版本"], LauncherRun.DialogButtons());
            var calls = m_World.EntryCalls();
            m_World.Press(confirm: false);
            Assert.True(m_World.Pump(() => m_World.EntryCalls() > calls || Application.QuitRequested), VersionedContent.Stuck());
            Assert.False(Application.QuitRequested);
            Assert.Equal(1, m_Versions.RunningExtraVersion());
            VersionedContent.AssertSameFiles(v1Files, m_Versions.FinalContentFiles());

            // The game runs on; nothing tries again on every frame (a log that fills, a save that throws).
            var errors = EngineLog.Entries.Count(e => e.Type != LogType.Log);
            m_World.Settle(120);
            Assert.True(EngineLog.Entries.Count(e => e.Type != LogType.Log) <= errors + 2, "errors keep coming: " + VersionedContent.Stuck());
            Assert.Empty(m_World.Engine.Exceptions.Seen);
        }
        else
        {
            Assert.IsType<ProcedureUpdateResources>(LauncherRun.Current);
            Assert.Equal(NetworkFailureText, LauncherRun.DialogMessage);
            m_World.Press(confirm: true);
            Assert.True(m_World.Pump(() => Application.QuitRequested));
            Assert.NotEqual(newRecord, LauncherRun.Setting(ProcedureCheckVersion.LastVersionCfgKey));
        }

        Assert.Equal(acceptedRecord, LauncherRun.Setting(ProcedureCheckVersion.LastVersionCfgKey));
        Assert.Equal(acceptedManifest, LauncherRun.Setting(AssemblyTrust.AcceptedVersionKey));

        // The server rolls back to version 1: it starts again, on version 1.
        m_World.Faults.ClearAll();
        m_Versions.Publish(1);
        m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.Restart();
        m_World.LoadLauncher();
        Assert.True(m_Versions.RunToGame(), VersionedContent.Stuck());
        Assert.Equal(1, m_Versions.RunningExtraVersion());

        // Signing again gives another (equally valid) signature of the same manifest.
        var signature = "Assemblies/" + AssembliesManifest.SignatureFileName;
        VersionedContent.AssertSameFiles(v1Files, m_Versions.FinalContentFiles(), signature);
        AssertNoFileOverItsCap();
    }

    protected void RunFailedUpdateThenNoServer(FileKind kind, bool resourcesChange)
    {
        m_Versions.Publish(1);
        var acceptedRecord = m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        Assert.True(m_Versions.RunToGame());
        var v1Files = m_Versions.FinalContentFiles();

        m_Versions.Publish(2, resources: resourcesChange);
        m_World.Content.WriteServer(m_World.PlatformFolder);
        ApplyFault(Fault.Error500, kind);
        m_World.Restart();
        m_World.LoadLauncher();
        Assert.Equal(End.UpdateDialog, PumpToEnd());
        m_World.Press(confirm: true);
        Assert.True(m_World.Pump(() => Application.QuitRequested));

        VersionedContent.AssertSameFiles(v1Files, m_Versions.FinalContentFiles());

        m_World.Faults.RefuseConnections = true;
        m_World.Restart(NetworkReachability.NotReachable);
        m_World.LoadLauncher();
        var calls = m_World.EntryCalls();
        Assert.True(m_World.Pump(() => m_World.EntryCalls() > calls || Application.QuitRequested), VersionedContent.Stuck());
        Assert.False(Application.QuitRequested);
        Assert.Equal(1, m_Versions.RunningExtraVersion());
        Assert.Equal(1, m_Versions.RunningResourceVersion());
        Assert.Equal(acceptedRecord, LauncherRun.Setting(ProcedureCheckVersion.LastVersionCfgKey));
        Assert.Equal("1", LauncherRun.Setting(AssemblyTrust.AcceptedVersionKey));
        VersionedContent.AssertSameFiles(v1Files, m_Versions.FinalContentFiles());
    }

    /// <summary>
    /// The new resource list has arrived (it is in use, pending) when the assembly check fails: skipping runs
    /// version 1 of all three kinds from what is on disk, with the server answering nothing but the faulty file.
    /// </summary>
    protected void RunSkipAfterTheResourceList()
    {
        m_Versions.Publish(1);
        m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        Assert.True(m_Versions.RunToGame());
        var v1Files = m_Versions.FinalContentFiles();

        m_Versions.Publish(2);
        m_World.Content.WriteServer(m_World.PlatformFolder);
        // The assembly files of version 2 are held back until the resource list has been taken in.
        m_World.Faults.Stall(StartupWorld.ServerPath("Assemblies/" + AssembliesManifest.SignatureFileName));
        m_World.Restart();
        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() =>
        {
            VersionedContent.ShortenTimeout();
            return LauncherRun.Dialog is not null;
        }, 30_000), VersionedContent.Stuck());
        Assert.Equal(CheckFailedText, LauncherRun.DialogMessage);
        Assert.Equal(2, GameEntryMain.Resource.InternalResourceVersion);
        Assert.True(File.Exists(Path.Combine(m_World.ReadWrite, ResourceComponent.PendingFolderName, ResourceVersionListSerializer.LocalFileName)));

        var requests = m_World.Server.Requests.Snapshot().Count;
        var calls = m_World.EntryCalls();
        m_World.Press(confirm: false);
        Assert.True(m_World.Pump(() => m_World.EntryCalls() > calls || Application.QuitRequested), VersionedContent.Stuck());
        Assert.False(Application.QuitRequested);
        Assert.Equal(1, m_Versions.RunningExtraVersion());
        Assert.Equal(1, m_Versions.RunningResourceVersion());
        Assert.Equal(requests, m_World.Server.Requests.Snapshot().Count);
        VersionedContent.AssertSameFiles(v1Files, m_Versions.FinalContentFiles());
        Assert.False(Directory.Exists(Path.Combine(m_World.ReadWrite, ResourceComponent.PendingFolderName)));
    }

    /// <summary>
    /// A kill while version 2's resources move into place after the commit (the file moved, the list not yet): the
    /// next start, with no server at all, finishes the move from the commit record and runs version 2 whole.
    /// </summary>
    protected void RunResourceMoveCutShortByAKill()
    {
        var listPath = Path.Combine(m_World.ReadWrite, ResourceVersionListSerializer.LocalFileName);
        m_Versions.Publish(1);
        m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        Assert.True(m_Versions.RunToGame());
        var v1List = File.ReadAllBytes(listPath);

        m_Versions.Publish(2);
        m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.Restart();
        m_World.LoadLauncher();
        Assert.True(m_Versions.RunToGame());
        Assert.Equal(2, m_Versions.RunningResourceVersion());
        var v2Files = m_Versions.FinalContentFiles();

        var pending = Path.Combine(m_World.ReadWrite, ResourceComponent.PendingFolderName);
        TestContent.Write(Path.Combine(pending, ResourceVersionListSerializer.LocalFileName), File.ReadAllBytes(listPath));
        File.WriteAllBytes(listPath, v1List);
        var record = new CommitRecord
        {
            ResourceVersion = 2,
            LastVersionCfg = LauncherRun.Setting(ProcedureCheckVersion.LastVersionCfgKey),
            Moves = [new CommitMove { From = ResourceComponent.PendingFolderName, Last = [ResourceVersionListSerializer.LocalFileName] }],
        };
        File.WriteAllBytes(Path.Combine(m_World.ReadWrite, CommitRecord.FileName), record.ToBytes());

        m_World.Faults.RefuseConnections = true;
        m_World.Restart(NetworkReachability.NotReachable);
        m_World.LoadLauncher();
        var calls = m_World.EntryCalls();
        Assert.True(m_World.Pump(() => m_World.EntryCalls() > calls || Application.QuitRequested), VersionedContent.Stuck());
        Assert.False(Application.QuitRequested);
        Assert.Equal(2, m_Versions.RunningExtraVersion());
        Assert.Equal(2, m_Versions.RunningResourceVersion());
        Assert.False(Directory.Exists(pending));
        Assert.False(File.Exists(Path.Combine(m_World.ReadWrite, CommitRecord.FileName)));
        VersionedContent.AssertSameFiles(v2Files, m_Versions.FinalContentFiles());
    }

    // Faults of the player's own machine, set up in the run that they hit.
    private Action? m_AfterRestart;

    private void ApplyFault(Fault fault, FileKind kind)
    {
        var content = m_World.Content;
        var stored = content.BuildStored();
        if (fault == Fault.ReadOnly)
        {
            m_AfterRestart = () => Disk.Faults = new Kelvo.TestSupport.ReadOnlyFolder(m_World.Engine.Options.PersistentDataPath);
            return;
        }

        var path = StartupWorld.ServerPath(kind switch
        {
            FileKind.VersionRecord => "ResourceVersion.txt",
            FileKind.ConfigVersionList => "Configs/ConfigVersion.xml",
            FileKind.AssemblyVersionList => "Assemblies/AssembliesVersion.dat",
            FileKind.Manifest => "Assemblies/" + AssembliesManifest.FileName,
            FileKind.Signature => "Assemblies/" + AssembliesManifest.SignatureFileName,
            FileKind.ResourceVersionList => "ResourceVersionList.*",
            FileKind.ResourceFile => ResourceVersionListSerializer.GetRemoteResourceName(content.ResourceFiles[0].Name, TestContent.Crc(content.ResourceFiles[0].Bytes)),
            FileKind.ConfigTable => "Configs/Datas/" + TestContent.ServerConfigName(content.Configs[0].Name, content.Configs[0].Bytes),
            FileKind.Assembly => "Assemblies/Hotfix/" + stored.Single(s => s.Name == TestContent.ExtraName).HashedName,
            FileKind.MergedMetadata => "Assemblies/AOT/" + stored.Single(s => s.Name == AssemblyFileData.GetMergedFileName()).HashedName,
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        });
        var faults = m_World.Faults;
        switch (fault)
        {
            case Fault.Forbidden403:
                faults.SetStatus(path, 403);
                break;
            case Fault.Error500:
                faults.SetStatus(path, 500);
                break;
            case Fault.Unavailable503:
                faults.SetStatus(path, 503);
                break;
            case Fault.Stall:
                faults.Stall(path);
                break;
            case Fault.ResetMidBody:
                faults.DropAfter(path, 5, requests: 100);
                break;
            case Fault.Html200:
                faults.SetStatus(path, 200, "<!DOCTYPE html><html><head><title>Portal</title></head><body>Please sign in.</body></html>");
                break;
            case Fault.Garbage200:
                faults.SetStatus(path, 200, "\u0001\u00ffgarbage{<" + new string('x', 300), "application/octet-stream");
                break;
            case Fault.Oversize:
                faults.Oversize(path, Padding);
                break;
            case Fault.RedirectToFile:
                faults.Redirect(path, "file://" + Path.Combine(m_World.PlatformFolder, "ResourceVersion.txt"));
                break;
            case Fault.CompressedBomb:
                WriteCompressedBomb();
                break;
            case Fault.Drip:
                faults.Drip(path, TimeSpan.FromMilliseconds(200));
                break;
            case Fault.UnboundedRecord:
                content.ResourcesWithoutCompressedLength = true;
                content.WriteServer(m_World.PlatformFolder);
                faults.Oversize(path, Padding);
                break;
        }
    }

    /// <summary>A small list file that inflates to far more than its record says; its packed length and CRC are right.</summary>
    private void WriteCompressedBomb()
    {
        var recordPath = Path.Combine(m_World.PlatformFolder, "ResourceVersion.txt");
        var record = JsonNode.Parse(File.ReadAllText(recordPath))!;
        var bomb = Kelvo.Framework.Utility.Compression.Compress(new byte[64 << 20]);
        var listName = ResourceVersionListSerializer.GetRemoteFileName((int)record["VersionListHashCode"]!);
        File.WriteAllBytes(Path.Combine(m_World.PlatformFolder, listName), bomb);
        record["VersionListZipLength"] = bomb.Length;
        record["VersionListZipHashCode"] = TestContent.Crc(bomb);
        File.WriteAllText(recordPath, record.ToJsonString());
    }

    /// <summary>Pumps to an end state, confirming the update prompt; the game starting here would be a fault.</summary>
    private End? PumpToEnd()
    {
        var calls = m_World.EntryCalls();
        End? end = null;
        m_World.Pump(() =>
        {
            VersionedContent.ShortenTimeout();
            if (m_World.EntryCalls() > calls || Application.QuitRequested)
            {
                return true;
            }

            if (LauncherRun.Dialog is null)
            {
                return false;
            }

            var message = LauncherRun.DialogMessage;
            if (message.StartsWith("更新文件大小", StringComparison.Ordinal))
            {
                m_World.Press(confirm: true);
                return false;
            }

            end = message == CheckFailedText ? End.CheckDialog : End.UpdateDialog;
            return true;
        }, 30_000);
        Assert.False(m_World.EntryCalls() > calls, "the game started on content the server failed to deliver");
        Assert.False(Application.QuitRequested, "the application quit without a dialog");
        return end;
    }

    /// <summary>Nothing in the read-write area is as large as the oversize bodies, nor a version file past its cap.</summary>
    private void AssertNoFileOverItsCap()
    {
        foreach (var file in Directory.GetFiles(m_World.ReadWrite, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                continue; // a temporary file of a transfer that has just ended
            }

            var length = info.Length;
            Assert.True(length <= VersionFileCap, $"'{file}' is {length} bytes, over the cap of {VersionFileCap}");
        }
    }
}
