/*
 * Defines the two outcomes SoundComponent reports for a play. It acquires the objects from the
 * reference pool, fills them and raises them, so their contents hold only while the event is
 * handled. SerialId matches the value PlaySound returned.
 */
namespace Kelvo.Framework;

public sealed class PlaySoundSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<PlaySoundSuccessEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; set; }

    public string SoundAssetName { get; set; } = string.Empty;

    public SoundAgent? SoundAgent { get; set; }

    public object? UserData { get; set; }

    public override void Clear()
    {
        // Resets every property, so a reused object shows nothing of an earlier sound and doesn't
        // keep its agent or user data alive.
        SerialId = 0;
        SoundAssetName = string.Empty;
        SoundAgent = null;
        UserData = null;
    }
}

public sealed class PlaySoundFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<PlaySoundFailureEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; set; }

    public string SoundAssetName { get; set; } = string.Empty;

    public string SoundGroupName { get; set; } = string.Empty;

    public PlaySoundErrorCode ErrorCode { get; set; }

    public string ErrorMessage { get; set; } = string.Empty;

    public object? UserData { get; set; }

    public override void Clear()
    {
        SerialId = 0;
        SoundAssetName = SoundGroupName = ErrorMessage = string.Empty;
        ErrorCode = PlaySoundErrorCode.Unknown;
        UserData = null;
    }
}
