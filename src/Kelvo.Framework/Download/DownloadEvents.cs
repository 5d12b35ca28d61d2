/*
 * Carries news of a download to event handlers as pooled records. Start, update and success share
 * one set of fields, while failure has an error text in place of the length. Each sealed type
 * passes itself as TSelf and so has its own EventId to subscribe by.
 */
namespace Kelvo.Framework;

/// <summary>What a download's start, update and success events carry; they differ only in when they are fired.</summary>
public abstract class DownloadEventArgs<TSelf> : GameEventArgs<TSelf>
    where TSelf : DownloadEventArgs<TSelf>
{
    public int SerialId { get; set; }

    public string DownloadPath { get; set; } = string.Empty;

    public string DownloadUri { get; set; } = string.Empty;

    public long CurrentLength { get; set; }

    public object? UserData { get; set; }

    /// <summary>
    /// Drops UserData too, so an idle record in the pool does not keep the caller's object alive.
    /// </summary>
    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = DownloadUri = string.Empty;
        CurrentLength = 0;
        UserData = null;
    }
}

public sealed class DownloadStartEventArgs : DownloadEventArgs<DownloadStartEventArgs>
{
}

public sealed class DownloadUpdateEventArgs : DownloadEventArgs<DownloadUpdateEventArgs>
{
}

public sealed class DownloadSuccessEventArgs : DownloadEventArgs<DownloadSuccessEventArgs>
{
}

public sealed class DownloadFailureEventArgs : GameEventArgs<DownloadFailureEventArgs>
{
    public int SerialId { get; set; }

    public string DownloadPath { get; set; } = string.Empty;

    public string DownloadUri { get; set; } = string.Empty;

    public string ErrorMessage { get; set; } = string.Empty;

    public object? UserData { get; set; }

    /// <summary>
    /// A property added to this type must be reset here as well.
    /// </summary>
    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = DownloadUri = ErrorMessage = string.Empty;
        UserData = null;
    }
}
