using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>Loading progress for the loading view, fired through the framework's event pool.</summary>
public sealed class EventLoadingProgressArgs : GameEventArgs
{
    public static readonly int EventId = typeof(EventLoadingProgressArgs).GetHashCode();

    public float CurProgress { get; private set; }

    public float TotalProgress { get; private set; }

    public string Tips { get; private set; } = string.Empty;

    public override int Id => EventId;

    /// <summary>A pooled record; the framework returns it to the pool after delivery.</summary>
    public static EventLoadingProgressArgs Create(float curProgress, float totalProgress, string tips)
    {
        var e = ReferencePool.Acquire<EventLoadingProgressArgs>();
        e.Tips = tips;
        e.CurProgress = curProgress;
        e.TotalProgress = totalProgress;
        return e;
    }

    public override void Clear()
    {
        CurProgress = 0;
        TotalProgress = 0;
        Tips = string.Empty;
    }
}
