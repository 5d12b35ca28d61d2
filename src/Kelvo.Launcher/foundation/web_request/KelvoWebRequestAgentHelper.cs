/*
 * Runs web requests for the framework's agent and reports how each one ends through two events. A
 * Request overload builds the request, stores it in m_WebRequest and sends it; Update polls that
 * field and, once the request is done, raises the error or the complete event with a pooled
 * argument object. The field stays set after an event, so Reset has to come before the next Update
 * or Request: it disposes the request and stops the polling.
 */
using System.Text;
using System.Text.Json;
using Kelvo.Engine;
using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// The web-request agent helper: sends through the engine's web request, checks it once per frame and reads
/// an API error ("code" other than 200) out of a successful answer.
/// </summary>
public class KelvoWebRequestAgentHelper : WebRequestAgentHelperBase, IDisposable
{
    private WebRequest? m_WebRequest;
    private bool m_Disposed;
    private EventHandler<WebRequestAgentHelperCompleteEventArgs>? m_WebRequestAgentHelperCompleteEventHandler;
    private EventHandler<WebRequestAgentHelperErrorEventArgs>? m_WebRequestAgentHelperErrorEventHandler;

    public override event EventHandler<WebRequestAgentHelperCompleteEventArgs> WebRequestAgentHelperComplete
    {
        add => m_WebRequestAgentHelperCompleteEventHandler += value;
        remove => m_WebRequestAgentHelperCompleteEventHandler -= value;
    }

    public override event EventHandler<WebRequestAgentHelperErrorEventArgs> WebRequestAgentHelperError
    {
        add => m_WebRequestAgentHelperErrorEventHandler += value;
        remove => m_WebRequestAgentHelperErrorEventHandler -= value;
    }

    public override void Request(string webRequestUri, object userData)
    {
        // Both events need a handler before a request is made. Otherwise the call returns without
        // sending, and no event tells the caller so.
        if (m_WebRequestAgentHelperCompleteEventHandler is null || m_WebRequestAgentHelperErrorEventHandler is null)
        {
            return;
        }

        // User data of another type gives null here, which leads to a plain GET without headers;
        // only a WWWFormInfo that carries a form turns the request into a POST.
        var info = userData as WWWFormInfo;
        m_WebRequest = info?.WWWForm is { } form ? WebRequest.Post(webRequestUri, form) : WebRequest.Get(webRequestUri);
        SetHeaders(info);
        m_WebRequest.CertificateHandler = new WebRequestCert();
        m_WebRequest.SendWebRequest();
    }

    public override void Request(string webRequestUri, byte[] postData, object userData)
    {
        if (m_WebRequestAgentHelperCompleteEventHandler is null || m_WebRequestAgentHelperErrorEventHandler is null)
        {
            return;
        }

        // The POST starts with an empty text body, which SetBody below replaces with the raw
        // bytes; null bytes become an empty array.
        m_WebRequest = WebRequest.Post(webRequestUri, string.Empty);
        SetHeaders(userData as WWWFormInfo);
        // The bytes go exactly as given (a compressed or binary body is not text), not form-encoded; a
        // "Content-Type" among the headers says what they are.
        m_WebRequest.SetBody(postData ?? [], null);
        m_WebRequest.SendWebRequest();
    }

    public override void Reset()
    {
        m_WebRequest?.Dispose();
        m_WebRequest = null;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (m_Disposed)
        {
            return;
        }

        if (disposing)
        {
            m_WebRequest?.Dispose();
            m_WebRequest = null;
        }

        m_Disposed = true;
    }

    protected override void Update()
    {
        if (m_WebRequest is null || !m_WebRequest.IsDone)
        {
            return;
        }

        if (m_WebRequest.Result != WebRequestResult.Success)
        {
            RaiseError(m_WebRequest.Error ?? string.Empty);
            return;
        }

        var text = m_WebRequest.DownloadHandler.Text;
        // A cheap text test that spares most answers the JSON parse. An answer
        // {"code":500,"msg":"busy"} passes it and ends as the error "code:500 msg:busy", while the
        // same answer with code 200 goes on to the complete event.
        if (!string.IsNullOrEmpty(text) && text.Contains("code", StringComparison.Ordinal) && text.Contains("msg", StringComparison.Ordinal))
        {
            var data = ReadNetData(text);
            if (data is not null && data.code != 200)
            {
                RaiseError(string.Format("code:{0} msg:{1}", data.code, data.msg));
                return;
            }
        }

        if (!m_WebRequest.DownloadHandler.IsDone)
        {
            return;
        }

        // The argument object returns to the pool as soon as the handlers are done, so a handler
        // must not keep it for later.
        var e = WebRequestAgentHelperCompleteEventArgs.Create(m_WebRequest.DownloadHandler.Data);
        m_WebRequestAgentHelperCompleteEventHandler?.Invoke(this, e);
        ReferencePool.Release(e);
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>The answer as a record; null unless it is a JSON object that carries a "code".</summary>
    private static NetData? ReadNetData(string text)
    {
        try
        {
            // The property is looked up before the record is read because a missing code could
            // come out as 0, which is not 200. A body such as {"msg":"no code"} contains both
            // words but has no such property, and so counts as an ordinary answer.
            using (var document = JsonDocument.Parse(text))
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("code", out _))
                {
                    return null;
                }
            }

            return LiteJson.Read<NetData>(text);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Text that cannot be read as JSON is no API error: Update treats null as an ordinary
            // answer.
            return null;
        }
    }

    private void SetHeaders(WWWFormInfo? info)
    {
        // Needs m_WebRequest to be assigned already. User data that is not a string dictionary
        // sets no headers.
        if (info?.UserData is IDictionary<string, string> header)
        {
            foreach (var (name, value) in header)
            {
                m_WebRequest!.SetRequestHeader(name, value);
            }
        }
    }

    private void RaiseError(string message)
    {
        var e = WebRequestAgentHelperErrorEventArgs.Create(message);
        m_WebRequestAgentHelperErrorEventHandler?.Invoke(this, e);
        ReferencePool.Release(e);
    }
}
