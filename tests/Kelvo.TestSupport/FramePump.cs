namespace Kelvo.TestSupport;

/// <summary>Runs frames while real work (network, disk) goes on elsewhere.</summary>
public static class FramePump
{
    /// <summary>
    /// Steps the manual clock frame by frame, with a short real pause between frames, until the condition holds.
    /// The limit only keeps a broken test from hanging; nothing is asserted about how long it took.
    /// </summary>
    public static bool PumpUntil(this EngineFixture engine, Func<bool> done, double frameSeconds = 1.0 / 60, int realLimitMs = 30_000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > realLimitMs)
            {
                return false;
            }

            engine.Step(frameSeconds);
            Thread.Sleep(2);
        }

        return true;
    }
}
