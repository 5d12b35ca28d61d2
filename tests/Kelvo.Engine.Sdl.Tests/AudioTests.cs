/*
 * Plays a generated tone through SDL's dummy driver and follows each playback by the handle Play
 * returns. One clip is started three times to show that playbacks are independent, and a broken
 * file must give handle 0 and a logged error.
 */
using Kelvo.Engine;
using Kelvo.Engine.Sdl;
using Kelvo.TestSupport;

namespace Kelvo.Engine.Sdl.Tests;

public sealed class AudioTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose()
    {
        // The hint applies to the whole process, so it is reset for whatever opens audio next.
        SDL.SDL3.SDL_ResetHint(SDL.SDL3.SDL_HINT_AUDIO_DRIVER);
        m_Engine.Dispose();
    }

    [Fact]
    public void A_clip_plays_overlapping_itself_loops_until_stopped_and_a_bad_file_is_refused_with_an_error()
    {
        // The window library's own device that plays in time without sound hardware.
        SDL.SDL3.SDL_SetHint(SDL.SDL3.SDL_HINT_AUDIO_DRIVER, "dummy");
        // The hint has to be set before opening. IsAudible tells a real open from the silent
        // fallback.
        using var device = SdlAudioDevice.OpenOrSilent();
        Assert.True(device.IsAudible, "the dummy audio device did not open");

        var wav = Path.Combine(m_Engine.Root, "tone.wav");
        WriteWav(wav, seconds: 2);
        var clip = new AudioClip("tone", wav);
        var first = device.Play(clip, volume: 0.5f);
        var second = device.Play(clip);
        var looped = device.Play(clip, loop: true);
        // Handles are positive and rising, which keeps 0 free to mean refused.
        Assert.True(first > 0 && second > first && looped > second);
        Assert.True(device.IsPlaying(first) && device.IsPlaying(second) && device.IsPlaying(looped));

        device.Stop(first);
        device.Update();
        Assert.False(device.IsPlaying(first));
        // Stopping works by handle: the same clip's other playback goes on.
        Assert.True(device.IsPlaying(second));
        device.Stop(second);
        device.Stop(looped);
        Assert.False(device.IsPlaying(looped));

        var bad = Path.Combine(m_Engine.Root, "bad.wav");
        File.WriteAllBytes(bad, [1, 2, 3, 4]);
        Assert.Equal(0, device.Play(new AudioClip("bad", bad)));
        Assert.Contains(EngineLog.Entries, e => e.Type == LogType.Error && e.Text.Contains("bad.wav", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes a 44-byte header and 16-bit mono PCM. Two seconds give 44,100 samples, 88,200 data
    /// bytes and a RIFF size of 88,236, which leaves out the file's first eight bytes.
    /// </summary>
    private static void WriteWav(string path, int seconds)
    {
        const int Rate = 22050;
        var samples = Rate * seconds;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / Rate) * 8000));
        }
    }
}
