using static Kelvo.Launcher.Tests.Startup.UpdateProcedureWorld;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>
/// The update's remaining-time line is written at most once a second of engine time, however many progress
/// events arrive; what it says is pinned on <c>UpdateProgressTexts</c>.
/// </summary>
public sealed class RemainingTimeTests : IDisposable
{
    private const string NothingMeasured = "剩余时间 00:00(0 Bytes/s)";

    private readonly UpdateProcedureWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private int Lines() => m_World.Messages.Count(m => m.StartsWith("剩余时间", StringComparison.Ordinal));

    /// <summary>Moves the engine time by whole quarters of a second, which a float holds exactly.</summary>
    private void Quarters(int count) => m_World.Engine.Steps(count, 0.25);

    [Fact]
    public void The_line_needs_more_than_a_second_since_the_last_one_or_since_the_start()
    {
        m_World.Fire(ResourceStart("a.bin"));

        // Exactly one second after the start is not more than one.
        Quarters(4);
        m_World.Fire(ResourceChanged("a.bin", 1));
        Assert.Equal(0, Lines());

        Quarters(1);
        for (var i = 0; i < 5; i++)
        {
            m_World.Fire(ResourceChanged("a.bin", 2 + i));
        }

        Assert.Equal(1, Lines());

        Quarters(4);
        m_World.Fire(ResourceSuccess("a.bin", 10));
        Assert.Equal(1, Lines());

        Quarters(1);
        m_World.Fire(ResourceChanged("a.bin", 11));
        m_World.Fire(ResourceFailure("a.bin", "http://host/a.bin", "reset", 0, 3));
        Assert.Equal([NothingMeasured, NothingMeasured], m_World.Messages.Where(m => m.StartsWith("剩余时间", StringComparison.Ordinal)));
    }
}
