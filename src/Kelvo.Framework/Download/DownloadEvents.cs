namespace Kelvo.Framework;

public sealed class DownloadStartEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<DownloadStartEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; set; }

    public string DownloadPath { get; set; } = string.Empty;

    public string DownloadUri { get; set; } = string.Empty;

    public long CurrentLength { get; set; }

    public object? UserData { get; set; }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = DownloadUri = string.Empty;
        CurrentLength = 0;
        UserData = null;
    }
}

public sealed class DownloadUpdateEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<DownloadUpdateEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; set; }

    public string DownloadPath { get; set; } = string.Empty;

    public string DownloadUri { get; set; } = string.Empty;

    public long CurrentLength { get; set; }

    public object? UserData { get; set; }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = DownloadUri = string.Empty;
        CurrentLength = 0;
        UserData = null;
    }
}

public sealed class DownloadSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<DownloadSuccessEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; set; }

    public string DownloadPath { get; set; } = string.Empty;

    public string DownloadUri { get; set; } = string.Empty;

    public long CurrentLength { get; set; }

    public object? UserData { get; set; }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = DownloadUri = string.Empty;
        CurrentLength = 0;
        UserData = null;
    }
}

public sealed class DownloadFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<DownloadFailureEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; set; }

    public string DownloadPath { get; set; } = string.Empty;

    public string DownloadUri { get; set; } = string.Empty;

    public string ErrorMessage { get; set; } = string.Empty;

    public object? UserData { get; set; }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = DownloadUri = ErrorMessage = string.Empty;
        UserData = null;
    }
}
