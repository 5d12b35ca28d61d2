/*
 * Checks how the update procedure reacts to resource and download events by firing them straight
 * into a running UpdateProcedureWorld and reading back its progress lines. The procedure's list of
 * running files is not visible here, so the tests infer it from the log: a first start is silent,
 * a second start of a listed name logs "is invalid", and dropping a failed entry logs "is
 * failure". xUnit makes a new instance per test, so each one begins with a fresh world and no
 * lines.
 */
using Kelvo.Framework;
using Main.Runtime;
using Main.Runtime.Procedure;
using static Kelvo.Launcher.Tests.Startup.UpdateProcedureWorld;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>The update procedure's progress events: each reaches its per-file step once while the procedure runs, none after it leaves.</summary>
public sealed class UpdateEventsTests : IDisposable
{
    private readonly UpdateProcedureWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The same object is the user data of every event about this table, so the events refer to one
    /// download.
    /// </summary>
    private readonly ConfigInfo m_Config = Config("Heroes.xml");

    private readonly AssemblyInfo m_Assembly = Assembly("HotfixMain.dll");

    [Fact]
    public void Every_progress_event_is_handled_once_with_its_log_lines_in_order()
    {
        m_World.Fire(ResourceStart("a.bin"));
        m_World.Fire(ResourceStart("a.bin"));
        m_World.Fire(ResourceChanged("a.bin", 10));
        m_World.Fire(ResourceSuccess("a.bin", 20));
        // Retry 1 of 3 logs at Info level and is followed by the "is failure" line. Retry 3 of 3,
        // the last, logs at Error level with no such line.
        m_World.Fire(ResourceFailure("a.bin", "http://host/a.bin", "reset", 1, 3));
        m_World.Fire(ResourceFailure("a.bin", "http://host/a.bin", "reset", 3, 3));
        m_World.Fire(DownloadStart(m_Config));
        m_World.Fire(DownloadStart(m_Config));
        m_World.Fire(DownloadUpdate(m_Config, 5));
        m_World.Fire(DownloadSuccess(m_Config, 9));
        m_World.Fire(DownloadFailure(m_Config, "reset"));
        m_World.Fire(DownloadStart(m_Assembly));
        m_World.Fire(DownloadStart(m_Assembly));
        // Downloads of other kinds, and those without user data, are not the update's.
        foreach (var other in new object?[] { new ProcedureCheckVersion.CheckData(ResourcesType.Config, "x"), null })
        {
            // Two starts in a row would log "is invalid" if the procedure had listed the first, so
            // silence shows that both were passed over.
            m_World.Fire(DownloadStart(other));
            m_World.Fire(DownloadStart(other));
            m_World.Fire(DownloadFailure(other, "reset"));
        }

        // Level, text and order are all compared. First starts, length changes and the foreign
        // downloads add no line, so a handler that ran twice would show up as an extra one.
        Assert.Equal(
            [
                (FrameworkLogLevel.Warning, "Update 'a.bin' is invalid."),
                (FrameworkLogLevel.Warning, "Update 'a.bin' is success."),
                (FrameworkLogLevel.Info, "Update resource 'a.bin' failure from 'http://host/a.bin' with error message 'reset', retry count '1'."),
                (FrameworkLogLevel.Warning, "Update 'a.bin' is failure."),
                (FrameworkLogLevel.Error, "Update resource 'a.bin' failure from 'http://host/a.bin' with error message 'reset', retry count '3'."),
                (FrameworkLogLevel.Warning, "Update 'Heroes.xml' is invalid."),
                (FrameworkLogLevel.Warning, "Update 'Heroes.xml' is success."),
                (FrameworkLogLevel.Warning, "Update 'Heroes.xml' is failure."),
                (FrameworkLogLevel.Warning, "Update 'HotfixMain.dll' is invalid."),
            ],
            m_World.Lines);
    }

    [Fact]
    public void After_the_procedure_leaves_its_events_change_nothing()
    {
        // Both files are listed before the procedure leaves, so a handler still attached would
        // answer the later starts with "is invalid".
        m_World.Fire(ResourceStart("a.bin"));
        m_World.Fire(DownloadStart(m_Config));
        m_World.Leave();
        // Past the first second, so a refresh would write the remaining-time line too.
        m_World.Engine.Steps(6, 0.25);

        m_World.Fire(ResourceStart("a.bin"));
        m_World.Fire(ResourceChanged("a.bin", 10));
        m_World.Fire(ResourceSuccess("a.bin", 20));
        m_World.Fire(ResourceFailure("a.bin", "http://host/a.bin", "reset", 1, 3));
        m_World.Fire(ResourceFailure("a.bin", "http://host/a.bin", "reset", 3, 3));
        m_World.Fire(DownloadStart(m_Config));
        m_World.Fire(DownloadUpdate(m_Config, 5));
        m_World.Fire(DownloadSuccess(m_Config, 9));
        m_World.Fire(DownloadFailure(m_Config, "reset"));

        Assert.Empty(m_World.Lines);
    }

    /// <summary>A configuration or assembly download that failed: the two dialog texts keep the entry, any other error drops it.</summary>
    [Theory]
    [InlineData("Received no data in response", true)]
    [InlineData("Received no data in response.", false)]
    [InlineData("received no data in response", false)]
    [InlineData("GET /Configs/Heroes.xml: HTTP/1.1 404 Not Found", true)]
    [InlineData("HTTP/1.1 404 not found", false)]
    [InlineData("HTTP/2.0 404 Not Found", false)]
    [InlineData("HTTP/1.1 500 Internal Server Error", false)]
    public void A_download_failure_keeps_the_entry_only_for_the_dialog_texts(string error, bool kept)
    {
        // The second start is the probe: it logs only if the failure left the entry in the list.
        // The cases show that case matters and that a trailing full stop spoils the first text,
        // while the 404 text may follow a prefix.
        m_World.Fire(DownloadStart(m_Config));
        m_World.Fire(DownloadFailure(m_Config, error));
        m_World.Fire(DownloadStart(m_Config));

        // Exactly one line comes out either way: from the second start if the entry was kept, from
        // the failure itself if it was dropped.
        Assert.Equal([kept ? "Update 'Heroes.xml' is invalid." : "Update 'Heroes.xml' is failure."], m_World.Messages);
    }
}
