/*
 * Checks the framework's base services: event delivery, procedures, settings, logging and the
 * checksum, path and compression helpers. Most component tests add the component to a scene object
 * and step the engine by hand, so what happens in a frame happens at a known line. The procedure
 * classes share one static log, which records their callbacks in order and which each procedure
 * test clears first.
 */
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;

namespace Kelvo.Framework.Tests;

public sealed class FrameworkCoreTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    private sealed class PingEventArgs : GameEventArgs
    {
        public static readonly int EventId = EventIds.Of<PingEventArgs>();

        public override int Id => EventId;

        public int Value { get; set; }

        /// <summary>
        /// Resets the instance when it is returned to the pool, so the next user does not see an
        /// old value.
        /// </summary>
        public override void Clear() => Value = 0;
    }

    /// <summary>
    /// Fire from a worker thread queues the event; the next frame delivers it on the main thread
    /// and then hands the argument object to the pool.
    /// </summary>
    [Fact]
    public void Events_fired_from_another_thread_arrive_on_the_main_thread_in_the_frame_and_go_back_to_the_pool()
    {
        var ev = new SceneObject("fw").AddComponent<EventComponent>();
        Assert.Same(ev, FrameworkEntry.GetComponent<EventComponent>());
        var got = new List<(int Value, bool Main)>();
        // The value is read inside the handler because Clear sets it back to 0 once delivery is
        // over.
        ev.Subscribe(PingEventArgs.EventId, (_, e) => got.Add((((PingEventArgs)e).Value, MainThreadQueue.IsMainThread)));

        var worker = new Thread(() =>
        {
            var a = new PingEventArgs { Value = 42 };
            ev.Fire(null, a);
        });
        worker.Start();
        // Join guarantees that Fire has already run, so the empty list shows that delivery was
        // deferred, not that the thread was slow.
        worker.Join();
        Assert.Empty(got);
        m_Engine.Step();
        Assert.Equal([(42, true)], got);
        // The object was made with new and not taken from the pool, yet it ends up there. No other
        // test uses this type, so the count is exactly 1.
        Assert.Equal(1, ReferencePool.CountUnused(typeof(PingEventArgs)));
    }

    public sealed class ProcA : FrameworkProcedure
    {
        /// <summary>
        /// Static because the component creates the procedures from their type names, leaving the
        /// test no instance to pass a list to. Tests within one xUnit class do not run in parallel,
        /// so they can share it.
        /// </summary>
        public static readonly List<string> Log = new();

        protected internal override void OnEnter(ProcedureOwner owner) => Log.Add("A.enter");

        protected internal override void OnUpdate(ProcedureOwner owner, float e, float r)
        {
            Log.Add("A.update");
            // Asks for the change during the first update, so one update is all that ProcA logs.
            ChangeState<ProcB>(owner);
        }

        protected internal override void OnLeave(ProcedureOwner owner, bool isShutdown) => Log.Add("A.leave");
    }

    public sealed class ProcB : FrameworkProcedure
    {
        protected internal override void OnEnter(ProcedureOwner owner) => ProcA.Log.Add("B.enter");

        /// <summary>
        /// The flag tells an ordinary change (False) from leaving because the component is being
        /// destroyed (True); both tests rely on it.
        /// </summary>
        protected internal override void OnLeave(ProcedureOwner owner, bool isShutdown) => ProcA.Log.Add($"B.leave {isShutdown}");
    }

    [Fact]
    public void Procedures_start_at_the_entrance_and_change_through_leave_then_enter()
    {
        ProcA.Log.Clear();
        var so = new SceneObject("fw");
        var pc = so.AddComponent<ProcedureComponent>();
        pc.Configure([typeof(ProcA).FullName!, typeof(ProcB).FullName!], typeof(ProcA).FullName!);
        m_Engine.Step();
        // One frame is enough to reach ProcB, as the test with a late procedure shows. This one
        // adds nothing to the log because ProcB has no update of its own.
        m_Engine.Step();
        Assert.IsType<ProcB>(pc.CurrentProcedure);
        EngineObject.Destroy(so);
        Assert.Equal(["A.enter", "A.update", "A.leave", "B.enter", "B.leave True"], ProcA.Log);
    }

    public sealed class ProcLate : FrameworkProcedure
    {
        protected internal override void OnInit(ProcedureOwner owner) => ProcA.Log.Add("Late.init");

        protected internal override void OnEnter(ProcedureOwner owner) => ProcA.Log.Add("Late.enter");
    }

    [Fact]
    public void A_procedure_added_later_is_initialised_once_and_can_be_changed_to()
    {
        ProcA.Log.Clear();
        var pc = new SceneObject("fw").AddComponent<ProcedureComponent>();
        pc.Configure([typeof(ProcA).FullName!, typeof(ProcB).FullName!], typeof(ProcA).FullName!);
        m_Engine.Step();
        pc.Owner!.AddState(new ProcLate());
        // A second procedure of the same type is rejected before its OnInit runs: "Late.init"
        // appears once in the log.
        Assert.Throws<FrameworkException>(() => pc.Owner.AddState(new ProcLate()));
        // Takes effect at once, without a frame: the current procedure is checked on the next
        // line.
        pc.Owner.ChangeState(typeof(ProcLate));
        Assert.IsType<ProcLate>(pc.CurrentProcedure);
        Assert.Equal(["A.enter", "A.update", "A.leave", "B.enter", "Late.init", "B.leave False", "Late.enter"], ProcA.Log);
    }

    [Fact]
    public void Settings_store_persists_each_change()
    {
        var so = new SceneObject("fw");
        var s = so.AddComponent<SettingComponent>();
        s.SetString("LastVersionCfg", "{\"a\":1}");
        // A missing key gives an empty string, not null.
        Assert.Equal("", s.GetString("Missing"));
        EngineObject.Destroy(so);
        // A new component on another scene object has no memory of the first, so the value it
        // returns must come from the store.
        var again = new SceneObject("fw2").AddComponent<SettingComponent>();
        Assert.Equal("{\"a\":1}", again.GetString("LastVersionCfg"));
    }

    [Fact]
    public void Framework_log_passes_errors_only_and_needs_a_helper()
    {
        // Must not throw, and must not turn up later when a helper is set.
        FrameworkLog.Error("dropped without a helper");
        var h = new CapturingLogHelper();
        FrameworkLog.SetLogHelper(h);
        FrameworkLog.Info("i");
        FrameworkLog.Warning("w");
        FrameworkLog.Error("e");
        FrameworkLog.Fatal("f");
        Assert.Equal([(FrameworkLogLevel.Error, "e")], h.Lines);
        // Fatal lies above the maximum in force so far, which is why the first "f" was dropped.
        // Raising it lets the next one through; the dropped one is not replayed.
        FrameworkLog.MaximumLevel = FrameworkLogLevel.Fatal;
        FrameworkLog.Fatal("f");
        Assert.Equal([(FrameworkLogLevel.Error, "e"), (FrameworkLogLevel.Fatal, "f")], h.Lines);
    }

    /// <summary>
    /// CBF43926 is the well-known CRC-32 check value for "123456789". Its top bit is set, so as an
    /// int it is negative and needs the unchecked cast.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("123456789", unchecked((int)0xCBF43926))]
    public void Crc32_is_the_standard_one(string text, int expected) =>
        Assert.Equal(expected, Utility.Verifier.GetCrc32(System.Text.Encoding.ASCII.GetBytes(text)));

    [Theory]
    [InlineData("/data/a\\b.txt", "file:///data/a/b.txt")]
    [InlineData("http://x/y", "http://x/y")]
    public void Remote_path_turns_local_paths_into_file_addresses(string path, string expected) =>
        Assert.Equal(expected, Utility.Path.GetRemotePath(path));

    [Fact]
    public void Decompress_refuses_bytes_that_are_not_compressed()
    {
        var data = System.Text.Encoding.UTF8.GetBytes("hello hello hello");
        // The round trip comes first, to show that Decompress works on good input and the
        // exception below is about the bytes.
        Assert.Equal(data, Utility.Compression.Decompress(Utility.Compression.Compress(data)));
        Assert.Throws<FrameworkException>(() => Utility.Compression.Decompress([1, 2, 3, 4]));
    }
}
