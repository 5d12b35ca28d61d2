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
}
