namespace Kelvo.ContentServer;

/// <summary>What a content server serves and where it listens. It always binds to 127.0.0.1.</summary>
public sealed class ContentServerOptions
{
    public const int DefaultPort = 8088;

    /// <summary>The folder served as the site root.</summary>
    public required string Root { get; init; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Fault switches to start with; the host keeps this instance, so later changes apply at once.</summary>
    public ContentFaults? Faults { get; init; }
}
