namespace Kelvo.ContentServer;

/// <summary>
/// Fault switches of a running content server. Every member may be changed from any thread while the server
/// runs; each request reads the switches once when it arrives.
/// Paths are relative to the root with "/" separators and no leading slash ("Android/ResourceVersion.txt");
/// a path ending in "*" matches every path that starts with the text before it ("*" alone matches all).
/// </summary>
public sealed class ContentFaults
{
    private readonly object _gate = new();
    private readonly List<PathRule> _rules = new();
    private long _bytesPerSecond;
    private bool _refuseConnections;

    /// <summary>Raised (outside the lock) when <see cref="RefuseConnections"/> changes.</summary>
    internal event Action<bool>? RefuseConnectionsChanged;

    /// <summary>
    /// Answers the next <paramref name="requests"/> requests for <paramref name="path"/> (all of them by default)
    /// with this status and body instead of the file.
    /// </summary>
    public void SetStatus(string path, int statusCode, string? body = null, string contentType = "text/html; charset=utf-8", int requests = int.MaxValue)
    {
        if (statusCode is < 100 or > 599)
        {
            throw new ArgumentOutOfRangeException(nameof(statusCode), statusCode, "Not an HTTP status code.");
        }

        AddRule(new PathRule(path, FaultKind.Status, requests) { StatusCode = statusCode, Body = body, ContentType = contentType });
    }

    /// <summary>
    /// For the next <paramref name="requests"/> requests of <paramref name="path"/>, sends the full headers, the
    /// first <paramref name="bytes"/> bytes of the body, then drops the connection.
    /// </summary>
    public void DropAfter(string path, long bytes, int requests = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        AddRule(new PathRule(path, FaultKind.DropMidBody, requests) { DropAfterBytes = bytes });
    }

    /// <summary>For the next <paramref name="requests"/> requests of the path, closes the connection without any response.</summary>
    public void CloseWithoutResponse(string path, int requests = int.MaxValue)
    {
        AddRule(new PathRule(path, FaultKind.CloseWithoutResponse, requests));
    }

    /// <summary>Answers requests for the path with a redirect (301, 302, 303, 307 or 308) to <paramref name="location"/>, taken as it stands.</summary>
    public void Redirect(string path, string location, int statusCode = 302)
    {
        if (statusCode is not (301 or 302 or 303 or 307 or 308))
        {
            throw new ArgumentOutOfRangeException(nameof(statusCode), statusCode, "Not a redirect status code.");
        }

        AddRule(new PathRule(path, FaultKind.Redirect, int.MaxValue) { StatusCode = statusCode, Body = location });
    }

    /// <summary>
    /// For the next <paramref name="requests"/> requests of the path (all of them by default), sends status 200 and
    /// the file's headers, then no body byte at all, until the client gives up.
    /// </summary>
    public void Stall(string path, int requests = int.MaxValue)
    {
        AddRule(new PathRule(path, FaultKind.Stall, requests));
    }

    /// <summary>
    /// Sends the file with its true length, one byte every <paramref name="interval"/>: a transfer that never stalls
    /// for long and never ends in reasonable time.
    /// </summary>
    public void Drip(string path, TimeSpan interval)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(interval, TimeSpan.Zero);
        AddRule(new PathRule(path, FaultKind.Drip, int.MaxValue) { Interval = interval });
    }

    /// <summary>
    /// Sends the file followed by <paramref name="bytes"/> more bytes, without a length header (chunked), so only
    /// the client's own bound stops it.
    /// </summary>
    public void Oversize(string path, long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytes);
        AddRule(new PathRule(path, FaultKind.Oversize, int.MaxValue) { DropAfterBytes = bytes });
    }

    /// <summary>Removes every rule set for exactly this path text.</summary>
    public void Clear(string path)
    {
        lock (_gate)
        {
            _rules.RemoveAll(r => r.Pattern == path);
        }
    }

    /// <summary>Removes all path rules and the rate limit, and accepts connections again.</summary>
    public void ClearAll()
    {
        lock (_gate)
        {
            _rules.Clear();
        }

        BytesPerSecond = 0;
        RefuseConnections = false;
    }

    /// <summary>Body bytes per second for each response; 0 means no limit.</summary>
    public long BytesPerSecond
    {
        get => Interlocked.Read(ref _bytesPerSecond);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Interlocked.Exchange(ref _bytesPerSecond, value);
        }
    }

    /// <summary>While true the server does not listen at all, so connecting fails with "connection refused".</summary>
    public bool RefuseConnections
    {
        get
        {
            lock (_gate)
            {
                return _refuseConnections;
            }
        }
        set
        {
            lock (_gate)
            {
                if (_refuseConnections == value)
                {
                    return;
                }

                _refuseConnections = value;
            }

            RefuseConnectionsChanged?.Invoke(value);
        }
    }

    /// <summary>Takes the rule that applies to one request, using up one of its counted requests.</summary>
    internal FaultDecision Decide(string path)
    {
        lock (_gate)
        {
            // The rule set last wins, so a test can layer a temporary fault over a standing one.
            for (var i = _rules.Count - 1; i >= 0; i--)
            {
                var rule = _rules[i];
                if (!rule.Matches(path))
                {
                    continue;
                }

                if (rule.Remaining != int.MaxValue && --rule.Remaining <= 0)
                {
                    _rules.RemoveAt(i);
                }

                return new FaultDecision(rule.Kind, rule.StatusCode, rule.Body, rule.ContentType, rule.DropAfterBytes, rule.Interval);
            }
        }

        return FaultDecision.None;
    }

    private void AddRule(PathRule rule)
    {
        if (rule.Remaining <= 0)
        {
            throw new ArgumentOutOfRangeException("requests", rule.Remaining, "At least one request.");
        }

        lock (_gate)
        {
            _rules.Add(rule);
        }
    }

    private sealed class PathRule(string pattern, FaultKind kind, int remaining)
    {
        public string Pattern { get; } = ContentPaths.NormalizeRulePath(pattern);

        public FaultKind Kind { get; } = kind;

        public int Remaining { get; set; } = remaining;

        public int StatusCode { get; init; }

        public string? Body { get; init; }

        public string ContentType { get; init; } = "";

        public long DropAfterBytes { get; init; }

        public TimeSpan Interval { get; init; }

        public bool Matches(string path) => Pattern.EndsWith('*')
            ? path.StartsWith(Pattern[..^1], StringComparison.Ordinal)
            : string.Equals(Pattern, path, StringComparison.Ordinal);
    }
}

internal enum FaultKind
{
    None,
    Status,
    DropMidBody,
    CloseWithoutResponse,
    Redirect,
    Stall,
    Oversize,
    Drip,
}

internal readonly record struct FaultDecision(FaultKind Kind, int StatusCode, string? Body, string ContentType, long DropAfterBytes, TimeSpan Interval)
{
    public static FaultDecision None => new(FaultKind.None, 0, null, "", 0, TimeSpan.Zero);
}
