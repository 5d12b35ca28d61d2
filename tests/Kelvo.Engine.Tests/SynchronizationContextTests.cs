using Kelvo.Engine;

namespace Kelvo.Engine.Tests;

public sealed class SynchronizationContextTests
{
    private sealed class OuterContext : SynchronizationContext
    {
    }

    [Fact]
    public void A_host_posts_awaits_to_its_frames_and_gives_the_thread_its_context_back_when_disposed()
    {
        var outer = new OuterContext();
        var before = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(outer);
        try
        {
            var host = new EngineHost(new ManualClock());
            Assert.IsType<FrameSynchronizationContext>(SynchronizationContext.Current);
            host.Dispose();

            // Continuations posted to a disposed host's queue would never run: the thread must not keep it.
            Assert.Same(outer, SynchronizationContext.Current);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(before);
        }
    }

    [Fact]
    public void Work_sent_to_an_ended_host_from_another_thread_fails_instead_of_waiting_for_a_frame()
    {
        var host = new EngineHost(new ManualClock());
        var context = SynchronizationContext.Current!;
        host.Dispose();
        var ran = false;
        Exception? error = null;

        // A thread of its own: a pool thread could be this test's own, which the send would run on at once.
        var sender = new Thread(() => error = Record.Exception(() => context.Send(_ => ran = true, null))) { IsBackground = true };
        sender.Start();

        // The limit only keeps a hang from stalling the run: an ended host never runs the frame a send waits for.
        Assert.True(sender.Join(TimeSpan.FromSeconds(30)));
        Assert.IsType<ObjectDisposedException>(error);
        Assert.False(ran);
    }
}
