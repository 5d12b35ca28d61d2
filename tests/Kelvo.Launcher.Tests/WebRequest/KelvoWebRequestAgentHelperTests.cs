/*
 * Checks the web request component together with KelvoWebRequestAgentHelper, from the queued
 * request to the success or failure event. The constructor builds a small framework scene and
 * records each end event in m_Ends; Run then pumps the engine until the event with the wanted
 * serial id is there. Fixed answers come from LoopbackContent, while EchoServer is used where the
 * test must see what was sent. A few tests go round the component and drive the request, the
 * helper or the extension methods directly.
 */
using System.Text;
using System.Text.Json;
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;

namespace Kelvo.Launcher.Tests.WebRequest;

public sealed class KelvoWebRequestAgentHelperTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine and the site are up before
    /// scene objects are created.
    /// </summary>
    private readonly EngineFixture m_Engine = new();
    private readonly LoopbackContent m_Site = LoopbackContent.Start();
    private readonly WebRequestComponent m_WebRequest;
    /// <summary>
    /// Success and failure share this list: Text holds the decoded response on success and the
    /// error message on failure. It is filled by the event handlers while Run pumps the engine.
    /// </summary>
    private readonly List<(int SerialId, bool Ok, string Text, object? UserData)> m_Ends = new();

    public KelvoWebRequestAgentHelperTests()
    {
        var fw = new SceneObject("Framework");
        var events = fw.AddComponent<EventComponent>();
        fw.AddComponent<BaseComponent>();
        m_WebRequest = fw.AddComponent<WebRequestComponent>();
        // The helper is chosen by its full type name, so renaming or moving the class is followed
        // here through typeof.
        m_WebRequest.WebRequestAgentHelperTypeName = typeof(KelvoWebRequestAgentHelper).FullName!;
        events.Subscribe(WebRequestSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (WebRequestSuccessEventArgs)e;
            m_Ends.Add((s.SerialId, true, Encoding.UTF8.GetString(s.GetWebResponseBytes()), s.UserData));
        });
        events.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) =>
        {
            var f = (WebRequestFailureEventArgs)e;
            m_Ends.Add((f.SerialId, false, f.ErrorMessage, f.UserData));
        });
    }

    public void Dispose()
    {
        m_Engine.Dispose();
        m_Site.Dispose();
    }

    /// <summary>
    /// Takes the serial id that AddWebRequestWithHeader returned and blocks until that request
    /// ends. Single also fails the test if the same request has reported more than one end by then.
    /// </summary>
    private (int SerialId, bool Ok, string Text, object? UserData) Run(int serialId)
    {
        Assert.True(m_Engine.PumpUntil(() => m_Ends.Any(e => e.SerialId == serialId)));
        return m_Ends.Single(e => e.SerialId == serialId);
    }

    /// <summary>
    /// A 200 answer fails only when it is a JSON object with both code and msg and the code is not
    /// 200: code 500 with msg "bad" ends as "code:500 msg:bad", while code 500 without msg succeeds
    /// and hands over the body unchanged. Empty text, arrays and plain text also pass. The last
    /// case shows that HTTP status 500 wins over a body whose code is 200.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":200,\"msg\":\"ok\"}", 200, true, "{\"code\":200,\"msg\":\"ok\"}")]
    [InlineData("{\"code\":500,\"msg\":\"bad\"}", 200, false, "code:500 msg:bad")]
    [InlineData("{\"code\":500}", 200, true, "{\"code\":500}")]
    [InlineData("plain text answer", 200, true, "plain text answer")]
    [InlineData("", 200, true, "")]
    [InlineData("[\"code\",\"msg\"]", 200, true, "[\"code\",\"msg\"]")]
    [InlineData("code msg but not JSON", 200, true, "code msg but not JSON")]
    [InlineData("{\"code\":200,\"msg\":\"ok\"}", 500, false, "HTTP/1.1 500 Internal Server Error")]
    public void An_answer_completes_or_fails_by_its_status_and_its_code(string body, int status, bool ok, string text)
    {
        m_Site.WriteFile("api/answer", body);
        // The file alone is answered with 200, so another status has to be injected as a fault
        // carrying the same body.
        if (status != 200)
        {
            m_Site.Faults.SetStatus("api/answer", status, body, "application/json");
        }

        var end = Run(m_WebRequest.AddWebRequestWithHeader(m_Site.Url("api/answer"), new Dictionary<string, string>()));

        Assert.Equal((ok, text), (end.Ok, end.Text));
        // The agent must be back among the free ones after a failure as well as after a success.
        Assert.Equal(1, m_WebRequest.FreeAgentCount);
    }

    [Fact]
    public void Header_entries_become_request_headers_and_a_byte_post_goes_unencoded_with_the_given_content_type()
    {
        using var echo = EchoServer.Start();
        var header = new Dictionary<string, string> { ["X-Token"] = "abc", ["Content-Type"] = "application/json" };
        // The space, & and = would change under form encoding, so an equal body on the server
        // proves that none took place.
        const string json = "{\"name\":\"a b&c=d\"}";

        var get = Run(m_WebRequest.AddWebRequestWithHeader(echo.BaseUrl + "get", "tag", 1, header));
        var post = Run(m_WebRequest.AddWebRequestWithHeader(echo.BaseUrl + "post", Encoding.UTF8.GetBytes(json), header));

        var got = JsonSerializer.Deserialize<Echo>(get.Text)!;
        Assert.Equal(("GET", "abc"), (got.Method, got.Headers["X-Token"]));
        // The overload taking a header last also hands that dictionary back as the event's user
        // data, as the same instance.
        Assert.Same(header, get.UserData);
        var posted = JsonSerializer.Deserialize<Echo>(post.Text)!;
        Assert.Equal(("POST", "application/json", json, "abc"), (posted.Method, posted.ContentType, posted.Body, posted.Headers["X-Token"]));
    }

    [Fact]
    public void A_byte_post_reaches_the_server_byte_for_byte_when_the_bytes_are_not_text()
    {
        using var echo = EchoServer.Start();
        // Not UTF-8: a lone continuation byte, an overlong form, a byte never valid, a cut sequence.
        byte[] payload = [0x1f, 0x8b, 0x08, 0x00, 0x80, 0xc0, 0xaf, 0xff, 0xfe, 0x00, 0xe2, 0x82];
        var header = new Dictionary<string, string> { ["Content-Type"] = "application/octet-stream" };

        var end = Run(m_WebRequest.AddWebRequestWithHeader(echo.BaseUrl + "bytes", payload, header));

        var posted = JsonSerializer.Deserialize<Echo>(end.Text)!;
        Assert.Equal(("POST", "application/octet-stream"), (posted.Method, posted.ContentType));
        // Compares the raw bytes, because the echoed Body string would already have lost the
        // invalid sequences to replacement characters.
        Assert.Equal(payload, posted.BodyBytes);
    }

    [Fact]
    public void A_form_post_sends_the_form_fields()
    {
        using var echo = EchoServer.Start();
        var form = new WebForm();
        form.AddField("user", "li lei");
        form.AddField("level", 3);

        var end = Run(m_WebRequest.AddWebRequestWithHeader(echo.BaseUrl + "form", form, new Dictionary<string, string>()));

        var posted = JsonSerializer.Deserialize<Echo>(end.Text)!;
        // Fields keep the order in which they were added, a space becomes %20 rather than +, and
        // the number 3 is sent as text.
        Assert.Equal(("POST", "application/x-www-form-urlencoded", "user=li%20lei&level=3"), (posted.Method, posted.ContentType, posted.Body));
    }

    [Fact]
    public void A_certificate_the_platform_does_not_trust_is_refused()
    {
        using var echo = EchoServer.Start(selfSignedTls: true);

        var end = Run(m_WebRequest.AddWebRequestWithHeader(echo.BaseUrl + "secure", new Dictionary<string, string>()));

        Assert.False(end.Ok);
        Assert.Equal("Unable to complete SSL connection", end.Text);
    }

    /// <summary>
    /// Accepts whatever certificate it is shown, as the counterpart to the refusal in the test
    /// above.
    /// </summary>
    private sealed class TrustAll : CertificateHandler
    {
        public override bool ValidateCertificate(byte[] certificateData) => true;
    }

    [Fact]
    public void The_refusal_comes_from_the_certificate_handler_not_from_the_connection()
    {
        using var echo = EchoServer.Start(selfSignedTls: true);
        // Uses the engine's request directly, so the handler can be swapped. Success against the
        // same kind of server shows that the TLS connection itself works.
        using var request = Kelvo.Engine.WebRequest.Get(echo.BaseUrl + "secure");
        request.CertificateHandler = new TrustAll();
        request.SendWebRequest();

        Assert.True(m_Engine.PumpUntil(() => request.IsDone));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.False(new WebRequestCert().ValidateCertificate([1, 2, 3]));
    }

    [Fact]
    public void A_request_is_not_started_without_both_event_handlers_and_dispose_runs_once()
    {
        var helper = new SceneObject("helper").AddComponent<KelvoWebRequestAgentHelper>();
        var completes = 0;
        // Only the complete event gets a handler; the error event is left without one, which is
        // the condition under test.
        helper.WebRequestAgentHelperComplete += (_, _) => completes++;
        // The file exists, so a request that did go out would be counted by the site and could
        // complete.
        m_Site.WriteFile("x", "x");

        helper.Request(m_Site.Url("x"), WWWFormInfo.Create(null, null));
        // Steps, a short real-time wait and more steps give a wrongly started request the chance
        // to reach the server before the counts are read.
        m_Engine.Steps(20);
        Thread.Sleep(50);
        m_Engine.Steps(5);

        Assert.Equal(0, completes);
        Assert.Equal(0, m_Site.Host.Requests.Count("x"));
        helper.Dispose();
        // The second call must pass without throwing.
        helper.Dispose();
    }

    [Theory]
    [InlineData(true, "http://h/p?x=1&y=2")]
    [InlineData(false, "http://h/p?")]
    public void JointUrl_appends_the_entries_unescaped(bool entries, string expected)
    {
        var param = new Dictionary<string, string>();
        if (entries)
        {
            param["x"] = "1";
            param["y"] = "2";
        }

        // With entries the result is "?x=1&y=2" after the address; an empty dictionary still
        // leaves a trailing "?", and a null one returns the address as it was.
        Assert.Equal(expected, WebRequestComponentExtension.JointUrl("http://h/p", param));
        Assert.Equal("http://h/p", WebRequestComponentExtension.JointUrl("http://h/p", null));
    }

    [Fact]
    public void The_module_accessor_follows_the_framework_and_keeps_the_last_one()
    {
        // Despite its name, the accessor returns the web request component it is called on.
        Assert.Same(m_WebRequest, m_WebRequest.GetResourceManager());
        Assert.Same(FrameworkEntry.GetComponent<BaseComponent>(), WebRequestComponentExtension.BaseComponent);
    }
}
