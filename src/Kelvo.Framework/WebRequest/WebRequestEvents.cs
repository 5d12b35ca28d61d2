namespace Kelvo.Framework;

public sealed class WebRequestStartEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<WebRequestStartEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; set; }

    public string WebRequestUri { get; set; } = string.Empty;

    public object? UserData { get; set; }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        UserData = null;
    }
}

public sealed class WebRequestSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<WebRequestSuccessEventArgs>();

    private byte[] m_WebResponseBytes = [];

    public override int Id => EventId;

    public int SerialId { get; set; }

    public string WebRequestUri { get; set; } = string.Empty;

    public object? UserData { get; set; }

    public byte[] GetWebResponseBytes() => m_WebResponseBytes;

    public void SetWebResponseBytes(byte[] bytes) => m_WebResponseBytes = bytes ?? [];

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        UserData = null;
        m_WebResponseBytes = [];
    }
}

public sealed class WebRequestFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<WebRequestFailureEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; set; }

    public string WebRequestUri { get; set; } = string.Empty;

    public string ErrorMessage { get; set; } = string.Empty;

    public object? UserData { get; set; }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = ErrorMessage = string.Empty;
        UserData = null;
    }
}
