/*
 * Tests that the values behind static members such as Time, Screen, Application, SceneRegistry and
 * MainThreadQueue belong to one EngineHost, the one current for the running code. Making a host
 * makes it current on its thread, while work started earlier keeps the host it was started under.
 * The tests run two hosts side by side, overlapping or one after the other, collect what the
 * statics say into a tuple, and compare it with the values of the host that should have answered.
 */
using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Engine.Tests;

/// <summary>Every value the engine keeps for a run belongs to one host, and nothing else holds one.</summary>
public sealed class HostStateTests
{
    /// <summary>
    /// Copies what the statics say during its own Update, so a test can tell afterwards which
    /// host's values were current in that frame. LastFrame starts at -1 because 0 is the number of
    /// a real first frame.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Updates;
        public long LastFrame = -1;
        public int ScreenWidth;

        protected override void Update()
        {
            Updates++;
            LastFrame = Time.FrameCount;
            ScreenWidth = Screen.Width;
        }
    }

    /// <summary>
    /// Runs a host's whole life on the calling thread. Both callers must pass the same barrier, and
    /// each reaches it twice.
    /// </summary>
    private static (long Frames, int Roots, int Updates, bool PostArrived, float Delta, int Width, bool Quit) RunHost(int frames, double step, int width, bool quit, Barrier together)
    {
        using var host = new EngineHost(new ManualClock());
        Screen.Width = width;
        var counter = new SceneObject("Counter").AddComponent<Counter>();
        var arrived = false;
        // Work started on the host's thread posts back to that host, whichever host ran last.
        Task.Run(() => MainThreadQueue.Post(() => arrived = true)).Wait();
        // Neither host steps until both exist, and after the second wait neither is read until
        // both have run, so a value shared between them would show the other's.
        together.SignalAndWait();
        for (var i = 0; i < frames; i++)
        {
            host.Step(step);
        }

        if (quit)
        {
            Application.Quit(4);
        }

        together.SignalAndWait();
        // Has to be read here, while the host is alive and before Clear takes away the root object
        // that is counted.
        var result = (Time.FrameCount, SceneRegistry.Roots.Count, counter.Updates, arrived, Time.DeltaTime, Screen.Width, Application.QuitRequested);
        SceneRegistry.Clear();
        return result;
    }

    [Fact]
    public async Task Two_hosts_on_two_threads_keep_their_own_frames_scene_time_queue_and_quit_request()
    {
        using var together = new Barrier(2);
        // LongRunning asks for a thread outside the pool's usual ones, as both runs block at the
        // barrier.
        var a = Task.Factory.StartNew(() => RunHost(3, 0.1, 640, quit: true, together), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => RunHost(7, 0.2, 800, quit: false, together), TaskCreationOptions.LongRunning);

        Assert.Equal((3L, 1, 3, true, 0.1f, 640, true), await a);
        Assert.Equal((7L, 1, 7, true, 0.2f, 800, false), await b);
    }

    [Fact]
    public void A_host_ticked_while_another_host_is_current_runs_its_frame_on_its_own_values()
    {
        var seen = FreshThread.Run(() =>
        {
            using var first = new EngineHost(new ManualClock());
            Screen.Width = 111;
            var counter = new SceneObject("First's").AddComponent<Counter>();
            using var second = new EngineHost(new ManualClock());
            Screen.Width = 222;

            // The second host, made last, is current here, so the first must take over for the
            // length of its own Step and hand back afterwards. Its frames are numbered 0 and 1 and
            // see a width of 111, while outside them the statics still give the second host's 222,
            // frame 0 and empty scene.
            first.Step(0.1);
            first.Step(0.1);

            return (counter.Updates, counter.LastFrame, counter.ScreenWidth, Time.FrameCount, Screen.Width, SceneRegistry.Roots.Count);
        });

        Assert.Equal((2, 1L, 111, 0L, 222, 0), seen);
    }

    [Fact]
    public void A_host_made_on_a_thread_after_another_host_ended_there_starts_with_none_of_its_values()
    {
        var seen = FreshThread.Run(() =>
        {
            using (var first = new EngineHost(new ManualClock()))
            {
                // These lines move each value read below away from its starting one. The post
                // comes after the last Step, so it is still queued when the host ends.
                Resources.Root = "/first/Resources";
                Screen.Width = 320;
                Time.TimeScale = 0.5f;
                Application.TargetFrameRate = 5;
                EngineLog.Log("first's line");
                _ = new SceneObject("Left behind");
                first.Step(0.1);
                MainThreadQueue.Post(() => { });
                Application.Quit(5);
            }

            // The values ended with their host: the thread holds none of them.
            var between = Record.Exception(() => Application.QuitRequested);

            using var second = new EngineHost(new ManualClock());
            // Taken before the second host steps, as a Step would move FrameCount on. The Step
            // afterwards shows that the first host's Quit does not stop this one.
            var start = (Application.QuitRequested, Application.ExitCode, Application.TargetFrameRate, Resources.Root == "/first/Resources",
                Screen.Width, Time.TimeScale, Time.FrameCount, SceneRegistry.Roots.Count, MainThreadQueue.Pending, EngineLog.Entries.Count);
            second.Step(0.1);
            return (between, start, second.Stopped);
        });

        Assert.IsType<InvalidOperationException>(seen.between);
        Assert.Equal((false, 0, 60, false, 1280, 1f, 0L, 0, 0, 0), seen.start);
        Assert.False(seen.Stopped);
    }

    /// <summary>
    /// The first string picks the branch in Touch, the second is text the error must contain. A
    /// case added here needs its branch there: the default throws ArgumentOutOfRangeException,
    /// which the exact type check in the test turns down.
    /// </summary>
    public static TheoryData<string, string> NoHostCases => new()
    {
        { "read Application.QuitRequested", "Kelvo.Engine.Application" },
        { "Application.Quit", "Kelvo.Engine.Application" },
        { "set Resources.Root", "Kelvo.Engine.Resources" },
        { "read Time.FrameCount", "Kelvo.Engine.Time" },
        { "EngineLog.Log", "Kelvo.Engine.EngineLog" },
        { "MainThreadQueue.Post", "MainThreadQueue.Post" },
    };

    private static void Touch(string what)
    {
        switch (what)
        {
            case "read Application.QuitRequested":
                _ = Application.QuitRequested;
                break;
            case "Application.Quit":
                Application.Quit(1);
                break;
            case "set Resources.Root":
                Resources.Root = "/nowhere";
                break;
            case "read Time.FrameCount":
                _ = Time.FrameCount;
                break;
            case "EngineLog.Log":
                EngineLog.Log("to no one");
                break;
            case "MainThreadQueue.Post":
                MainThreadQueue.Post(() => { });
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    [Theory]
    [MemberData(nameof(NoHostCases))]
    public void A_read_or_a_post_with_no_host_throws_and_names_what_was_reached(string what, string named)
    {
        var error = FreshThread.Run(() => Record.Exception(() => Touch(what)));

        var thrown = Assert.IsType<InvalidOperationException>(error);
        Assert.Contains(named, thrown.Message, StringComparison.Ordinal);
        Assert.Contains("no engine host", thrown.Message, StringComparison.OrdinalIgnoreCase);
    }

    public static TheoryData<string> WaysToStartWork => new() { "task", "thread", "thread pool", "timer" };

    /// <summary>Starts <paramref name="work"/> the given way; the result keeps a timer alive until it is disposed.</summary>
    private static IDisposable? StartWork(string way, Action work)
    {
        // Each of these ways carries the starter's ExecutionContext over to the work, even when it
        // runs on another thread.
        switch (way)
        {
            case "task":
                _ = Task.Run(work);
                return null;
            case "thread":
                new Thread(() => work()) { IsBackground = true }.Start();
                return null;
            case "thread pool":
                ThreadPool.QueueUserWorkItem(_ => work());
                return null;
            case "timer":
                // Fires once: it is due after 1 ms, and the infinite period keeps it from
                // repeating.
                return TimeProvider.System.CreateTimer(_ => work(), null, TimeSpan.FromMilliseconds(1), Timeout.InfiniteTimeSpan);
            default:
                throw new ArgumentOutOfRangeException(nameof(way), way, null);
        }
    }

    [Theory]
    [MemberData(nameof(WaysToStartWork))]
    public void Work_started_from_a_host_posts_to_that_host_after_another_host_was_made_on_its_thread(string way)
    {
        var seen = FreshThread.Run(() =>
        {
            using var first = new EngineHost(new ManualClock());
            var go = new ManualResetEventSlim();
            var posted = new ManualResetEventSlim();
            var ranIn = "none";
            using var started = StartWork(way, () =>
            {
                // Holds the work back until the second host has been made and has stepped, so the
                // post is made while the other host is current on the starting thread.
                go.Wait();
                MainThreadQueue.Post(() => ranIn = $"first, frame {Time.FrameCount}");
                posted.Set();
            });

            using var second = new EngineHost(new ManualClock());
            second.Step(0.1);
            go.Set();
            Assert.True(posted.Wait(TimeSpan.FromSeconds(10)));
            // Gives the second host the chance to run the post, and ranIn must still say none. The
            // first host's Step then runs it in frame 0, as that host has not stepped before,
            // where the second host's count would already be 2.
            second.Step(0.1);
            var beforeFirstRan = ranIn;
            first.Step(0.1);
            return (beforeFirstRan, ranIn);
        });

        Assert.Equal(("none", "first, frame 0"), seen);
    }

    [Fact]
    public void Work_that_outlives_its_host_reads_that_hosts_values_and_its_posts_are_dropped()
    {
        var seen = FreshThread.Run(() =>
        {
            var go = new ManualResetEventSlim();
            var done = new ManualResetEventSlim();
            (int ExitCode, Exception? Post) late = default;
            var ranInSecond = false;
            using (new EngineHost(new ManualClock()))
            {
                Application.Quit(9);
                var worker = new Thread(() =>
                {
                    go.Wait();
                    // The post is dropped silently, so the recorded exception is null, unlike a
                    // post with no host at all, which throws. The exit code 9 still comes from the
                    // ended host.
                    late = (Application.ExitCode, Record.Exception(() => MainThreadQueue.Post(() => ranInSecond = true)));
                    done.Set();
                });
                worker.IsBackground = true;
                worker.Start();
            }

            using var second = new EngineHost(new ManualClock());
            go.Set();
            // Waiting for done also puts the worker's write to late before the reads below, and
            // the time limit makes a lost worker fail the test instead of hanging it.
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
            second.Step(0.1);
            return (late.ExitCode, late.Post, ranInSecond, MainThreadQueue.Pending);
        });

        Assert.Equal((9, null, false, 0), seen);
    }

    [Fact]
    public void A_host_on_a_time_provider_clock_takes_its_frames_and_its_wall_time_from_that_provider()
    {
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        using var host = new EngineHost(new TimeProviderClock(time));
        Assert.Same(time, host.TimeProvider);
        Assert.Same(time, EngineHost.CurrentTimeProvider);

        // The fake time moves only by Advance, so the second Tick measures exactly 0.25 s, which a
        // float holds without rounding. The first Tick counts as a frame too, which makes 2.
        host.Tick();
        time.Advance(TimeSpan.FromSeconds(0.25));
        host.Tick();

        Assert.Equal((2L, 0.25f), (Time.FrameCount, Time.UnscaledDeltaTime));
    }
}
