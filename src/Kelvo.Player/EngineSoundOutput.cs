using Kelvo.Engine;
using Kelvo.Framework;

namespace Kelvo.Player;

/// <summary>
/// The sound module's output on the engine's audio device (the window's, or the silent one). Sound assets
/// arrive as files; pitch, pan and start time are not supported by the device and are ignored.
/// </summary>
public sealed class EngineSoundOutput : ISoundOutput
{
    public ISoundVoice? Play(object soundAsset, float volume, bool loop, float pitch, float panStereo, float startTime)
    {
        var clip = soundAsset switch
        {
            AudioClip c => c,
            FileAsset f => new AudioClip(f.Name, f.FullPath),
            string path when File.Exists(path) => new AudioClip(Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path)),
            _ => null,
        };
        if (clip is null)
        {
            return null;
        }

        var device = Audio.Device;
        var voice = device.Play(clip, volume, loop);
        return voice == 0 ? null : new Voice(device, voice);
    }

    private sealed class Voice : ISoundVoice
    {
        private readonly IAudioDevice m_Device;
        private readonly int m_Id;

        public Voice(IAudioDevice device, int id)
        {
            m_Device = device;
            m_Id = id;
        }

        public bool IsPlaying => m_Device.IsPlaying(m_Id);

        public float Volume
        {
            set => m_Device.SetVolume(m_Id, value);
        }

        public void Stop() => m_Device.Stop(m_Id);
    }
}
