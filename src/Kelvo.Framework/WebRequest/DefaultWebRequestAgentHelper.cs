using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>The framework's own agent helper: the engine's web request, completion checked once per frame.</summary>
public class DefaultWebRequestAgentHelper : WebRequestAgentHelperBase, IDisposable
{
    private WebRequest? m_WebRequest;
    private EventHandler<WebRequestAgentHelperCompleteEventArgs>? m_Complete;
    private EventHandler<WebRequestAgentHelperErrorEventArgs>? m_Error;
    private bool m_Disposed;

    public override event EventHandler<WebRequestAgentHelperCompleteEventArgs> WebRequestAgentHelperComplete
    {
        add => m_Complete += value;
        remove => m_Complete -= value;
    }

    public override event EventHandler<WebRequestAgentHelperErrorEventArgs> WebRequestAgentHelperError
    {
        add => m_Error += value;
        remove => m_Error -= value;
    }

    public override void Request(string webRequestUri, object userData)
    {
        var form = (userData as WWWFormInfo)?.WWWForm;
        m_WebRequest = form is null ? WebRequest.Get(webRequestUri) : WebRequest.Post(webRequestUri, form);
        m_WebRequest.SendWebRequest();
    }

    public override void Request(string webRequestUri, byte[] postData, object userData)
    {
        m_WebRequest = new WebRequest(webRequestUri, "POST");
        m_WebRequest.SetBody(postData, "application/octet-stream");
        m_WebRequest.SendWebRequest();
    }

    public override void Reset()
    {
        m_WebRequest?.Dispose();
        m_WebRequest = null;
    }

    public void Dispose()
    {
        if (!m_Disposed)
        {
            Reset();
            m_Disposed = true;
        }

        GC.SuppressFinalize(this);
    }

    protected override void Update()
    {
        var request = m_WebRequest;
        if (request is null || !request.IsDone)
        {
            return;
        }

        if (request.Result != WebRequestResult.Success)
        {
            var error = WebRequestAgentHelperErrorEventArgs.Create(request.Error ?? string.Empty);
            m_Error?.Invoke(this, error);
            ReferencePool.Release(error);
            return;
        }

        var complete = WebRequestAgentHelperCompleteEventArgs.Create(request.DownloadHandler.Data);
        m_Complete?.Invoke(this, complete);
        ReferencePool.Release(complete);
    }

    protected override void OnDestroy() => Dispose();
}
