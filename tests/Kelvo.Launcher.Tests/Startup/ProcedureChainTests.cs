/*
 * Runs the launcher from its splash to the hand-off against a loopback server, and checks at each
 * stop the current procedure, the dialog, the stored version record and the requests that reached
 * the server. A test writes content to the server folder, the package folder or both, adds faults
 * or settings, calls LoadLauncher, and then pumps frames until a condition holds. What comes
 * before LoadLauncher is what the launcher finds on start; the resource mode is set after it, but
 * before the first pump. The engine log, the settings and the launcher's components are reached
 * through statics, so the world made for each test must be disposed.
 */
using Kelvo.Engine;
using Main.Runtime;
using Main.Runtime.Procedure;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>The whole procedure chain in the real launcher scene, headless on the manual clock, against a loopback server.</summary>
public sealed class ProcedureChainTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every theory row starts with
    /// its own folders, server and faults.
    /// </summary>
    private readonly StartupWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Holds the record that the version check has read, already written when the update prompt
    /// opens. It keeps that record after a cancel or a failed update, while the accepted record
    /// below stays empty.
    /// </summary>
    private const string Pre = "PreLastVersionCfg";
    /// <summary>
    /// Takes the record only once the update has gone through, or when there was nothing to
    /// download. Empty means that no version was accepted yet, and then an offline start quits.
    /// </summary>
    private const string Last = "LastVersionCfg";

    /// <summary>
    /// Counts what reached the server, so 0 shows that a file was not asked for and 2 that a second
    /// pass asked again.
    /// </summary>
    private int Requests(string relative) => m_World.Server.Requests.Count(StartupWorld.ServerPath(relative));

    /// <summary>
    /// The announced total, shown in the prompt and to the right of the slash in the tip.
    /// ArrivedSize, the left side, is summed separately, so no test takes the two to be equal.
    /// </summary>
    private long ServerDownloadSize() => m_World.Content.ServerDownloadSize();

    /// <summary>The bytes that arrive for a start with no package: the stored assembly files, the tables and the compressed resources.</summary>
    private long ArrivedSize() =>
        m_World.Content.BuildStored().Sum(s => (long)s.Bytes.Length) + m_World.Content.Configs.Sum(c => (long)c.Bytes.Length)
        + m_World.Content.ResourceFiles.Sum(r => (long)Kelvo.Framework.Utility.Compression.Compress(r.Bytes).Length);

    /// <summary>
    /// Builds the expected tip. The cast drops the fraction of the speed before it is formatted,
    /// and the two spaces before the speed text are part of the line that is compared.
    /// </summary>
    private static string Tip(long done, long total, float speed) =>
        FileUtils.GetByteLengthString(done) + "/" + FileUtils.GetByteLengthString(total) + "  当前下载速度每秒" + FileUtils.GetByteLengthString((int)speed);

    /// <summary>
    /// The download speed at the update's latest progress event, which its tip was made with: the speed moves
    /// only between frames, never while one event is delivered.
    /// </summary>
    private sealed class SpeedAtProgress
    {
        /// <summary>
        /// Needs a loaded launcher, because it subscribes to that launcher's event component, and
        /// has to be made before the confirmation so that no progress event is missed.
        /// </summary>
        public SpeedAtProgress()
        {
            // Success events are listed beside the progress ones, because the last tip of an
            // update can come from a file's completion.
            foreach (var id in new[]
                     {
                         Kelvo.Framework.ResourceUpdateChangedEventArgs.EventId, Kelvo.Framework.ResourceUpdateSuccessEventArgs.EventId,
                         Kelvo.Framework.DownloadUpdateEventArgs.EventId, Kelvo.Framework.DownloadSuccessEventArgs.EventId,
                     })
            {
                GameEntryMain.Event.Subscribe(id, OnProgress);
            }
        }

        /// <summary>
        /// Stays 0 until the first event that counts for the update.
        /// </summary>
        public float Speed { get; private set; }

        private void OnProgress(object? sender, Kelvo.Framework.GameEventArgs e)
        {
            // Of the downloads only the tables' and the assemblies' are the update's; the resource module's are not.
            if (e is Kelvo.Framework.DownloadUpdateEventArgs { UserData: not (ConfigInfo or AssemblyInfo) }
                or Kelvo.Framework.DownloadSuccessEventArgs { UserData: not (ConfigInfo or AssemblyInfo) })
            {
                // A null UserData matches the negated pattern too, so a download without user data
                // is skipped and the speed of the earlier event stays. Resource events match
                // neither pattern and go on.
                return;
            }

            Speed = GameEntryMain.Download.CurrentSpeed;
        }
    }

    [Fact]
    public void Updatable_road_prompts_downloads_accepts_the_record_and_hands_off_in_settings_order_every_frame()
    {
        // The returned text is the record as the launcher stores it, so the settings can be
        // compared with it directly.
        var record = m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() => LauncherRun.Dialog is not null));

        Assert.Equal(LogType.Error, EngineLog.FilterLevel);
        Assert.IsType<ProcedureUpdateResources>(LauncherRun.Current);
        Assert.Equal("提示", LauncherRun.DialogTitle);
        // The prompt formats its size with GetLengthString and the tip with GetByteLengthString;
        // the two are not interchangeable in an expected text.
        Assert.Equal("更新文件大小" + FileUtils.GetLengthString(ServerDownloadSize()) + "，建议你在WIFI环境下进行下载，是否现在更新？", LauncherRun.DialogMessage);
        Assert.Equal(["确定", "取消"], LauncherRun.DialogButtons());
        Assert.Equal(record, LauncherRun.Setting(Pre));
        Assert.Equal(string.Empty, LauncherRun.Setting(Last));

        // Subscribed while the prompt still waits for an answer, so it sees the update's events
        // from the first one.
        var progress = new SpeedAtProgress();
        m_World.Press(confirm: true);
        Assert.True(m_World.Pump(() => m_World.EntryCalls() > 0));
        Assert.IsType<ProcedureLoadAssembly>(LauncherRun.Current);
        Assert.Equal(record, LauncherRun.Setting(Last));
        Assert.Equal(Tip(ArrivedSize(), ServerDownloadSize(), progress.Speed), LauncherRun.LoadingTips);

        var handed = m_World.HandedOver();
        Assert.Equal(["HotfixExtra", "HotfixFramework.Runtime"], handed.Select(a => a.GetName().Name));
        // The entry's argument array has one element however many assemblies are handed over: here
        // two assemblies, one argument.
        Assert.Single(m_World.EntryArguments()!);

        // The entry does not change the procedure here, so it is called again on every frame.
        var calls = m_World.EntryCalls();
        m_World.Engine.Step();
        m_World.Engine.Step();
        Assert.Equal(calls + 2, m_World.EntryCalls());
    }

    [Fact]
    public void Nothing_to_download_needs_no_prompt_and_accepts_the_record()
    {
        // The package and the server are written from the same content, so the comparison finds no
        // file to fetch.
        m_World.Content.WritePackage(m_World.StreamingAssets);
        var record = m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        var dialogs = 0;
        Assert.True(m_World.Pump(() =>
        {
            // Looks on every frame, since a dialog that opened and closed again before the entry
            // was called would not show in a check at the end.
            dialogs += LauncherRun.Dialog is null ? 0 : 1;
            return m_World.EntryCalls() > 0;
        }));
        Assert.Equal(0, dialogs);
        Assert.Equal(record, LauncherRun.Setting(Last));
        Assert.Equal(0, Requests("Assemblies/Hotfix/" + m_World.Content.BuildStored()[0].HashedName));
    }

    [Fact]
    public void Cancel_in_the_prompt_quits_and_leaves_the_record_unaccepted()
    {
        var record = m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() => LauncherRun.Dialog is not null));
        m_World.Press(confirm: false);
        // Pre was written before the prompt and Last is written only after the update, so a cancel
        // between them leaves the first set and the second empty.
        Assert.True(m_World.Pump(() => Application.QuitRequested));
        Assert.Equal(record, LauncherRun.Setting(Pre));
        Assert.Equal(string.Empty, LauncherRun.Setting(Last));
    }

    [Fact]
    public void A_failed_version_check_shows_one_dialog_per_pass_and_check_again_starts_a_new_pass()
    {
        m_World.Content.WriteServer(m_World.PlatformFolder);
        // Two files of the same check fail, so a dialog or log line for each failure would show up
        // as a second one.
        m_World.Faults.SetStatus(StartupWorld.ServerPath("ResourceVersion.txt"), 404);
        m_World.Faults.SetStatus(StartupWorld.ServerPath("Configs/ConfigVersion.xml"), 404);
        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() => LauncherRun.Dialog is not null));
        // Runs further frames with the dialog open, so that the other failure has also arrived
        // before anything is counted.
        m_World.Settle();

        Assert.IsType<ProcedureCheckVersion>(LauncherRun.Current);
        Assert.Equal("提示", LauncherRun.DialogTitle);
        Assert.Equal("版本检查失败!请确认网络通畅.", LauncherRun.DialogMessage);
        Assert.Equal(["重新检查", "跳过此版本"], LauncherRun.DialogButtons());
        Assert.Single(EngineLog.Entries, e => e.Text.Contains("下载失败！请检查网络并重启游戏！！", StringComparison.Ordinal));

        // The faults go before the press, or the new pass would meet the same 404 answers.
        m_World.Faults.ClearAll();
        m_World.Press(confirm: true);
        Assert.True(m_World.Pump(() => LauncherRun.Current is ProcedureUpdateResources));
        // One failed request in the first pass and one good one in the second: 1 + 1 = 2, so a 404
        // is not retried within a pass.
        Assert.Equal(2, Requests("ResourceVersion.txt"));
        // This file had no fault in the first pass and is asked for again all the same: a new pass
        // repeats the whole check, not only what failed.
        Assert.Equal(2, Requests("Assemblies/AssembliesVersion.dat"));
    }

    [Fact]
    public void Offline_without_an_accepted_record_quits_at_once_without_a_dialog()
    {
        m_World.Content.WriteServer(m_World.PlatformFolder);
        // Only the reported reachability changes. The server still runs and has content, so an
        // empty request list shows that the launcher did not try it.
        m_World.Restart(NetworkReachability.NotReachable);
        m_World.LoadLauncher();
        var dialogs = 0;
        Assert.True(m_World.Pump(() =>
        {
            dialogs += LauncherRun.Dialog is null ? 0 : 1;
            return Application.QuitRequested;
        }));
        Assert.Equal(0, dialogs);
        Assert.Empty(m_World.Server.Requests.Snapshot());
    }

    /// <summary>A first run online, so the read-write area holds verified content and an accepted record.</summary>
    private string FirstRunOnline()
    {
        var record = m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        Assert.True(m_World.RunToEntry());
        Assert.Equal(record, LauncherRun.Setting(Last));
        return record;
    }

    [Fact]
    public void Offline_with_an_accepted_record_works_from_the_files_on_disk()
    {
        var record = FirstRunOnline();
        // The server's list still holds the requests of the online run, so the offline run is
        // judged by an unchanged count and not by an empty list.
        var requests = m_World.Server.Requests.Snapshot().Count;
        m_World.Restart(NetworkReachability.NotReachable);
        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() => LauncherRun.Current is ProcedureLoadAssembly));
        Assert.Equal(requests, m_World.Server.Requests.Snapshot().Count);
        Assert.Equal(record, LauncherRun.Setting(Last));
    }

    [Fact]
    public void Skipping_a_failed_check_takes_the_offline_road_with_the_last_verified_assemblies()
    {
        FirstRunOnline();

        // The server now publishes a version file whose manifest signature does not match.
        var sig = Path.Combine(m_World.PlatformFolder, "Assemblies", AssembliesManifest.SignatureFileName);
        var bytes = Convert.FromBase64String(File.ReadAllText(sig));
        // Flips one bit of the decoded signature and encodes it again, so the text stays valid
        // Base64 and the check fails on the signature itself, not on decoding.
        bytes[3] ^= 1;
        File.WriteAllText(sig, Convert.ToBase64String(bytes));
        var verified = File.ReadAllBytes(Path.Combine(m_World.ReadWrite, "Assemblies", "AssembliesVersion.dat"));

        m_World.Restart();
        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() => LauncherRun.Dialog is not null));
        Assert.Equal("版本检查失败!请确认网络通畅.", LauncherRun.DialogMessage);
        // The second button, "跳过此版本", which goes on with the installed set instead of starting
        // another check.
        m_World.Press(confirm: false);
        Assert.True(m_World.Pump(() => LauncherRun.Current is ProcedureLoadAssembly));
        Assert.Equal(verified, File.ReadAllBytes(Path.Combine(m_World.ReadWrite, "Assemblies", "AssembliesVersion.dat")));
    }

    [Fact]
    public void A_manifest_older_than_the_accepted_one_is_refused_like_a_failed_download()
    {
        Directory.CreateDirectory(Path.Combine(m_World.Root, "persistent"));
        // Seeds the settings file before the launcher loads, as if version 5 had been accepted
        // earlier. The server's manifest says 4, and 4 < 5 is refused.
        File.WriteAllText(Path.Combine(m_World.Root, "persistent", "settings.json"), "{\"AcceptedAssembliesManifestVersion\":\"5\"}");
        m_World.Content.ManifestVersion = 4;
        m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() => LauncherRun.Dialog is not null));
        Assert.IsType<ProcedureCheckVersion>(LauncherRun.Current);
        Assert.Contains(EngineLog.Entries, e => e.Text.Contains("lower than the accepted version 5", StringComparison.Ordinal));
        // The refusal leaves no version list under its final name, so a later start can not take
        // the refused one for a verified list.
        Assert.False(File.Exists(Path.Combine(m_World.ReadWrite, "Assemblies", "AssembliesVersion.dat")));
    }

    [Theory]
    [InlineData(false, "当前资源路径不存在，请联系技术人员检查后重新进入")]
    [InlineData(true, "当前网络不可用，请检查是否连接可用wifi或移动网络")]
    public void A_missing_or_empty_answer_during_the_update_shows_its_failure_dialog_and_confirm_quits(bool noData, string message)
    {
        var record = m_World.Content.WriteServer(m_World.PlatformFolder);
        // The faulty file is one that the version check does not ask for, so the check passes and
        // the fault is met only after the update prompt is confirmed.
        var main = m_World.Content.BuildStored().Single(s => s.Name == TestContent.MainName);
        var rel = "Assemblies/Hotfix/" + main.HashedName;
        if (noData)
        {
            // The connection closes without an answer, which ends in the network message; the
            // deleted file below gives a 404 and ends in the message about a missing path.
            m_World.Faults.CloseWithoutResponse(StartupWorld.ServerPath(rel));
        }
        else
        {
            File.Delete(Path.Combine(m_World.PlatformFolder, rel));
        }

        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() => LauncherRun.Dialog is not null));
        m_World.Press(confirm: true);
        // Waits for the text and not just for a dialog, because the first dialog was the update
        // prompt.
        Assert.True(m_World.Pump(() => LauncherRun.DialogMessage == message));
        Assert.Equal(string.Empty, LauncherRun.DialogTitle);
        Assert.Equal(["确认"], LauncherRun.DialogButtons());
        m_World.Press(confirm: true);
        Assert.True(m_World.Pump(() => Application.QuitRequested));
        Assert.Equal(string.Empty, LauncherRun.Setting(Last));
        Assert.Equal(record, LauncherRun.Setting(Pre));
    }

    [Fact]
    public void Package_road_initialises_from_the_package_and_hands_off_without_the_network()
    {
        m_World.Content.WritePackage(m_World.StreamingAssets);
        m_World.LoadLauncher();
        // Possible only once the launcher is loaded, and needed before the first pump, since the
        // splash picks its road by this value.
        GameEntryMain.Resource.ResourceMode = Kelvo.Framework.ResourceMode.Package;
        Assert.True(m_World.Pump(() => m_World.EntryCalls() > 0));
        Assert.Empty(m_World.Server.Requests.Snapshot());
        Assert.Equal(["HotfixExtra", "HotfixFramework.Runtime"], m_World.HandedOver().Select(a => a.GetName().Name));
    }

    [Fact]
    public void Editor_resource_mode_goes_straight_to_the_hand_off_with_the_assemblies_already_in_the_domain()
    {
        // Names two assemblies that the test process has already loaded, with this test assembly
        // as the main one, so the entry called is the global AppMain compiled into it.
        m_World.PatchSettings("KelvoHotUpdateSettings", h =>
        {
            h["HotUpdateAssemblies"] = new System.Text.Json.Nodes.JsonArray(
                new System.Text.Json.Nodes.JsonObject { ["AssetGroupName"] = TestContent.Group, ["Assembly"] = "Kelvo.Engine.dll" },
                new System.Text.Json.Nodes.JsonObject { ["AssetGroupName"] = TestContent.Group, ["Assembly"] = "Kelvo.Launcher.Tests.dll" });
            h["LogicMainDllName"] = "Kelvo.Launcher.Tests.dll";
        });
        // The counter is static and outlives a test, so it is set to 0 before the run that it
        // measures.
        global::AppMain.Calls = 0;
        m_World.LoadLauncher();
        GameEntryMain.Base.EditorResourceMode = true;
        // No package was written here, so a start that followed this mode would find no files;
        // reaching the entry shows that the editor mode comes first.
        GameEntryMain.Resource.ResourceMode = Kelvo.Framework.ResourceMode.Package;
        Assert.True(m_World.Pump(() => global::AppMain.Calls > 0));

        Assert.Empty(m_World.Server.Requests.Snapshot());
        // The expected order is that of the application domain, not of the settings. It is read at
        // run time because the load order depends on the test process.
        var expected = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name is "Kelvo.Engine" or "Kelvo.Launcher.Tests").Select(a => a.GetName().Name);
        Assert.Equal(expected, global::AppMain.Handed!.Select(a => a.GetName().Name));
    }

    [Theory]
    [InlineData(Kelvo.Framework.ResourceMode.Unspecified, typeof(ProcedureCheckVersion))]
    [InlineData(Kelvo.Framework.ResourceMode.Updatable, typeof(ProcedureCheckVersion))]
    [InlineData(Kelvo.Framework.ResourceMode.UpdatableWhilePlaying, typeof(ProcedureCheckVersion))]
    [InlineData(Kelvo.Framework.ResourceMode.Package, typeof(ProcedureInitResources))]
    public void The_splash_routes_by_resource_mode_once_its_sequence_has_ended(Kelvo.Framework.ResourceMode mode, Type expected)
    {
        // Both sources are written so that either road finds its files; only the mode decides
        // between them.
        m_World.Content.WritePackage(m_World.StreamingAssets);
        m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        GameEntryMain.Resource.ResourceMode = mode;
        var seen = new List<Type>();
        Assert.True(m_World.Pump(() =>
        {
            // Adds a type only when it differs from the last one seen, so a procedure that runs
            // for many frames counts once. Current is null until the first procedure starts.
            if (LauncherRun.Current is { } p && (seen.Count == 0 || seen[^1] != p.GetType()))
            {
                seen.Add(p.GetType());
            }

            return seen.Count >= 2;
        }));
        Assert.Equal([typeof(ProcedureSplash), expected], seen);

        // The splash view holds for 2 s and fades for 0.5 s before the splash procedure may route.
        Assert.True(Time.TimeSinceStart >= 2.5f);
    }

    [Theory]
    [InlineData("list")]
    [InlineData("record")]
    public void A_resource_version_list_that_cannot_be_updated_or_an_unreadable_record_opens_the_check_dialog(string fault)
    {
        var record = m_World.Content.WriteServer(m_World.PlatformFolder);
        if (fault == "list")
        {
            // The list's file name carries a hash, hence the wildcard. The record still names a
            // list that the server no longer has.
            foreach (var file in Directory.GetFiles(m_World.PlatformFolder, "ResourceVersionList.*.dat"))
            {
                File.Delete(file);
            }
        }
        else
        {
            File.WriteAllText(Path.Combine(m_World.PlatformFolder, "ResourceVersion.txt"), "not a record");
        }

        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() => LauncherRun.Dialog is not null));
        Assert.IsType<ProcedureCheckVersion>(LauncherRun.Current);
        Assert.Equal("版本检查失败!请确认网络通畅.", LauncherRun.DialogMessage);
        // With the list missing, the record was read and stored before the failure; with an
        // unreadable record there was nothing to store, so the setting stays empty.
        Assert.Equal(fault == "list" ? record : string.Empty, LauncherRun.Setting(Pre));
    }

    /// <summary>
    /// Delivers the event within the call instead of on a later frame, so the tip can be read on
    /// the next line.
    /// </summary>
    private static void Fire(Kelvo.Framework.GameEventArgs e) => GameEntryMain.Event.FireNow(null, e);

    private static Kelvo.Framework.GameEventArgs Start(object? data)
    {
        var e = Kelvo.Framework.ReferencePool.Acquire<Kelvo.Framework.DownloadStartEventArgs>();
        e.UserData = data;
        return e;
    }

    private static Kelvo.Framework.GameEventArgs Update(object? data, long length)
    {
        var e = Kelvo.Framework.ReferencePool.Acquire<Kelvo.Framework.DownloadUpdateEventArgs>();
        e.UserData = data;
        e.CurrentLength = length;
        return e;
    }

    /// <summary>
    /// The error text matters: a missing file or an empty answer opens a failure dialog during the
    /// update, so the test drops files with a text that is neither.
    /// </summary>
    private static Kelvo.Framework.GameEventArgs Failure(object? data, string error)
    {
        var e = Kelvo.Framework.ReferencePool.Acquire<Kelvo.Framework.DownloadFailureEventArgs>();
        e.UserData = data;
        e.ErrorMessage = error;
        return e;
    }

    [Fact]
    public void The_progress_list_counts_per_file_resets_on_a_second_start_drops_failures_and_ignores_other_downloads()
    {
        m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        // The prompt is never confirmed, so no real download adds to the list and every number
        // comes from the events fired below.
        Assert.True(m_World.Pump(() => LauncherRun.Dialog is not null));
        var total = ServerDownloadSize();
        // The part before the slash is the sum over the listed files; the total and the speed are
        // left out of these comparisons.
        string Done() => LauncherRun.LoadingTips.Split('/')[0];

        var a = new ConfigInfo { Name = "A.xml" };
        var b = new AssemblyInfo("B.dll", "", TestContent.Group, 0, 0, 0, 0);
        Fire(Start(a));
        Fire(Update(a, 1500));
        Fire(Start(b));
        Fire(Update(b, 500));
        // No frame runs between the events, so the speed they saw is the one now.
        Assert.Equal(Tip(2000, total, GameEntryMain.Download.CurrentSpeed), LauncherRun.LoadingTips);

        // A second start of a listed file counts it from 0 again; another error drops it.
        Fire(Start(a));
        // A falls from 1500 to 0 and B keeps its 500, so the sum is 500. Dropping B next takes it
        // to 0.
        Assert.Equal(FileUtils.GetByteLengthString(500), Done());
        Fire(Failure(b, "some other error"));
        Assert.Equal(FileUtils.GetByteLengthString(0), Done());

        // The second start left two entries for A: events go to the first until a failure drops it, then to the next.
        Fire(Update(a, 700));
        Assert.Equal(FileUtils.GetByteLengthString(700), Done());
        Fire(Failure(a, "some other error"));
        // The first entry leaves with its 700, and the second one for A, still at 0, is all that
        // remains.
        Assert.Equal(FileUtils.GetByteLengthString(0), Done());
        Fire(Update(a, 300));
        Assert.Equal(FileUtils.GetByteLengthString(300), Done());
        Fire(Failure(a, "some other error"));
        // Both entries for A are gone by now, so these 5 bytes belong to no listed file and the
        // sum stays 0.
        Fire(Update(a, 5));
        Assert.Equal(FileUtils.GetByteLengthString(0), Done());

        // Downloads of other kinds, and those without user data, change nothing.
        Fire(Update(new ProcedureCheckVersion.CheckData(ResourcesType.Config, "x"), 9999));
        Fire(Update(null, 9999));
        // This error text would mean a missing file for a download of the update. Here the data
        // belongs to the version check, so the prompt stays open, as the last assertion confirms.
        Fire(Failure(new ProcedureCheckVersion.CheckData(ResourcesType.Config, "x"), "HTTP/1.1 404 Not Found"));
        Assert.Equal(FileUtils.GetByteLengthString(0), Done());
        Assert.StartsWith("更新文件大小", LauncherRun.DialogMessage);
    }
}

/// <summary>A game logic entry that takes over by changing the procedure.</summary>
public sealed class HandOffTakeOverTests : IDisposable
{
    private readonly StartupWorld m_World = new(takeOver: true);

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void An_entry_that_changes_the_procedure_is_called_once_and_its_procedure_runs_on()
    {
        // The same content in both places leaves nothing to download, so no prompt has to be
        // confirmed on the way.
        m_World.Content.WritePackage(m_World.StreamingAssets);
        m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() => m_World.EntryCalls() > 0));
        // Ten more frames would mean ten more calls if the launcher's procedure were still the
        // current one.
        m_World.Settle(10);
        Assert.Equal(1, m_World.EntryCalls());
        Assert.Equal("GameProcedure", LauncherRun.Current!.GetType().Name);
        // The type comes from an assembly loaded at run time, so its static counter is read by
        // reflection. At least 9 updates in 10 frames leaves one frame for the change of
        // procedure.
        Assert.True((int)LauncherRun.Current.GetType().GetField("Updates")!.GetValue(null)! >= 9);
    }
}
