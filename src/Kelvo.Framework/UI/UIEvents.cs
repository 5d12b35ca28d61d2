/*
 * Carries the outcome of opening or closing a UI form to listeners. UIManager takes a record from
 * the reference pool, fills it and raises it; Clear puts the fields back to their defaults, so a
 * reused record carries nothing over and keeps no form, group or user data alive. Listeners should
 * copy what they need rather than hold on to the record.
 */
namespace Kelvo.Framework;

public sealed class OpenUIFormSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<OpenUIFormSuccessEventArgs>();

    public override int Id => EventId;

    public UIForm? UIForm { get; set; }

    public float Duration { get; set; }

    public object? UserData { get; set; }

    public override void Clear()
    {
        UIForm = null;
        Duration = 0;
        UserData = null;
    }
}

public sealed class OpenUIFormFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<OpenUIFormFailureEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; set; }

    public string UIFormAssetName { get; set; } = string.Empty;

    public string UIGroupName { get; set; } = string.Empty;

    public bool PauseCoveredUIForm { get; set; }

    public string ErrorMessage { get; set; } = string.Empty;

    public object? UserData { get; set; }

    public override void Clear()
    {
        SerialId = 0;
        UIFormAssetName = UIGroupName = ErrorMessage = string.Empty;
        PauseCoveredUIForm = false;
        UserData = null;
    }
}

public sealed class CloseUIFormCompleteEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<CloseUIFormCompleteEventArgs>();

    public override int Id => EventId;

    /// <summary>
    /// Read from the form before it is recycled; the event carries no form, because the instance
    /// has been handed back for release by then.
    /// </summary>
    public int SerialId { get; set; }

    public string UIFormAssetName { get; set; } = string.Empty;

    public UIGroup? UIGroup { get; set; }

    public object? UserData { get; set; }

    public override void Clear()
    {
        SerialId = 0;
        UIFormAssetName = string.Empty;
        UIGroup = null;
        UserData = null;
    }
}
