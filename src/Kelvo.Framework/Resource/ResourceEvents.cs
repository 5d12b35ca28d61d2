/*
 * Carries the data of one resource's update, from start through progress to success or failure, as
 * mutable event objects. Start, changed and success share a generic base that passes the concrete
 * type on to GameEventArgs as TSelf; failure derives from GameEventArgs directly. Each Clear puts
 * the properties declared in its own class back to their initial values, so a property added later
 * needs a reset there too.
 */
namespace Kelvo.Framework;

/// <summary>What the start, changed and success events of one resource's update have in common.</summary>
public abstract class ResourceUpdateEventArgs<TSelf> : GameEventArgs<TSelf>
    where TSelf : ResourceUpdateEventArgs<TSelf>
{
    public string Name { get; set; } = string.Empty;

    public string DownloadPath { get; set; } = string.Empty;

    public string DownloadUri { get; set; } = string.Empty;

    public long CompressedLength { get; set; }

    public override void Clear()
    {
        // Empty rather than null, as the initializers set them, so a cleared object still honours
        // the non-nullable types.
        Name = DownloadPath = DownloadUri = string.Empty;
        CompressedLength = 0;
    }
}

public sealed class ResourceUpdateStartEventArgs : ResourceUpdateEventArgs<ResourceUpdateStartEventArgs>
{
    public long CurrentLength { get; set; }

    public int RetryCount { get; set; }

    public override void Clear()
    {
        // Resets the four shared properties; without this call they would keep the previous
        // values.
        base.Clear();
        CurrentLength = 0;
        RetryCount = 0;
    }
}

public sealed class ResourceUpdateChangedEventArgs : ResourceUpdateEventArgs<ResourceUpdateChangedEventArgs>
{
    public long CurrentLength { get; set; }

    public override void Clear()
    {
        base.Clear();
        CurrentLength = 0;
    }
}

public sealed class ResourceUpdateSuccessEventArgs : ResourceUpdateEventArgs<ResourceUpdateSuccessEventArgs>
{
    public long Length { get; set; }

    public override void Clear()
    {
        base.Clear();
        Length = 0;
    }
}

/// <summary>
/// Inherits none of the shared update properties, so its Clear must reset all five by itself.
/// </summary>
public sealed class ResourceUpdateFailureEventArgs : GameEventArgs<ResourceUpdateFailureEventArgs>
{
    public string Name { get; set; } = string.Empty;

    public string DownloadUri { get; set; } = string.Empty;

    public int RetryCount { get; set; }

    public int TotalRetryCount { get; set; }

    public string ErrorMessage { get; set; } = string.Empty;

    public override void Clear()
    {
        Name = DownloadUri = ErrorMessage = string.Empty;
        RetryCount = TotalRetryCount = 0;
    }
}
