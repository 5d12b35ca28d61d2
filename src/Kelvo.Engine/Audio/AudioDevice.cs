namespace Kelvo.Engine;

/// <summary>
/// Where sounds are played. Voices are small positive ids; an id that is no longer playing is simply
/// ignored, so callers need not track when a sound ended.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False for the silent device: sounds are accepted and not heard.</summary>
    bool IsAudible { get; }

    int Play(AudioClip clip, float volume = 1f, bool loop = false);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice);

    /// <summary>Runs once per frame: restarts looping voices and forgets finished ones.</summary>
    void Update();
}

/// <summary>The device when the machine has none (or headless): every call succeeds and nothing sounds.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private int m_NextVoice;

    public bool IsAudible => false;

    public int Play(AudioClip clip, float volume = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return ++m_NextVoice;
    }

    public void Stop(int voice)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public bool IsPlaying(int voice) => false;

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>The engine's audio device; the window backend installs a real one when the machine has sound.</summary>
public static class Audio
{
    private sealed class HostFields
    {
        public IAudioDevice Device = new SilentAudioDevice();
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static IAudioDevice Device
    {
        get => Host.Device;
        set => Host.Device = value ?? new SilentAudioDevice();
    }
}
