using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// The web-request module's plug-in: a behaviour that sends one request at a time and raises its complete or
/// error event (from its per-frame update) until the module resets it.
/// </summary>
public abstract class WebRequestAgentHelperBase : Behaviour
{
    public abstract event EventHandler<WebRequestAgentHelperCompleteEventArgs> WebRequestAgentHelperComplete;

    public abstract event EventHandler<WebRequestAgentHelperErrorEventArgs> WebRequestAgentHelperError;

    /// <summary>A GET, or a form POST when <paramref name="userData"/> (a <see cref="WWWFormInfo"/>) carries a form.</summary>
    public abstract void Request(string webRequestUri, object userData);

    /// <summary>A POST of the bytes.</summary>
    public abstract void Request(string webRequestUri, byte[] postData, object userData);

    public abstract void Reset();
}

/// <summary>The form record of a request: an optional web form and the caller's own user data.</summary>
public sealed class WWWFormInfo : IReference
{
    public WebForm? WWWForm { get; private set; }

    public object? UserData { get; private set; }

    public static WWWFormInfo Create(WebForm? wwwForm, object? userData)
    {
        var info = ReferencePool.Acquire<WWWFormInfo>();
        info.WWWForm = wwwForm;
        info.UserData = userData;
        return info;
    }

    public void Clear()
    {
        WWWForm = null;
        UserData = null;
    }
}

public sealed class WebRequestAgentHelperCompleteEventArgs : EventArgs, IReference
{
    private byte[] m_WebResponseBytes = [];

    public static WebRequestAgentHelperCompleteEventArgs Create(byte[] webResponseBytes)
    {
        var e = ReferencePool.Acquire<WebRequestAgentHelperCompleteEventArgs>();
        e.m_WebResponseBytes = webResponseBytes ?? [];
        return e;
    }

    public byte[] GetWebResponseBytes() => m_WebResponseBytes;

    public void Clear() => m_WebResponseBytes = [];
}

public sealed class WebRequestAgentHelperErrorEventArgs : EventArgs, IReference
{
    public string ErrorMessage { get; private set; } = string.Empty;

    public static WebRequestAgentHelperErrorEventArgs Create(string errorMessage)
    {
        var e = ReferencePool.Acquire<WebRequestAgentHelperErrorEventArgs>();
        e.ErrorMessage = errorMessage ?? string.Empty;
        return e;
    }

    public void Clear() => ErrorMessage = string.Empty;
}
