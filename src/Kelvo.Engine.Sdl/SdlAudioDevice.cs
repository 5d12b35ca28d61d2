/*
 * Plays decoded clips through SDL3, with clips cached by file path and live voices kept under the
 * integer ids that callers hold. OpenOrSilent is the way in and gives either this device or the
 * silent one. Play fills a new stream with the clip's bytes and binds it to the device; after that
 * Update, which the window backend calls from PollInput, tops up looping voices and drops those
 * that ran dry. Without regular Update calls a loop falls silent, and finished streams stay
 * allocated until Stop or Dispose.
 */
using Kelvo.Engine;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Engine.Sdl;

/// <summary>
/// The machine's sound output. Each clip is decoded once; every play gets a stream of its own on the
/// device, so the same sound can overlap itself (a button clicked twice quickly). Main thread only.
/// </summary>
public sealed unsafe class SdlAudioDevice : IAudioDevice
{
    private readonly SDL_AudioDeviceID m_Device;
    private readonly Dictionary<string, Clip> m_Clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Owns the streams: an entry's stream stays live until Stop removes the entry and destroys it.
    /// </summary>
    private readonly Dictionary<int, Voice> m_Voices = new();
    /// <summary>
    /// Raised before use, so the first id is 1 and 0 stays free as Play's answer for "nothing
    /// started". It is not lowered when a voice ends.
    /// </summary>
    private int m_NextVoice;
    private bool m_Disposed;

    private SdlAudioDevice(SDL_AudioDeviceID device) => m_Device = device;

    public bool IsAudible => true;

    /// <summary>Opens the default output device; a silent device (and one warning) when there is none.</summary>
    public static IAudioDevice OpenOrSilent()
    {
        try
        {
            // The sound servers' client libraries print their own notes while a machine without sound is probed.
            var device = NativeStderr.Silenced(() =>
            {
                if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
                {
                    return (Id: default(SDL_AudioDeviceID), Error: SDL_GetError());
                }

                var id = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
                // The error text is read before the subsystem is shut down, since later SDL calls
                // may replace it.
                var error = id == 0 ? SDL_GetError() : null;
                if (id == 0)
                {
                    // SDL counts subsystem starts, so a failed open gives its start back here;
                    // after a successful one Dispose does.
                    SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                }

                return (Id: id, Error: error);
            });
            if (device.Id != 0)
            {
                return new SdlAudioDevice(device.Id);
            }

            EngineLog.LogWarning($"No audio device is available ({device.Error}); sounds are silent.");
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

        // Only a successful decode is cached: a bad file is tried, and logged, again on each play.
        if (!m_Clips.TryGetValue(clip.FilePath, out var source))
        {
            SDL_AudioSpec spec;
            byte* buffer;
            uint length;
            if (!SDL_LoadWAV(clip.FilePath, &spec, &buffer, &length))
            {
                EngineLog.LogError($"Sound could not be decoded: {clip.FilePath}");
                return 0;
            }

            // The samples are copied into managed memory, so SDL's buffer can be freed at once and
            // loops can refill from the copy.
            source = new Clip(spec, new ReadOnlySpan<byte>(buffer, (int)length).ToArray());
            SDL_free(buffer);
            m_Clips[clip.FilePath] = source;
        }

        // SDL needs an address, which a property's value does not have. The output format is left
        // null because binding sets it to the device's.
        var spec2 = source.Spec;
        var stream = SDL_CreateAudioStream(&spec2, null);
        if (stream == null || !SDL_BindAudioStream(m_Device, stream))
        {
            EngineLog.LogError($"Sound could not be played: {clip.FilePath}: {SDL_GetError()}");
            if (stream != null)
            {
                SDL_DestroyAudioStream(stream);
            }

            return 0;
        }

        SDL_SetAudioStreamGain(stream, Math.Clamp(volume, 0f, 1f));
        var voice = new Voice((IntPtr)stream, source, loop);
        Queue(voice);
        var id = ++m_NextVoice;
        m_Voices[id] = voice;
        return id;
    }

    /// <summary>
    /// SDL copies the bytes into the stream, so the pin need last only for the call. A one-shot is
    /// flushed so that the converter plays out the tail it holds back; a loop is not, because more
    /// data follows.
    /// </summary>
    private static void Queue(Voice v)
    {
        fixed (byte* data = v.Clip.Samples)
        {
            SDL_PutAudioStreamData(v.Stream, (IntPtr)data, v.Clip.Samples.Length);
        }

        if (!v.Loop)
        {
            SDL_FlushAudioStream(v.Stream);
        }
    }

    public void Stop(int voice)
    {
        if (m_Voices.Remove(voice, out var v))
        {
            SDL_DestroyAudioStream(v.Stream);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (m_Voices.TryGetValue(voice, out var v))
        {
            SDL_SetAudioStreamGain(v.Stream, Math.Clamp(volume, 0f, 1f));
        }
    }

    public bool IsPlaying(int voice) => m_Voices.TryGetValue(voice, out var v) && SDL_GetAudioStreamQueued(v.Stream) > 0;

    public void Update()
    {
        List<int>? ended = null;
        foreach (var (id, v) in m_Voices)
        {
            // Counts bytes in the clip's own format, so it compares with Samples.Length. For a
            // 1000-byte loop, 400 left leads to a refill and 1400 queued; 1000 or more is left
            // alone.
            var queued = SDL_GetAudioStreamQueued(v.Stream);
            if (v.Loop)
            {
                // Keep one more pass of the clip queued behind the one playing.
                if (queued < v.Clip.Samples.Length)
                {
                    Queue(v);
                }
            }
            else if (queued <= 0)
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
        // Works on a copy of the keys because Stop removes entries. The streams go before the
        // device they are bound to.
        foreach (var id in m_Voices.Keys.ToArray())
        {
            Stop(id);
        }

        m_Clips.Clear();
        SDL_CloseAudioDevice(m_Device);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }

    private sealed record Clip(SDL_AudioSpec Spec, byte[] Samples);

    /// <summary>
    /// The stream is held as IntPtr because a record cannot have a pointer field; Stream casts it
    /// back.
    /// </summary>
    private readonly record struct Voice(IntPtr Handle, Clip Clip, bool Loop)
    {
        public SDL_AudioStream* Stream => (SDL_AudioStream*)Handle;
    }
}
