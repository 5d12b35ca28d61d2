using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Text;

namespace Kelvo.Engine;

/// <summary>
/// A web request for "http(s)://" and "file://" addresses. <see cref="SendWebRequest"/> starts it on the thread
/// pool and returns at once; the main thread polls <see cref="IsDone"/> (or a routine yields the operation).
/// The results are published once, when the request is done, and are read-only from then on.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string NoResponseMessage = "Received no data in response";

    private static readonly Lazy<HttpClient> s_SharedClient = new(() => CreateClient(null));

    private readonly List<KeyValuePair<string, string>> m_Headers = new();
    private readonly CancellationTokenSource m_Cancel = new();
    private byte[]? m_Body;
    private string? m_BodyContentType;
    private volatile bool m_IsDone;
    private long m_DownloadedBytes;
    private long m_ExpectedBytes = -1;
    private bool m_Sent;
    private bool m_Disposed;

    public WebRequest(string url, string method)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds the whole request may take; 0 means no limit of its own.</summary>
    public int Timeout { get; set; }

    public CertificateHandler? CertificateHandler { get; set; }

    public bool IsDone => m_IsDone;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The error text, or null on success.</summary>
    public string? Error { get; private set; }

    public long ResponseCode { get; private set; }

    public DownloadHandler DownloadHandler { get; } = new();

    /// <summary>0 to 1 while the body arrives; 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (m_IsDone)
            {
                return 1f;
            }

            var expected = Interlocked.Read(ref m_ExpectedBytes);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref m_DownloadedBytes) / expected, 0f, 1f) : 0f;
        }
    }

    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref m_DownloadedBytes);

    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A form POST of the fields.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        var request = new WebRequest(url, "POST");
        request.SetBody(form.Data, "application/x-www-form-urlencoded");
        return request;
    }

    /// <summary>A form-style POST of the text, sent as its UTF-8 bytes with the form content type.</summary>
    public static WebRequest Post(string url, string postData)
    {
        var request = new WebRequest(url, "POST");
        request.SetBody(Encoding.UTF8.GetBytes(postData ?? string.Empty), "application/x-www-form-urlencoded");
        return request;
    }

    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        m_Headers.Add(new(name, value));
    }

    /// <summary>Replaces the body; with no content type a "Content-Type" request header applies.</summary>
    public void SetBody(byte[]? body, string? contentType)
    {
        ThrowIfSent();
        m_Body = body;
        m_BodyContentType = contentType;
    }

    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        ThrowIfSent();
        m_Sent = true;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            Complete(WebRequestResult.ConnectionError, $"Invalid address '{Url}'.", 0, null);
        }
        else if (uri.IsFile)
        {
            _ = Task.Run(() => ReadFile(uri));
        }
        else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            _ = Task.Run(() => SendAsync(uri));
        }
        else
        {
            Complete(WebRequestResult.ConnectionError, $"Unsupported protocol '{uri.Scheme}'.", 0, null);
        }

        return new WebRequestAsyncOperation(this);
    }

    /// <summary>Stops a request still in flight; it ends as a connection error "Request aborted".</summary>
    public void Abort() => m_Cancel.Cancel();

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_Cancel.Cancel();
        CertificateHandler?.Dispose();
    }

    private void ThrowIfSent()
    {
        if (m_Sent)
        {
            throw new InvalidOperationException("The request has already been sent.");
        }
    }

    private void ReadFile(Uri uri)
    {
        try
        {
            var bytes = File.ReadAllBytes(uri.LocalPath);
            Interlocked.Exchange(ref m_DownloadedBytes, bytes.Length);
            Complete(WebRequestResult.Success, null, 200, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Complete(WebRequestResult.ConnectionError, $"Cannot read file '{uri.LocalPath}': {ex.Message}", 0, null);
        }
    }

    private async Task SendAsync(Uri uri)
    {
        var handler = CertificateHandler;
        using var ownClient = handler is null ? null : CreateClient(handler);
        var client = ownClient ?? s_SharedClient.Value;
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(m_Cancel.Token);
        if (Timeout > 0)
        {
            cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }

        var headersSeen = false;
        try
        {
            using var message = BuildMessage(uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            headersSeen = true;
            Interlocked.Exchange(ref m_ExpectedBytes, response.Content.Headers.ContentLength ?? -1);
            var body = await ReadBodyAsync(response, cancel.Token).ConfigureAwait(false);
            if ((int)response.StatusCode >= 400)
            {
                Complete(WebRequestResult.ProtocolError, StatusLine(response), (int)response.StatusCode, body);
                return;
            }

            Complete(WebRequestResult.Success, null, (int)response.StatusCode, body);
        }
        catch (OperationCanceledException) when (m_Cancel.IsCancellationRequested)
        {
            Complete(WebRequestResult.ConnectionError, "Request aborted", 0, null);
        }
        catch (OperationCanceledException)
        {
            Complete(WebRequestResult.ConnectionError, "Request timeout", 0, null);
        }
        catch (HttpRequestException ex) when (!headersSeen && ex.HttpRequestError == HttpRequestError.ResponseEnded)
        {
            Complete(WebRequestResult.ConnectionError, NoResponseMessage, 0, null);
        }
        catch (HttpRequestException ex)
        {
            Complete(WebRequestResult.ConnectionError, TransportText(ex), 0, null);
        }
        catch (HttpIOException ex)
        {
            Complete(WebRequestResult.DataProcessingError, "Connection lost while receiving data: " + ex.Message, 0, null);
        }
        catch (IOException ex)
        {
            Complete(WebRequestResult.DataProcessingError, "Cannot receive data: " + ex.Message, 0, null);
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (m_Body is not null)
        {
            message.Content = new ByteArrayContent(m_Body);
            if (m_BodyContentType is not null)
            {
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(m_BodyContentType);
            }
        }

        foreach (var (name, value) in m_Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent([]);
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    message.Content.Headers.Remove(name);
                }

                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            body.Write(buffer, 0, read);
            Interlocked.Add(ref m_DownloadedBytes, read);
        }

        return body.ToArray();
    }

    private void Complete(WebRequestResult result, string? error, long responseCode, byte[]? body)
    {
        Result = result;
        Error = error;
        ResponseCode = responseCode;
        DownloadHandler.SetData(body ?? []);
        m_IsDone = true;
    }

    /// <summary>"HTTP/1.1 404 Not Found".</summary>
    public static string StatusLine(HttpResponseMessage response)
    {
        var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}";
    }

    private static string TransportText(HttpRequestException ex) => ex.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        _ => "Request failed: " + ex.Message,
    };

    private static HttpClient CreateClient(CertificateHandler? handler)
    {
        var sockets = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };
        if (handler is not null)
        {
            sockets.SslOptions.RemoteCertificateValidationCallback = (sender, certificate, _, errors) =>
            {
                if (certificate is null)
                {
                    return false;
                }

                var host = (sender as SslStream)?.TargetHostName ?? string.Empty;
                return handler.Validate(host, errors == SslPolicyErrors.None, certificate.GetRawCertData());
            };
        }

        return new HttpClient(sockets) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}

/// <summary>The body of a finished request.</summary>
public sealed class DownloadHandler
{
    private byte[] m_Data = [];
    private volatile bool m_IsDone;

    public bool IsDone => m_IsDone;

    public byte[] Data => m_Data;

    public string Text => Encoding.UTF8.GetString(m_Data);

    internal void SetData(byte[] data)
    {
        m_Data = data;
        m_IsDone = true;
    }
}
