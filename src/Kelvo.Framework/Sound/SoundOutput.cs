namespace Kelvo.Framework;

/// <summary>One sound being played by an output device.</summary>
public interface ISoundVoice
{
    bool IsPlaying { get; }

    float Volume { set; }

    void Stop();
}

/// <summary>
/// The audio device behind the sound module. A window backend with audio installs its own as
/// <see cref="SoundOutput.Default"/>; without one the module plays silently.
/// </summary>
public interface ISoundOutput
{
    /// <summary>Starts a loaded sound asset; null when the device cannot play it.</summary>
    ISoundVoice? Play(object soundAsset, float volume, bool loop, float pitch, float panStereo, float startTime);
}

public static class SoundOutput
{
    private static ISoundOutput? s_Default;

    public static ISoundOutput Default
    {
        get => s_Default ?? SilentSoundOutput.Instance;
        set => s_Default = value;
    }
}

/// <summary>An output with no device: every sound ends as soon as it starts.</summary>
public sealed class SilentSoundOutput : ISoundOutput
{
    public static readonly SilentSoundOutput Instance = new();

    private sealed class SilentVoice : ISoundVoice
    {
        public static readonly SilentVoice Shared = new();

        public bool IsPlaying => false;

        public float Volume
        {
            set { }
        }

        public void Stop()
        {
        }
    }

    public ISoundVoice Play(object soundAsset, float volume, bool loop, float pitch, float panStereo, float startTime) => SilentVoice.Shared;
}
