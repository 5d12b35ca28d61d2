using System.Collections;
using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();
    private readonly LoopbackContent m_Site = LoopbackContent.Start();

    public void Dispose()
    {
        m_Engine.Dispose();
        m_Site.Dispose();
    }

    private WebRequest Run(WebRequest request)
    {
        request.SendWebRequest();
        Assert.True(m_Engine.PumpUntil(() => request.IsDone));
        return request;
    }

    [Fact]
    public void A_file_address_reads_the_file_and_a_missing_one_is_a_connection_error()
    {
        var path = Path.Combine(m_Engine.Root, "data", "a b.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1, 2, 3]);

        using var ok = Run(WebRequest.Get(new Uri(path).AbsoluteUri));
        using var missing = Run(WebRequest.Get(new Uri(path + ".none").AbsoluteUri));

        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal([1, 2, 3], ok.DownloadHandler.Data);
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Contains("Cannot read file", missing.Error);
    }

    [Theory]
    [InlineData("ok", WebRequestResult.Success, null)]
    [InlineData("status", WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData("close", WebRequestResult.ConnectionError, "Received no data in response")]
    public void An_http_request_reports_its_outcome_and_error_text(string fault, WebRequestResult result, string? error)
    {
        m_Site.WriteFile("api/x.txt", "hello");
        switch (fault)
        {
            case "status":
                m_Site.Faults.SetStatus("api/x.txt", 404, "gone");
                break;
            case "close":
                m_Site.Faults.CloseWithoutResponse("api/x.txt");
                break;
        }

        using var request = Run(WebRequest.Get(m_Site.Url("api/x.txt")));

        Assert.Equal(result, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Equal(fault switch { "ok" => "hello", "status" => "gone", _ => "" }, request.DownloadHandler.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        var port = m_Site.Host.Port;
        m_Site.Faults.RefuseConnections = true;
        using var request = Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));

        Assert.Equal((WebRequestResult.ConnectionError, "Cannot connect to destination host"), (request.Result, request.Error));
    }

    private sealed class Waiter : Behaviour
    {
        public WebRequest? Request { get; set; }

        public bool DoneSeenInRoutine { get; private set; }

        public bool Resumed { get; private set; }

        public IEnumerator Fetch()
        {
            yield return Request!.SendWebRequest();
            DoneSeenInRoutine = Request.IsDone;
            Resumed = true;
        }
    }

    [Fact]
    public void A_routine_that_yields_the_sent_request_resumes_once_it_is_done()
    {
        m_Site.WriteFile("slow.bin", LoopbackContent.Pattern(40_000));
        m_Site.Faults.BytesPerSecond = 100_000;
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        using var request = WebRequest.Get(m_Site.Url("slow.bin"));
        waiter.Request = request;
        waiter.StartRoutine(waiter.Fetch());
        m_Engine.Step();
        Assert.False(waiter.Resumed);

        Assert.True(m_Engine.PumpUntil(() => waiter.Resumed));

        Assert.True(waiter.DoneSeenInRoutine);
        Assert.Equal(40_000, request.DownloadHandler.Data.Length);
    }
}
