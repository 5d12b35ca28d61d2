/*
 * Plays clips through raylib and identifies each play by a voice number. OpenOrSilent is the only
 * way to get an instance, since it first has to start the audio device. Play caches the decoded
 * sound by path and starts an alias of it; Stop, SetVolume and IsPlaying find that alias by its
 * number. Update has to be called regularly, because it restarts looping voices and releases
 * finished ones. Dispose ends the voices, then the clips, then the device.
 */
using Kelvo.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kelvo.Engine.Raylib;

/// <summary>
/// The machine's sound output. Each clip is decoded once; every play gets an alias of it, so the same
/// sound can overlap itself (a button clicked twice quickly). Main thread only.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Decoded sounds by exact, case-sensitive file path, kept until Dispose because aliases play
    /// from their data.
    /// </summary>
    private readonly Dictionary<string, Sound> m_Clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> m_Voices = new();
    /// <summary>
    /// Last number handed out; the first voice is 1, which leaves 0 to mean that nothing was
    /// played.
    /// </summary>
    private int m_NextVoice;
    private bool m_Disposed;

    private RaylibAudioDevice()
    {
    }

    public bool IsAudible => true;

    /// <summary>Opens the default output device; a silent device (and one warning) when there is none.</summary>
    public static IAudioDevice OpenOrSilent()
    {
        try
        {
            if (NativeStderr.Silenced(() =>
                {
                    // The library's own failure note would repeat the warning below.
                    RL.SetTraceLogLevel(TraceLogLevel.Error);
                    // The finally block resets the library's logging even when initialisation
                    // throws, for example because the native library is missing.
                    try
                    {
                        RL.InitAudioDevice();
                        return (bool)RL.IsAudioDeviceReady();
                    }
                    finally
                    {
                        RaylibLog.Quiet();
                    }
                }))
            {
                return new RaylibAudioDevice();
            }

            EngineLog.LogWarning("No audio device is available; sounds are silent.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            EngineLog.LogWarning($"Audio could not be started ({ex.Message}); sounds are silent.");
        }

        return new SilentAudioDevice();
    }

    public int Play(AudioClip clip, float volume = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (m_Disposed)
        {
            return 0;
        }

        // Only a valid sound is cached, so a file that failed to decode is tried and logged again
        // at the next play.
        if (!m_Clips.TryGetValue(clip.FilePath, out var source))
        {
            source = RL.LoadSound(clip.FilePath);
            if (!RL.IsSoundValid(source))
            {
                EngineLog.LogError($"Sound could not be decoded: {clip.FilePath}");
                return 0;
            }

            m_Clips[clip.FilePath] = source;
        }

        var alias = RL.LoadSoundAlias(source);
        RL.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(alias);
        var id = ++m_NextVoice;
        m_Voices[id] = new Voice(alias, loop);
        return id;
    }

    /// <summary>
    /// Unknown or already released numbers are ignored, so stopping a voice twice does nothing the
    /// second time.
    /// </summary>
    public void Stop(int voice)
    {
        if (m_Voices.Remove(voice, out var v))
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (m_Voices.TryGetValue(voice, out var v))
        {
            RL.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    public bool IsPlaying(int voice) => m_Voices.TryGetValue(voice, out var v) && RL.IsSoundPlaying(v.Sound);

    public void Update()
    {
        // Ended voices are collected first and stopped after the loop, as Stop removes entries
        // from the dictionary being walked.
        List<int>? ended = null;
        foreach (var (id, v) in m_Voices)
        {
            if (RL.IsSoundPlaying(v.Sound))
            {
                continue;
            }

            if (v.Loop)
            {
                // A loop restarts at the first update after its sound ends, so any gap depends on
                // how often Update runs.
                RL.PlaySound(v.Sound);
            }
            else
            {
                (ended ??= new List<int>()).Add(id);
            }
        }

        if (ended is not null)
        {
            foreach (var id in ended)
            {
                Stop(id);
            }
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        // Iterates over a copy of the keys because Stop removes entries. Aliases share their
        // source's samples, so they go before the clips, and the device closes last.
        foreach (var id in m_Voices.Keys.ToArray())
        {
            Stop(id);
        }

        foreach (var s in m_Clips.Values)
        {
            RL.UnloadSound(s);
        }

        m_Clips.Clear();
        RL.CloseAudioDevice();
    }

    private readonly record struct Voice(Sound Sound, bool Loop);
}
