using Kelvo.Engine;

namespace Kelvo.Engine.Tests;

public sealed class HostStateTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    private static (long Frames, int Roots, int Updates, bool PostArrived, float Delta) RunHost(int frames, double step, Barrier together)
    {
        using var host = new EngineHost(new ManualClock());
        var counter = new SceneObject("Counter").AddComponent<Counter>();
        var arrived = false;
        // Work started on the host's thread posts back to that host, whichever host ran last.
        Task.Run(() => MainThreadQueue.Post(() => arrived = true)).Wait();
        together.SignalAndWait();
        for (var i = 0; i < frames; i++)
        {
            host.Step(step);
        }

        together.SignalAndWait();
        var result = (Time.FrameCount, SceneRegistry.Roots.Count, counter.Updates, arrived, Time.DeltaTime);
        SceneRegistry.Clear();
        return result;
    }

    [Fact]
    public async Task Two_hosts_on_two_threads_keep_their_own_frames_scene_time_and_queue()
    {
        using var together = new Barrier(2);
        var a = Task.Factory.StartNew(() => RunHost(3, 0.1, together), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => RunHost(7, 0.2, together), TaskCreationOptions.LongRunning);

        Assert.Equal((3L, 1, 3, true, 0.1f), await a);
        Assert.Equal((7L, 1, 7, true, 0.2f), await b);
    }

    [Fact]
    public void A_host_on_a_time_provider_clock_takes_its_frames_and_its_wall_time_from_that_provider()
    {
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        using var host = new EngineHost(new TimeProviderClock(time));
        Assert.Same(time, host.TimeProvider);
        Assert.Same(time, EngineHost.CurrentTimeProvider);

        host.Tick();
        time.Advance(TimeSpan.FromSeconds(0.25));
        host.Tick();

        Assert.Equal((2L, 0.25f), (Time.FrameCount, Time.UnscaledDeltaTime));
    }
}
