namespace Kelvo.ContentServer;

/// <summary>The relative paths requested so far, in arrival order; lets tests see what a client fetched.</summary>
public sealed class RequestLog
{
    private readonly object _gate = new();
    private readonly List<string> _paths = new();

    /// <summary>Raised with each requested path as it arrives, on the request's thread.</summary>
    public event Action<string>? Requested;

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
}
