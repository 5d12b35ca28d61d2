/*
 * Drives `SoundComponent` through whole frames and watches what reaches the sound output.
 * `PlaySound` hands back a serial id, `m_Engine.Step()` completes the load, and the outcome
 * arrives as a success or failure event. The constructor routes playback to `RecordingOutput`,
 * which keeps the calls and voices for the assertions; the last test builds a second component
 * that keeps its default output instead.
 */
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;

namespace Kelvo.Framework.Tests;

public sealed class SoundModuleTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();
    private readonly SoundComponent m_Sound;
    private readonly RecordingOutput m_Output = new();

    public SoundModuleTests()
    {
        m_Sound = new SceneObject("Sound").AddComponent<SoundComponent>();
        m_Sound.Output = m_Output;
        var dir = Path.Combine(m_Engine.Options.DataPath, "Sounds");
        Directory.CreateDirectory(dir);
        // A few bytes are enough, since the tests look at paths, volume and looping and not at
        // audio data.
        File.WriteAllBytes(Path.Combine(dir, "click.wav"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(dir, "boom.wav"), [4]);
    }

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Records path, volume and looping of each call and drops pitch, pan and start time. `Played`
    /// and `Voices` grow together, so the same index in both refers to one call.
    /// </summary>
    private sealed class RecordingOutput : ISoundOutput
    {
        public readonly List<(string Path, float Volume, bool Loop)> Played = new();

        public sealed class Voice : ISoundVoice
        {
            /// <summary>
            /// Starts true and does not run out by itself, so a false value shows that the voice
            /// was stopped.
            /// </summary>
            public bool IsPlaying { get; set; } = true;

            public float Volume { get; set; }

            public void Stop() => IsPlaying = false;
        }

        public readonly List<Voice> Voices = new();

        public ISoundVoice Play(object soundAsset, float volume, bool loop, float pitch, float panStereo, float startTime)
        {
            // Backslashes are turned round so that the path assertions also hold on Windows.
            Played.Add((((FileAsset)soundAsset).FullPath.Replace('\\', '/'), volume, loop));
            var v = new Voice { Volume = volume };
            Voices.Add(v);
            return v;
        }
    }

    [Fact]
    public void A_sound_plays_by_asset_name_in_its_group_with_the_pooled_parameters_returned()
    {
        Assert.True(m_Sound.AddSoundGroup("UISound", 2));
        // A repeated group name is refused with false, not with an exception.
        Assert.False(m_Sound.AddSoundGroup("UISound", 5));
        var p = PlaySoundParams.Create();
        p.VolumeInSoundGroup = 0.5f;
        p.Loop = true;
        var ok = new List<int>();
        m_Sound.PlaySoundSuccess += e => ok.Add(e.SerialId);

        var id = m_Sound.PlaySound("Sounds/click.wav", "UISound", 50, p);
        // The id is valid before the asset has loaded; the sound counts as loading until the next
        // frame.
        Assert.True(m_Sound.IsLoadingSound(id));
        m_Engine.Step();

        Assert.Equal([id], ok);
        var played = Assert.Single(m_Output.Played);
        Assert.EndsWith("Sounds/click.wav", played.Path);
        Assert.Equal((0.5f, true), (played.Volume, played.Loop));
        // The parameters taken by `Create` are back in the pool once the sound has started, so a
        // caller must not go on using `p`.
        Assert.Equal(1, ReferencePool.CountUnused(typeof(PlaySoundParams)));
        Assert.True(m_Sound.StopSound(id));
        Assert.False(m_Output.Voices[0].IsPlaying);
    }

    [Fact]
    public void A_full_group_gives_a_lower_priority_agent_away_and_ignores_a_sound_below_all()
    {
        // With one agent the group is full after one sound, and the flag protects that sound from
        // another of equal priority.
        m_Sound.AddSoundGroup("Fx", soundGroupAvoidBeingReplacedBySamePriority: true, soundGroupMute: false, soundGroupVolume: 1f, soundAgentHelperCount: 1);
        var errors = new List<PlaySoundErrorCode>();
        m_Sound.PlaySoundFailure += e => errors.Add(e.ErrorCode);

        m_Sound.PlaySound("Sounds/click.wav", "Fx", 0, new PlaySoundParams { Priority = 5 });
        m_Engine.Step();
        m_Sound.PlaySound("Sounds/boom.wav", "Fx", 0, new PlaySoundParams { Priority = 5 });
        m_Engine.Step();
        // Priority 5 against 5 is refused; below, 6 against 5 takes the agent.
        Assert.Equal([PlaySoundErrorCode.IgnoredDueToLowPriority], errors);

        m_Sound.PlaySound("Sounds/boom.wav", "Fx", 0, new PlaySoundParams { Priority = 6 });
        m_Engine.Step();
        // The two calls are the first click and the later boom; the refused one never reached the
        // output.
        Assert.Equal(2, m_Output.Played.Count);
        Assert.False(m_Output.Voices[0].IsPlaying);
        Assert.Equal("Sounds/boom.wav", m_Sound.GetSoundGroup("Fx")!.Agents[0].SoundAssetName);

        m_Sound.PlaySound("Sounds/click.wav", "NoGroup");
        m_Sound.PlaySound("Sounds/none.wav", "Fx");
        m_Engine.Step();
        // `errors` is not cleared in between, so the first refusal is still at its head.
        Assert.Equal([PlaySoundErrorCode.IgnoredDueToLowPriority, PlaySoundErrorCode.SoundGroupNotExist, PlaySoundErrorCode.LoadAssetFailure], errors);
    }

    [Fact]
    public void By_default_sounds_go_to_the_engines_audio_device_which_is_silent_without_a_backend()
    {
        // Removes the component that has the recording output, so the new one plays through its
        // default.
        EngineObject.Destroy(m_Sound.SceneObject);
        var sound = new SceneObject("S2").AddComponent<SoundComponent>();
        sound.AddSoundGroup("UISound", 1);
        var ok = 0;
        sound.PlaySoundSuccess += _ => ok++;
        sound.PlaySound("Sounds/click.wav", "UISound");
        m_Engine.Step();
        Assert.Equal(1, ok);
        // Success is reported although the agent is not playing, so the event alone does not prove
        // that anything is audible.
        Assert.False(sound.GetSoundGroup("UISound")!.Agents[0].IsPlaying);

        var device = new RecordingAudioDevice();
        // `Audio.Device` is static; without the restore in `finally`, a failed step would leave
        // this recorder in place for later tests.
        var before = Audio.Device;
        Audio.Device = device;
        try
        {
            sound.PlaySound("Sounds/boom.wav", "UISound");
            m_Engine.Step();
        }
        finally
        {
            Audio.Device = before;
        }

        // The click was played before the device was swapped in, so only the boom is recorded.
        Assert.Equal(["boom.wav"], device.Played.Select(p => Path.GetFileName(p.Path)));
    }
}
