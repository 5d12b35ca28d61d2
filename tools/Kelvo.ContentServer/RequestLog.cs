namespace Kelvo.ContentServer;

/// <summary>
/// How one request ended: its method, its target as sent, and the status code that went out, or null when the
/// connection was closed before any (a fault's close switch).
/// </summary>
public sealed record AnsweredRequest(string Method, string Target, int? StatusCode)
{
    /// <summary>"GET /Android/ResourceVersion.txt 200", or "... no response".</summary>
    public override string ToString() => $"{Method} {Target} {StatusCode?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no response"}";
}

/// <summary>The relative paths requested so far, in arrival order; lets tests see what a client fetched.</summary>
public sealed class RequestLog
{
    private readonly object _gate = new();
    private readonly List<string> _paths = new();

    /// <summary>Raised with each requested path as it arrives, on the request's thread.</summary>
    public event Action<string>? Requested;

    /// <summary>Raised once for every request the server took, rejected ones too, when its response has ended.</summary>
    public event Action<AnsweredRequest>? Answered;

    public IReadOnlyList<string> Snapshot()
    {
        lock (_gate)
        {
            return _paths.ToArray();
        }
    }

    public int Count(string path)
    {
        var normalized = ContentPaths.NormalizeRulePath(path);
        lock (_gate)
        {
            return _paths.Count(p => p == normalized);
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _paths.Clear();
        }
    }

    internal void Add(string path)
    {
        lock (_gate)
        {
            _paths.Add(path);
        }

        Requested?.Invoke(path);
    }

    internal void Answer(AnsweredRequest answer) => Answered?.Invoke(answer);
}
