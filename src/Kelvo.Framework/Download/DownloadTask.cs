namespace Kelvo.Framework;

/// <summary>One download: written by its agent thread, read by the main thread for progress.</summary>
internal sealed class DownloadTask
{
    private long m_CurrentLength;

    public DownloadTask(int serialId, string downloadPath, string downloadUri, long maxLength, object? userData)
    {
        SerialId = serialId;
        DownloadPath = downloadPath;
        DownloadUri = downloadUri;
        MaxLength = maxLength;
        UserData = userData;
    }

    public int SerialId { get; }

    public string DownloadPath { get; }

    public string DownloadUri { get; }

    /// <summary>Bytes allowed at most; 0 or less means no limit.</summary>
    public long MaxLength { get; }

    public object? UserData { get; }

    /// <summary>Cancelled by <see cref="DownloadComponent.RemoveDownload"/>.</summary>
    public CancellationTokenSource Removal { get; } = new();

    public long CurrentLength => Interlocked.Read(ref m_CurrentLength);

    public void SetCurrentLength(long value) => Interlocked.Exchange(ref m_CurrentLength, value);

    // Main-thread bookkeeping: what the events have told so far.
    public bool StartReported { get; set; }

    public bool Finished { get; set; }

    public long ReportedLength { get; set; }
}

/// <summary>The outcome of one transfer.</summary>
internal readonly record struct DownloadOutcome(bool Success, long Length, string ErrorMessage, bool Removed)
{
    public static DownloadOutcome Ok(long length) => new(true, length, string.Empty, false);

    public static DownloadOutcome Fail(string message, long length) => new(false, length, message, false);

    public static DownloadOutcome Cancelled(long length) => new(false, length, string.Empty, true);
}
