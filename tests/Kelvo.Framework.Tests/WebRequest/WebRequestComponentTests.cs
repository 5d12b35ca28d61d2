/*
 * Runs `WebRequestComponent` against a local loopback site and checks the events it raises. The
 * constructor subscribes to the start, success and failure events and turns each into a line in
 * `m_Seen`, tagged with the request's user data. The tests queue requests, pump the engine until
 * enough lines have arrived, and compare text and order.
 */
using System.Text;
using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Framework.Tests.WebRequest;

public sealed class WebRequestComponentTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();
    private readonly LoopbackContent m_Site = LoopbackContent.Start();
    private readonly WebRequestComponent m_WebRequest;
    private readonly List<string> m_Seen = new();

    public WebRequestComponentTests()
    {
        var fw = new SceneObject("Framework");
        var events = fw.AddComponent<EventComponent>();
        m_WebRequest = fw.AddComponent<WebRequestComponent>();
        // The user data is the only link between an event and its request here, so each request
        // passes a distinct value.
        events.Subscribe(WebRequestStartEventArgs.EventId, (_, e) => m_Seen.Add("start " + ((WebRequestStartEventArgs)e).UserData));
        events.Subscribe(WebRequestSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (WebRequestSuccessEventArgs)e;
            m_Seen.Add("success " + s.UserData + " " + Encoding.UTF8.GetString(s.GetWebResponseBytes()));
        });
        events.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) =>
        {
            var f = (WebRequestFailureEventArgs)e;
            m_Seen.Add("failure " + f.UserData + " " + f.ErrorMessage);
        });
    }

    public void Dispose()
    {
        m_Engine.Dispose();
        m_Site.Dispose();
    }

    [Fact]
    public void One_agent_takes_the_waiting_requests_highest_priority_first_and_reports_each()
    {
        m_Site.WriteFile("a.txt", "A");
        m_Site.WriteFile("b.txt", "B");
        m_WebRequest.AddWebRequest(m_Site.Url("a.txt"), "low", 0, "low");
        m_WebRequest.AddWebRequest(m_Site.Url("missing.txt"), "mid", 5, "mid");
        // All three are queued before the first frame, so priorities 9, 5 and 0 decide the order
        // and not the order of adding.
        m_WebRequest.AddWebRequest(m_Site.Url("b.txt"), "high", 9, "high");

        // Three requests with two events each, a start and an outcome, make 6.
        Assert.True(m_Engine.PumpUntil(() => m_Seen.Count == 6));

        Assert.Equal(
            ["start high", "success high B", "start mid", "failure mid HTTP/1.1 404 Not Found", "start low", "success low A"],
            m_Seen);
        Assert.Equal((1, 1, 0), (m_WebRequest.TotalAgentCount, m_WebRequest.FreeAgentCount, m_WebRequest.WaitingTaskCount));
    }

    [Fact]
    public void A_request_that_takes_longer_than_the_timeout_fails_and_frees_its_agent()
    {
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        // Set before the request is added, so that its whole wait is measured on the fake clock.
        m_Engine.Host.TimeProvider = time;
        m_Site.WriteFile("slow.txt", new string('x', 100));
        // At 1 byte per second the 100 bytes need about 100 real seconds, so the response cannot
        // finish before the timeout of 20.
        m_Site.Faults.BytesPerSecond = 1;
        m_WebRequest.Timeout = 20f;
        m_WebRequest.AddWebRequest(m_Site.Url("slow.txt"), "slow");
        // Waits for the start event first; time advanced earlier would not count against a request
        // that had not begun.
        Assert.True(m_Engine.PumpUntil(() => m_Seen.Count == 1));

        // Twenty seconds pass on the fake time at once; the next frame sees the request overdue.
        time.Advance(TimeSpan.FromSeconds(20.5));
        Assert.True(m_Engine.PumpUntil(() => m_Seen.Count == 2));

        Assert.Equal(["start slow", "failure slow Timeout"], m_Seen);
        Assert.Equal(0, m_WebRequest.WorkingAgentCount);
    }
}
