using System.Collections;
using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();

        protected override void Wake() => Calls.Add("wake");

        protected override void OnEnable() => Calls.Add("enable");

        protected override void Start() => Calls.Add("start");

        protected override void Update() => Calls.Add("update");

        protected override void LateUpdate() => Calls.Add("late");

        protected override void OnDisable() => Calls.Add("disable");

        protected override void OnDestroy() => Calls.Add("destroy");

        protected internal override void OnApplicationQuit() => Calls.Add("quit");
    }

    [Fact]
    public void Lifecycle_runs_in_order_across_frames_disable_and_destroy()
    {
        var so = new SceneObject("a");
        var r = so.AddComponent<Recorder>();
        Assert.Equal(["wake", "enable"], r.Calls);

        m_Engine.Step();
        Assert.Equal(["wake", "enable", "start", "update", "late"], r.Calls);

        r.Calls.Clear();
        r.Enabled = false;
        m_Engine.Step();
        r.Enabled = true;
        m_Engine.Step();
        Assert.Equal(["disable", "enable", "update", "late"], r.Calls);

        r.Calls.Clear();
        EngineObject.Destroy(so);
        Assert.Equal(["disable", "destroy"], r.Calls);
        Assert.False(EngineObject.IsLive(r));
        Assert.NotNull(r);
    }

    [Fact]
    public void Inactive_parent_defers_wake_until_the_hierarchy_becomes_active()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["wake", "enable"], r.Calls);
        Assert.Same(r, SceneObject.FindFirstOfType<Recorder>());
        Assert.Same(child, SceneObject.Find("parent/child"));

        parent.SetActive(false);
        Assert.Null(SceneObject.FindFirstOfType<Recorder>());
        Assert.Null(SceneObject.Find("child"));
    }

    [Fact]
    public void Quit_runs_quit_hooks_once_and_stops_the_loop()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        m_Engine.Step();
        Application.Quit();
        m_Engine.Step();
        m_Engine.Step();
        Assert.Single(r.Calls, c => c == "quit");
        Assert.True(m_Engine.Host.Stopped);
    }

    private sealed class RoutineRunner : Behaviour
    {
        public readonly List<string> Log = new();

        public IEnumerator Main()
        {
            Log.Add($"begin {Time.FrameCount}");
            yield return null;
            Log.Add($"next {Time.FrameCount}");
            yield return Nested();
            Log.Add($"after nested {Time.FrameCount}");
            yield return new WaitForSeconds(1f);
            Log.Add($"after 1s {Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            Log.Add($"end of frame {Time.FrameCount}");
        }

        private IEnumerator Nested()
        {
            Log.Add($"nested {Time.FrameCount}");
            yield return null;
        }
    }

    [Fact]
    public void Routines_step_by_frame_nest_and_wait_in_scaled_time()
    {
        var r = new SceneObject("r").AddComponent<RoutineRunner>();
        r.StartRoutine(r.Main());
        Assert.Equal(["begin 0"], r.Log);

        m_Engine.Step(0.1);
        Assert.Equal(["begin 0", "next 0", "nested 0"], r.Log);
        m_Engine.Step(0.1);
        Assert.Equal("after nested 1", r.Log[^1]);

        Time.TimeScale = 0.5f;
        m_Engine.Steps(10, 0.1);
        Assert.Equal("after nested 1", r.Log[^1]);
        m_Engine.Steps(11, 0.1);
        Assert.Contains(r.Log, l => l.StartsWith("after 1s", StringComparison.Ordinal));
        Assert.Contains(r.Log, l => l.StartsWith("end of frame", StringComparison.Ordinal));
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines()
    {
        var r = new SceneObject("r").AddComponent<RoutineRunner>();
        r.StartRoutine(r.Main());
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        m_Engine.Steps(5);
        Assert.Equal(["begin 0"], r.Log);
    }

    [Fact]
    public void Work_posted_during_a_frame_waits_for_the_next_frame()
    {
        var ran = new List<long>();
        var poster = new SceneObject("p").AddComponent<Poster>();
        poster.OnUpdate = () => MainThreadQueue.Post(() => ran.Add(Time.FrameCount));
        m_Engine.Step();
        Assert.Empty(ran);
        poster.OnUpdate = null;
        m_Engine.Step();
        Assert.Equal([1L], ran);
    }

    private sealed class Poster : Behaviour
    {
        public Action? OnUpdate;

        protected override void Update() => OnUpdate?.Invoke();
    }
}
