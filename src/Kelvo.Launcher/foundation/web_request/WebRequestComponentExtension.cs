/*
 * Adds shortcuts to WebRequestComponent for queuing a request with headers, and a helper that
 * joins query parameters to a URL. The AddWebRequestWithHeader overloads all end in one
 * AddWebRequest call, filling the arguments they do not take with null, an empty tag or priority
 * 0. The two lookups share cached references in Host: GetResourceManager goes through
 * BaseComponent, which renews its own reference first.
 */
using Kelvo.Engine;
using Kelvo.Framework;

/// <summary>Request builders whose header dictionary travels as the request's user data and becomes its headers.</summary>
public static class WebRequestComponentExtension
{
    private sealed class HostFields
    {
        public BaseComponent? m_BaseComponent;
        public IWebRequestManager? m_WebRequestManager;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static BaseComponent BaseComponent
    {
        get
        {
            // Fetches again when the cached component is no longer live, so a reference to a
            // destroyed one is not handed out. The field starts as null, so the first read fetches
            // too.
            if (!EngineObject.IsLive(Host.m_BaseComponent))
            {
                Host.m_BaseComponent = FrameworkEntry.GetComponent<BaseComponent>();
            }

            return Host.m_BaseComponent!;
        }
    }

    /// <summary>The framework's web-request module: fetched afresh while the base component lives, else the last one.</summary>
    public static IWebRequestManager GetResourceManager(this WebRequestComponent webRequestComponent)
    {
        // Reading the property has already tried to renew the base component, so this fails only
        // when no live one could be found. The last module is then returned, which is null if none
        // was ever fetched.
        if (EngineObject.IsLive(BaseComponent))
        {
            Host.m_WebRequestManager = FrameworkEntry.GetComponent<WebRequestComponent>();
        }

        return Host.m_WebRequestManager!;
    }

    /// <summary>
    /// The arguments of AddWebRequest are, in order, address, post data, form, tag, priority and
    /// user data; the headers take the last place.
    /// </summary>
    public static int AddWebRequestWithHeader(this WebRequestComponent webRequestComponent, string webRequestUri, Dictionary<string, string> header) =>
        webRequestComponent.AddWebRequest(webRequestUri, null, null, string.Empty, 0, header);

    /// <summary>
    /// A string as the third argument is the tag, an int is the priority. A bare null there does
    /// not compile together with just the headers, since string, WebForm and byte[] would all fit.
    /// </summary>
    public static int AddWebRequestWithHeader(this WebRequestComponent webRequestComponent, string webRequestUri, string tag, Dictionary<string, string> header) =>
        webRequestComponent.AddWebRequest(webRequestUri, null, null, tag, 0, header);

    public static int AddWebRequestWithHeader(this WebRequestComponent webRequestComponent, string webRequestUri, int priority, Dictionary<string, string> header) =>
        webRequestComponent.AddWebRequest(webRequestUri, null, null, string.Empty, priority, header);

    public static int AddWebRequestWithHeader(this WebRequestComponent webRequestComponent, string webRequestUri, string tag, int priority, Dictionary<string, string> header) =>
        webRequestComponent.AddWebRequest(webRequestUri, null, null, tag, priority, header);

    /// <summary>
    /// The form overloads pass null as post data, so a request carries either a form or raw bytes.
    /// </summary>
    public static int AddWebRequestWithHeader(this WebRequestComponent webRequestComponent, string webRequestUri, WebForm wwwForm, Dictionary<string, string> header) =>
        webRequestComponent.AddWebRequest(webRequestUri, null, wwwForm, string.Empty, 0, header);

    public static int AddWebRequestWithHeader(this WebRequestComponent webRequestComponent, string webRequestUri, WebForm wwwForm, int priority, Dictionary<string, string> header) =>
        webRequestComponent.AddWebRequest(webRequestUri, null, wwwForm, string.Empty, priority, header);

    public static int AddWebRequestWithHeader(this WebRequestComponent webRequestComponent, string webRequestUri, WebForm wwwForm, string tag, Dictionary<string, string> header) =>
        webRequestComponent.AddWebRequest(webRequestUri, null, wwwForm, tag, 0, header);

    public static int AddWebRequestWithHeader(this WebRequestComponent webRequestComponent, string webRequestUri, WebForm wwwForm, string tag, int priority, Dictionary<string, string> header) =>
        webRequestComponent.AddWebRequest(webRequestUri, null, wwwForm, tag, priority, header);

    /// <summary>
    /// The byte overloads leave the form null and hand the bytes on untouched; a "Content-Type"
    /// header can say what they hold.
    /// </summary>
    public static int AddWebRequestWithHeader(this WebRequestComponent webRequestComponent, string webRequestUri, byte[] postData, int priority, Dictionary<string, string> header) =>
        webRequestComponent.AddWebRequest(webRequestUri, postData, null, string.Empty, priority, header);

    public static int AddWebRequestWithHeader(this WebRequestComponent webRequestComponent, string webRequestUri, byte[] postData, string tag, Dictionary<string, string> header) =>
        webRequestComponent.AddWebRequest(webRequestUri, postData, null, tag, 0, header);

    public static int AddWebRequestWithHeader(this WebRequestComponent webRequestComponent, string webRequestUri, byte[] postData, Dictionary<string, string> header) =>
        webRequestComponent.AddWebRequest(webRequestUri, postData, null, string.Empty, 0, header);

    public static int AddWebRequestWithHeader(this WebRequestComponent webRequestComponent, string webRequestUri, byte[] postData, string tag, int priority, Dictionary<string, string> header) =>
        webRequestComponent.AddWebRequest(webRequestUri, postData, null, tag, priority, header);

    /// <summary>The URL with "?" and the entries as key=value joined by "&amp;", unescaped; no dictionary: the URL as it is.</summary>
    public static string JointUrl(string url, Dictionary<string, string>? param)
    {
        if (param is null)
        {
            return url;
        }

        // The "?" is appended whatever the URL holds, so the URL must not have a query yet, and an
        // empty dictionary leaves a bare "?" at the end. With x=1 and y=2, "a/b" becomes
        // "a/b?x=1&y=2". Keys and values that need escaping must arrive escaped.
        var builder = new System.Text.StringBuilder(url).Append('?');
        var first = true;
        foreach (var (key, value) in param)
        {
            if (!first)
            {
                builder.Append('&');
            }

            builder.Append(key).Append('=').Append(value);
            first = false;
        }

        return builder.ToString();
    }
}
