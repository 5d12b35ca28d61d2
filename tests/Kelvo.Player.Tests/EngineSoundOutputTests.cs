/*
 * Checks that EngineSoundOutput passes sound files to the engine's audio device and returns a
 * voice that controls the playback. One test installs a recording device and reads back what
 * reached it; the other leaves the device alone and expects a voice that never sounds.
 */
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.Player;
using Kelvo.TestSupport;

namespace Kelvo.Player.Tests;

public sealed class EngineSoundOutputTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();
    private readonly string m_File = Path.GetTempFileName();

    public void Dispose()
    {
        m_Engine.Dispose();
        File.Delete(m_File);
    }

    [Fact]
    public void Sound_files_play_on_the_engines_audio_device_and_the_voice_controls_them()
    {
        var device = new RecordingAudioDevice();
        // The device is static, so it must be set before Play is called.
        Audio.Device = device;
        var output = new EngineSoundOutput();

        var voice = output.Play(new FileAsset("click", m_File), 0.4f, loop: true, pitch: 1f, panStereo: 0f, startTime: 0f);

        Assert.NotNull(voice);
        // Single also proves that one Play call starts the sound once.
        Assert.Equal((m_File, 0.4f, true), device.Played.Single());
        Assert.True(voice.IsPlaying);
        voice.Volume = 0.1f;
        Assert.Equal(0.1f, device.Volume);
        voice.Stop();
        Assert.False(voice.IsPlaying);
        // An asset that is not a FileAsset gives no voice instead of an exception.
        Assert.Null(output.Play(new object(), 1f, false, 1f, 0f, 0f));
    }

    [Fact]
    public void Without_a_device_sounds_are_accepted_and_silent()
    {
        var voice = new EngineSoundOutput().Play(new FileAsset("click", m_File), 1f, false, 1f, 0f, 0f);
        Assert.NotNull(voice);
        Assert.False(voice.IsPlaying);
        Assert.False(Audio.Device.IsAudible);
    }
}
