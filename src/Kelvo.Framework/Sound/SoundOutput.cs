using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>One sound being played by an output device.</summary>
public interface ISoundVoice
{
    bool IsPlaying { get; }

    float Volume { set; }

    void Stop();
}

/// <summary>
/// The audio device behind the sound module. By default sounds go to the engine's audio device, which a
/// window backend with audio installs; without one the engine's device is silent.
/// </summary>
public interface ISoundOutput
{
    /// <summary>Starts a loaded sound asset; null when the device cannot play it.</summary>
    ISoundVoice? Play(object soundAsset, float volume, bool loop, float pitch, float panStereo, float startTime);
}

public static class SoundOutput
{
    private sealed class HostFields
    {
        public ISoundOutput? Default;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static ISoundOutput Default
    {
        get => Host.Default ?? EngineSoundOutput.Instance;
        set => Host.Default = value;
    }
}

/// <summary>Plays sound files (or clips) on the engine's audio device.</summary>
public sealed class EngineSoundOutput : ISoundOutput
{
    public static readonly EngineSoundOutput Instance = new();

    private sealed class Voice(IAudioDevice device, int id) : ISoundVoice
    {
        public bool IsPlaying => device.IsPlaying(id);

        public float Volume
        {
            set => device.SetVolume(id, value);
        }

        public void Stop() => device.Stop(id);
    }

    public ISoundVoice? Play(object soundAsset, float volume, bool loop, float pitch, float panStereo, float startTime)
    {
        var clip = soundAsset switch
        {
            AudioClip c => c,
            FileAsset f => new AudioClip(f.Name, f.FullPath),
            _ => null,
        };
        if (clip is null)
        {
            return null;
        }

        var device = Audio.Device;
        return new Voice(device, device.Play(clip, volume, loop));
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
