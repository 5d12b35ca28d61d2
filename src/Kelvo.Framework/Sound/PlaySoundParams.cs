/*
 * Carries the playback options of a single PlaySound call. Create takes an instance from the
 * reference pool and marks it, and SoundComponent gives back only marked instances once the play
 * has started or failed. An instance made with new stays unmarked and remains the caller's to
 * reuse.
 */
namespace Kelvo.Framework;

/// <summary>How one sound plays. Taken from the reference pool by <see cref="Create"/> and given back after use.</summary>
public sealed class PlaySoundParams : IReference
{
    public const float DefaultTime = 0f;
    public const bool DefaultMute = false;
    public const bool DefaultLoop = false;
    public const int DefaultPriority = 0;
    public const float DefaultVolume = 1f;
    public const float DefaultFadeInSeconds = 0f;
    public const float DefaultPitch = 1f;
    public const float DefaultPanStereo = 0f;
    public const float DefaultSpatialBlend = 0f;
    public const float DefaultMaxDistance = 100f;
    public const float DefaultDopplerLevel = 1f;

    public PlaySoundParams()
    {
        // Volume, pitch, max distance and Doppler level have non-zero defaults, so a fresh
        // instance needs the same reset as a recycled one.
        Clear();
    }

    public float Time { get; set; }

    public bool MuteInSoundGroup { get; set; }

    public bool Loop { get; set; }

    public int Priority { get; set; }

    public float VolumeInSoundGroup { get; set; }

    public float FadeInSeconds { get; set; }

    public float Pitch { get; set; }

    public float PanStereo { get; set; }

    public float SpatialBlend { get; set; }

    public float MaxDistance { get; set; }

    public float DopplerLevel { get; set; }

    /// <summary>Taken from the pool: the sound module returns it once the sound has started (or failed).</summary>
    internal bool Referenced { get; private set; }

    /// <summary>
    /// Don't touch the result after passing it to PlaySound: a missing group releases it before
    /// that call even returns.
    /// </summary>
    public static PlaySoundParams Create()
    {
        var p = ReferencePool.Acquire<PlaySoundParams>();
        p.Referenced = true;
        return p;
    }

    public void Clear()
    {
        Time = DefaultTime;
        MuteInSoundGroup = DefaultMute;
        Loop = DefaultLoop;
        Priority = DefaultPriority;
        VolumeInSoundGroup = DefaultVolume;
        FadeInSeconds = DefaultFadeInSeconds;
        Pitch = DefaultPitch;
        PanStereo = DefaultPanStereo;
        SpatialBlend = DefaultSpatialBlend;
        MaxDistance = DefaultMaxDistance;
        DopplerLevel = DefaultDopplerLevel;
        // Drops the pooled mark too, so SoundComponent won't release the instance again until
        // Create marks it anew.
        Referenced = false;
    }
}
