/*
 * Plays sounds on a set of reusable voice slots that share one volume and one mute switch.
 * PlaySound picks a slot, resets it, has it start a voice on the given output and then stamps it
 * with the serial id and asset name; StopSound later finds the slot by that id. A slot works out
 * its effective volume from its own settings and its group's, so the group pushes a refresh to its
 * slots when its volume or mute is set. Since slots are reused, a SoundAgent reference stands for
 * a place in the group, not for one sound.
 */
namespace Kelvo.Framework;

public enum PlaySoundErrorCode : byte
{
    Unknown = 0,
    SoundGroupNotExist,
    SoundGroupHasNoAgent,
    LoadAssetFailure,
    IgnoredDueToLowPriority,
    SetSoundAssetFailure,
}

/// <summary>One voice slot of a sound group.</summary>
public sealed class SoundAgent
{
    /// <summary>
    /// Null before the first play, after Stop, and when the output could not start the asset;
    /// IsPlaying then reads false, which makes the slot free for PlaySound.
    /// </summary>
    private ISoundVoice? m_Voice;

    internal SoundAgent(SoundGroup group) => SoundGroup = group;

    public SoundGroup SoundGroup { get; }

    public int SerialId { get; internal set; }

    public string SoundAssetName { get; internal set; } = string.Empty;

    public object? SoundAsset { get; private set; }

    public int Priority { get; private set; }

    public bool Loop { get; private set; }

    public bool MuteInSoundGroup { get; private set; }

    public float VolumeInSoundGroup { get; private set; } = 1f;

    /// <summary>Unscaled time the current sound was set, to find the oldest among equals.</summary>
    public float SetSoundAssetTime { get; private set; } = float.MinValue;

    public bool IsPlaying => m_Voice?.IsPlaying ?? false;

    /// <summary>
    /// Either mute switch forces 0; otherwise the two volumes multiply, so a group at 0.5 and a
    /// sound at 0.8 give 0.4.
    /// </summary>
    public float Volume => SoundGroup.Mute || MuteInSoundGroup ? 0f : SoundGroup.Volume * VolumeInSoundGroup;

    internal bool Play(object asset, PlaySoundParams p, ISoundOutput output)
    {
        Stop();
        SoundAsset = asset;
        Priority = p.Priority;
        Loop = p.Loop;
        MuteInSoundGroup = p.MuteInSoundGroup;
        VolumeInSoundGroup = p.VolumeInSoundGroup;
        SetSoundAssetTime = Kelvo.Engine.Time.UnscaledTime;
        // The settings must be stored before this call, because Volume reads them to give the
        // voice its starting level.
        m_Voice = output.Play(asset, Volume, p.Loop, p.Pitch, p.PanStereo, p.Time);
        return m_Voice is not null;
    }

    internal void RefreshVolume()
    {
        if (m_Voice is not null)
        {
            m_Voice.Volume = Volume;
        }
    }

    /// <summary>
    /// Ends the voice but keeps the serial id, asset and priority; Reset clears those too.
    /// </summary>
    public void Stop()
    {
        m_Voice?.Stop();
        m_Voice = null;
    }

    internal void Reset()
    {
        Stop();
        SerialId = 0;
        SoundAssetName = string.Empty;
        SoundAsset = null;
        Priority = 0;
        Loop = false;
        SetSoundAssetTime = float.MinValue;
    }
}

/// <summary>A named set of sound agents that share a volume and a mute switch.</summary>
public sealed class SoundGroup
{
    private readonly List<SoundAgent> m_Agents = new();
    private bool m_Mute;
    private float m_Volume = 1f;

    internal SoundGroup(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new FrameworkException("Sound group name is invalid.");
        }

        Name = name;
    }

    public string Name { get; }

    public int SoundAgentCount => m_Agents.Count;

    public IReadOnlyList<SoundAgent> Agents => m_Agents;

    /// <summary>A new sound of the same priority does not take over a playing agent.</summary>
    public bool AvoidBeingReplacedBySamePriority { get; set; }

    public bool Mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            foreach (var a in m_Agents)
            {
                a.RefreshVolume();
            }
        }
    }

    public float Volume
    {
        get => m_Volume;
        set
        {
            // Values outside 0 to 1 move to the nearer bound, so 1.5 is stored as 1.
            m_Volume = Math.Clamp(value, 0f, 1f);
            foreach (var a in m_Agents)
            {
                a.RefreshVolume();
            }
        }
    }

    internal void AddSoundAgent() => m_Agents.Add(new SoundAgent(this));

    /// <summary>
    /// Plays on a free agent, else takes over the playing agent of the lowest priority below (or, unless
    /// avoided, equal to) the new one, the oldest among equals.
    /// </summary>
    internal SoundAgent? PlaySound(int serialId, string assetName, object asset, PlaySoundParams p, ISoundOutput output, out PlaySoundErrorCode? error)
    {
        error = null;
        SoundAgent? candidate = null;
        foreach (var agent in m_Agents)
        {
            // An idle slot wins at once, even over a candidate already found, so no sound is cut
            // off while a slot is free.
            if (!agent.IsPlaying)
            {
                candidate = agent;
                break;
            }

            if (agent.Priority < p.Priority || (!AvoidBeingReplacedBySamePriority && agent.Priority == p.Priority))
            {
                // With a new sound of priority 5 and playing slots of priority 3 (set at 10 s), 1
                // (set at 20 s) and 1 (set at 15 s), the candidate moves from the 3 to the first 1
                // and then to the second, which is older.
                if (candidate is null || agent.Priority < candidate.Priority ||
                    (agent.Priority == candidate.Priority && agent.SetSoundAssetTime < candidate.SetSoundAssetTime))
                {
                    candidate = agent;
                }
            }
        }

        if (candidate is null)
        {
            error = PlaySoundErrorCode.IgnoredDueToLowPriority;
            return null;
        }

        // Stops the replaced sound and clears its serial id, so StopSound with the old id no
        // longer finds this slot.
        candidate.Reset();
        if (!candidate.Play(asset, p, output))
        {
            error = PlaySoundErrorCode.SetSoundAssetFailure;
            return null;
        }

        candidate.SerialId = serialId;
        candidate.SoundAssetName = assetName;
        return candidate;
    }

    /// <summary>
    /// Returns false when no slot carries the id, for example because another sound has taken the
    /// slot over.
    /// </summary>
    internal bool StopSound(int serialId)
    {
        foreach (var a in m_Agents)
        {
            if (a.SerialId == serialId)
            {
                a.Reset();
                return true;
            }
        }

        return false;
    }

    public void StopAllLoadedSounds()
    {
        foreach (var a in m_Agents)
        {
            a.Reset();
        }
    }
}
