/*
 * Builds the environment the download and resource tests run in: an engine, a loopback site and
 * one scene object carrying the components. The constructor subscribes Record to the four download
 * events, and Record copies what arrives into Seen. Tests queue work on Download, pump Engine,
 * usually through RunUntilDone, and then read Seen or Of.
 */
using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Framework.Tests.Download;

/// <summary>An engine with the event, resource and download modules, a loopback site, and the events it saw.</summary>
public sealed class DownloadHarness : IDisposable
{
    public DownloadHarness(int agents = 3)
    {
        // Engine and Site have initialisers, which run before this body, so the engine already
        // exists when the scene object is created.
        var fw = new SceneObject("Framework");
        Events = fw.AddComponent<EventComponent>();
        Resource = fw.AddComponent<ResourceComponent>();
        Download = fw.AddComponent<DownloadComponent>();
        Download.TotalAgentCount = agents;
        Events.Subscribe(DownloadStartEventArgs.EventId, (_, e) => Record("start", e));
        Events.Subscribe(DownloadUpdateEventArgs.EventId, (_, e) => Record("update", e));
        Events.Subscribe(DownloadSuccessEventArgs.EventId, (_, e) => Record("success", e));
        Events.Subscribe(DownloadFailureEventArgs.EventId, (_, e) => Record("failure", e));
    }

    public EngineFixture Engine { get; } = new();

    public LoopbackContent Site { get; } = LoopbackContent.Start();

    public EventComponent Events { get; }

    public ResourceComponent Resource { get; }

    public DownloadComponent Download { get; }

    public List<Seen> Seen { get; } = new();

    /// <summary>
    /// Path.Combine does not resolve "..", and returns a rooted argument unchanged.
    /// </summary>
    public string Local(string relative) => Path.Combine(Resource.ReadWritePath, relative);

    /// <summary>
    /// The query is lazy and reads the live list, so take a copy with ToList before pumping more
    /// frames.
    /// </summary>
    public IEnumerable<Seen> Of(string kind) => Seen.Where(s => s.Kind == kind);

    /// <summary>Pumps frames until the download has succeeded or failed; returns that event.</summary>
    public Seen RunUntilDone(int serialId)
    {
        Assert.True(Engine.PumpUntil(() => Seen.Any(s => s.SerialId == serialId && s.Kind is "success" or "failure")), "download did not finish");
        // Single makes a second end event for the same download fail the test.
        return Seen.Single(s => s.SerialId == serialId && s.Kind is "success" or "failure");
    }

    private void Record(string kind, Kelvo.Framework.GameEventArgs e)
    {
        // Checked for every event, so each test using this harness also proves delivery on the
        // main thread.
        Assert.True(MainThreadQueue.IsMainThread);
        // The values are copied because event arguments go back to a pool and are cleared after
        // delivery; a kept reference would lose its content.
        Seen.Add(e switch
        {
            DownloadStartEventArgs s => new Seen(kind, s.SerialId, s.DownloadPath, s.DownloadUri, s.CurrentLength, "", s.UserData, Time.FrameCount),
            DownloadUpdateEventArgs u => new Seen(kind, u.SerialId, u.DownloadPath, u.DownloadUri, u.CurrentLength, "", u.UserData, Time.FrameCount),
            DownloadSuccessEventArgs s => new Seen(kind, s.SerialId, s.DownloadPath, s.DownloadUri, s.CurrentLength, "", s.UserData, Time.FrameCount),
            DownloadFailureEventArgs f => new Seen(kind, f.SerialId, f.DownloadPath, f.DownloadUri, 0, f.ErrorMessage, f.UserData, Time.FrameCount),
            _ => throw new InvalidOperationException(),
        });
    }

    public void Dispose()
    {
        // The engine goes first, so the site is still there to answer while the components shut
        // down.
        Engine.Dispose();
        Site.Dispose();
    }
}

/// <summary>
/// Failures carry length 0 and the other kinds an empty error text. Frame is the engine's frame
/// count at the moment the event was handled.
/// </summary>
public sealed record Seen(string Kind, int SerialId, string DownloadPath, string DownloadUri, long CurrentLength, string ErrorMessage, object? UserData, long Frame);
