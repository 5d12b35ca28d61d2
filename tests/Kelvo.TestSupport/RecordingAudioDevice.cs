using Kelvo.Engine;

namespace Kelvo.TestSupport;

/// <summary>An audio device that plays nothing and keeps what it was asked to play.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly HashSet<int> m_Playing = new();

    public List<(string Path, float Volume, bool Loop)> Played { get; } = new();

    /// <summary>The volume last set on any voice.</summary>
    public float Volume { get; private set; }

    public bool IsAudible => true;

    public int Play(AudioClip clip, float volume = 1, bool loop = false)
    {
        Played.Add((clip.FilePath, volume, loop));
        m_Playing.Add(Played.Count);
        return Played.Count;
    }

    public void Stop(int voice) => m_Playing.Remove(voice);

    public void SetVolume(int voice, float volume) => Volume = volume;

    public bool IsPlaying(int voice) => m_Playing.Contains(voice);

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}
