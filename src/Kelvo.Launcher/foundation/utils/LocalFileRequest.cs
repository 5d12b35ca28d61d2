namespace Main.Runtime;

/// <summary>
/// A GET of a "file://" address that reads the file a bounded chunk per step, so a large file never holds
/// the main thread for more than one chunk's read.
/// </summary>
internal sealed class LocalFileRequest : IDisposable
{
    internal const int ChunkSize = 1 << 20;

    private readonly string m_Uri;
    private FileStream? m_Stream;
    private byte[] m_Buffer = [];
    private int m_Length;
    private bool m_Opened;

    internal LocalFileRequest(string uri)
    {
        m_Uri = uri;
    }

    public bool IsDone { get; private set; }

    /// <summary>Null while running or after success; the failure text otherwise.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    /// <summary>The bytes received; whole after success.</summary>
    public byte[] Bytes => m_Buffer.Length == m_Length ? m_Buffer : m_Buffer[..m_Length];

    /// <summary>Opens the file on the first call, then reads at most one chunk per call until the end.</summary>
    public void Step()
    {
        if (IsDone)
        {
            return;
        }

        try
        {
            if (!m_Opened)
            {
                m_Opened = true;
                var path = ToLocalPath(m_Uri) ?? throw new NotSupportedException("Unsupported URL: " + m_Uri);
                m_Stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
                var length = m_Stream.Length;
                if (length > Array.MaxLength)
                {
                    throw new IOException("File too large: " + path);
                }

                m_Buffer = new byte[length];
            }

            // The length seen at opening is what is read; a file that shrank meanwhile ends early.
            var read = m_Length < m_Buffer.Length ? m_Stream!.Read(m_Buffer, m_Length, Math.Min(ChunkSize, m_Buffer.Length - m_Length)) : 0;
            m_Length += read;
            if (read == 0 || m_Length == m_Buffer.Length)
            {
                Finish(null);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
        {
            Finish(ex.Message);
        }
    }

    private void Finish(string? error)
    {
        Error = error;
        IsDone = true;
        m_Stream?.Dispose();
        m_Stream = null;
    }

    public void Dispose()
    {
        m_Stream?.Dispose();
        m_Stream = null;
    }

    /// <summary>The local path of a "file://" address (taken as it stands), or null for another scheme.</summary>
    internal static string? ToLocalPath(string uri)
    {
        const string scheme = "file://";
        if (!uri.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        // The addresses are made from local paths without escaping, so a "%" is part of the name, never an escape.
        var path = uri[scheme.Length..];
        // "file:///C:/x" names the drive path "C:/x".
        if (path.Length >= 3 && path[0] == '/' && char.IsAsciiLetter(path[1]) && path[2] == ':')
        {
            path = path[1..];
        }

        return path;
    }
}
