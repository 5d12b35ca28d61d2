namespace Kelvo.Framework;

public sealed class ResourceUpdateStartEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<ResourceUpdateStartEventArgs>();

    public override int Id => EventId;

    public string Name { get; set; } = string.Empty;

    public string DownloadPath { get; set; } = string.Empty;

    public string DownloadUri { get; set; } = string.Empty;

    public long CurrentLength { get; set; }

    public long CompressedLength { get; set; }

    public int RetryCount { get; set; }

    public override void Clear()
    {
        Name = DownloadPath = DownloadUri = string.Empty;
        CurrentLength = CompressedLength = 0;
        RetryCount = 0;
    }
}

public sealed class ResourceUpdateChangedEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<ResourceUpdateChangedEventArgs>();

    public override int Id => EventId;

    public string Name { get; set; } = string.Empty;

    public string DownloadPath { get; set; } = string.Empty;

    public string DownloadUri { get; set; } = string.Empty;

    public long CurrentLength { get; set; }

    public long CompressedLength { get; set; }

    public override void Clear()
    {
        Name = DownloadPath = DownloadUri = string.Empty;
        CurrentLength = CompressedLength = 0;
    }
}

public sealed class ResourceUpdateSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<ResourceUpdateSuccessEventArgs>();

    public override int Id => EventId;

    public string Name { get; set; } = string.Empty;

    public string DownloadPath { get; set; } = string.Empty;

    public string DownloadUri { get; set; } = string.Empty;

    public long Length { get; set; }

    public long CompressedLength { get; set; }

    public override void Clear()
    {
        Name = DownloadPath = DownloadUri = string.Empty;
        Length = CompressedLength = 0;
    }
}

public sealed class ResourceUpdateFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<ResourceUpdateFailureEventArgs>();

    public override int Id => EventId;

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
