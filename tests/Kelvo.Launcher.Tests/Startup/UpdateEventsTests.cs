using Kelvo.Framework;
using Main.Runtime;
using Main.Runtime.Procedure;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>The update procedure hears the resource module's events only while it runs.</summary>
public sealed class UpdateEventsTests : IDisposable
{
    private static readonly int[] s_UpdateEvents =
    [
        ResourceUpdateStartEventArgs.EventId, ResourceUpdateChangedEventArgs.EventId,
        ResourceUpdateSuccessEventArgs.EventId, ResourceUpdateFailureEventArgs.EventId,
    ];

    private readonly StartupWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void Update_handlers_are_on_while_the_procedure_runs_and_off_after_the_hand_off()
    {
        m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() => LauncherRun.Dialog is not null));
        Assert.IsType<ProcedureUpdateResources>(LauncherRun.Current);
        var downloadHandlers = GameEntryMain.Event.Count(DownloadStartEventArgs.EventId);
        Assert.All(s_UpdateEvents, id => Assert.Equal(1, GameEntryMain.Event.Count(id)));

        m_World.Press(confirm: true);
        Assert.True(m_World.Pump(() => m_World.EntryCalls() > 0));
        Assert.IsType<ProcedureLoadAssembly>(LauncherRun.Current);
        Assert.All(s_UpdateEvents, id => Assert.Equal(0, GameEntryMain.Event.Count(id)));
        Assert.Equal(downloadHandlers - 1, GameEntryMain.Event.Count(DownloadStartEventArgs.EventId));
    }
}
