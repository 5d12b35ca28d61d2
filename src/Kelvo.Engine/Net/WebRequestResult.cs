namespace Kelvo.Engine;

public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: the host could not be reached, the connection broke, the certificate was refused.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status.</summary>
    ProtocolError,

    /// <summary>The answer arrived but could not be taken in.</summary>
    DataProcessingError,
}

/// <summary>Decides whether a server certificate is accepted; installed on a request before it is sent.</summary>
public abstract class CertificateHandler : IDisposable
{
    /// <summary>The host the request goes to, as named in its address.</summary>
    protected string Host { get; private set; } = string.Empty;

    /// <summary>
    /// Whether the platform's standard validation accepted the certificate: a chain to a trusted root (with the
    /// intermediates the server sent), every certificate within its validity period, the leaf naming the host.
    /// </summary>
    protected bool PassesStandardValidation { get; private set; }

    /// <summary>The leaf certificate's DER bytes; true accepts the connection.</summary>
    public abstract bool ValidateCertificate(byte[] certificateData);

    internal bool Validate(string host, bool passesStandardValidation, byte[] certificateData)
    {
        Host = host;
        PassesStandardValidation = passesStandardValidation;
        return ValidateCertificate(certificateData);
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}

/// <summary>Form fields sent as "application/x-www-form-urlencoded".</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> m_Fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => m_Fields;

    public void AddField(string fieldName, string value) => m_Fields.Add(new(fieldName, value ?? string.Empty));

    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The encoded body.</summary>
    public byte[] Data => System.Text.Encoding.UTF8.GetBytes(Encode(m_Fields));

    internal static string Encode(IEnumerable<KeyValuePair<string, string>> fields) =>
        string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
}

/// <summary>A routine waits on a sent web request by yielding this; it resumes once the request is done.</summary>
public sealed class WebRequestAsyncOperation : IYieldInstruction
{
    internal WebRequestAsyncOperation(WebRequest request) => WebRequest = request;

    public WebRequest WebRequest { get; }

    public bool IsDone => WebRequest.IsDone;

    public bool KeepWaiting => !WebRequest.IsDone;
}
