/*
 * Turns a request to play an asset by name into a sound running on an agent of a group. PlaySound
 * hands out a serial id, records it as loading and asks the asset loader; OnLoadSuccess or
 * OnLoadFailure later picks the request up from the user data and raises the matching event. A
 * load in flight is not cancelled: stopping it moves its id to a second set, which the load
 * callback checks before playing. Groups must exist before a play is requested, and Wake adds the
 * configured ones.
 */
using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>One sound group as the scene configures it.</summary>
public sealed class SoundGroupSetting
{
    public string Name { get; set; } = string.Empty;

    public bool AvoidBeingReplacedBySamePriority { get; set; }

    public bool Mute { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>
    /// With zero or less the group is still added but has no agents, and each play in it fails with
    /// SoundGroupHasNoAgent.
    /// </summary>
    public int AgentHelperCount { get; set; } = 1;
}

/// <summary>
/// The sound module: sound groups with a number of agents each; a sound is played by asset name into a
/// group, loaded through the asset loader and started on the output device (silent when none is installed).
/// </summary>
public sealed partial class SoundComponent : FrameworkComponent
{
    /// <summary>
    /// State of one request, sent through the loader as user data. It holds the group found at
    /// request time, so the callbacks need no second lookup.
    /// </summary>
    private sealed record PlayInfo(int SerialId, SoundGroup Group, PlaySoundParams Params, object? UserData);

    [Serialized]
    private SoundGroupSetting[] m_SoundGroups = [];

    /// <summary>Folder of sound files for the file loader, relative to the application's data folder.</summary>
    [Serialized]
    private string m_SoundFolder = string.Empty;

    private readonly Dictionary<string, SoundGroup> m_Groups = new(StringComparer.Ordinal);
    /// <summary>
    /// Serial id to asset name, from the request until its load ends or is stopped.
    /// </summary>
    private readonly Dictionary<int, string> m_BeingLoaded = new();
    /// <summary>
    /// Ids stopped while their load was still running. The load callback removes the id and ends
    /// without playing or raising an event.
    /// </summary>
    private readonly HashSet<int> m_ReleaseOnLoad = new();
    /// <summary>
    /// Built on the first play and shared by later ones, since what differs per request travels in
    /// PlayInfo.
    /// </summary>
    private LoadAssetCallbacks? m_LoadCallbacks;
    private readonly AssetLoaderChoice m_AssetLoader = new();
    private ISoundOutput? m_Output;
    /// <summary>
    /// Last id given out. It is incremented before use, so the first is 1, and a play refused for
    /// its group uses one up too.
    /// </summary>
    private int m_Serial;

    public int SoundGroupCount => m_Groups.Count;

    /// <summary>The device sounds play on; the installed default (silent without a backend) unless set.</summary>
    public ISoundOutput Output
    {
        // Resolved on each read, so while none is assigned, a change of the default reaches the
        // next sound to start.
        get => m_Output ?? SoundOutput.Default;
        set => m_Output = value;
    }

    /// <summary>Where sound assets come from: the one set here, else the resource module, else files.</summary>
    public IResourceManager AssetLoader
    {
        get => m_AssetLoader.Current(m_SoundFolder);
        set => m_AssetLoader.Assigned = value;
    }

    public event Action<PlaySoundSuccessEventArgs>? PlaySoundSuccess;

    public event Action<PlaySoundFailureEventArgs>? PlaySoundFailure;

    protected override void Wake()
    {
        base.Wake();
        foreach (var g in m_SoundGroups)
        {
            // False means the name is already taken: the earlier group keeps its settings and this
            // one is skipped.
            if (!AddSoundGroup(g.Name, g.AvoidBeingReplacedBySamePriority, g.Mute, g.Volume, g.AgentHelperCount))
            {
                FrameworkLog.Warning(Utility.Text.Format("Add sound group '{0}' failure.", g.Name));
            }
        }
    }

    protected override void OnDestroy()
    {
        // Must come before the groups are cleared, because it finds the playing sounds through
        // them. Loads still running are dealt with in OnLoadSuccess, which checks IsDestroyed.
        StopAllLoadedSounds();
        m_Groups.Clear();
        base.OnDestroy();
    }

    /// <summary>
    /// The empty check comes first because a dictionary lookup throws on a null key.
    /// </summary>
    public bool HasSoundGroup(string soundGroupName) => !string.IsNullOrEmpty(soundGroupName) && m_Groups.ContainsKey(soundGroupName);

    public SoundGroup? GetSoundGroup(string soundGroupName) =>
        !string.IsNullOrEmpty(soundGroupName) && m_Groups.TryGetValue(soundGroupName, out var g) ? g : null;

    /// <summary>
    /// Returns a new array, so callers may add groups while walking it.
    /// </summary>
    public SoundGroup[] GetAllSoundGroups() => m_Groups.Values.ToArray();

    public bool AddSoundGroup(string soundGroupName, int soundAgentHelperCount) =>
        AddSoundGroup(soundGroupName, false, false, 1f, soundAgentHelperCount);

    /// <summary>
    /// Returns false and changes nothing when the name exists; the group is registered only after
    /// its agents are added.
    /// </summary>
    public bool AddSoundGroup(string soundGroupName, bool soundGroupAvoidBeingReplacedBySamePriority, bool soundGroupMute, float soundGroupVolume, int soundAgentHelperCount)
    {
        if (HasSoundGroup(soundGroupName))
        {
            return false;
        }

        var group = new SoundGroup(soundGroupName)
        {
            AvoidBeingReplacedBySamePriority = soundGroupAvoidBeingReplacedBySamePriority,
            Mute = soundGroupMute,
            Volume = soundGroupVolume,
        };
        for (var i = 0; i < soundAgentHelperCount; i++)
        {
            group.AddSoundAgent();
        }

        m_Groups.Add(soundGroupName, group);
        return true;
    }

    /// <summary>
    /// Turns false as soon as the sound is stopped, even if its load is still running.
    /// </summary>
    public bool IsLoadingSound(int serialId) => m_BeingLoaded.ContainsKey(serialId);

    public int[] GetAllLoadingSoundSerialIds() => m_BeingLoaded.Keys.ToArray();

    /// <summary>
    /// Starts playing a sound asset in a group and returns its serial id at once; the outcome is reported by
    /// the success and failure events. <paramref name="priority"/> is the asset load priority.
    /// </summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority = 0, PlaySoundParams? playSoundParams = null, object? userData = null)
    {
        var p = playSoundParams ?? PlaySoundParams.Create();
        var serialId = ++m_Serial;
        var group = GetSoundGroup(soundGroupName);
        if (group is null || group.SoundAgentCount <= 0)
        {
            var code = group is null ? PlaySoundErrorCode.SoundGroupNotExist : PlaySoundErrorCode.SoundGroupHasNoAgent;
            var msg = group is null
                ? Utility.Text.Format("Sound group '{0}' is not exist.", soundGroupName)
                : Utility.Text.Format("Sound group '{0}' is have no sound agent.", soundGroupName);
            // Raises the failure event before PlaySound returns, so a listener sees this id before
            // the caller does.
            Fail(serialId, soundAssetName, soundGroupName, code, msg, userData);
            Release(p);
            return serialId;
        }

        // Recorded before the load starts, so that a loader calling back from within LoadAsset
        // finds the entry to remove.
        m_BeingLoaded.Add(serialId, soundAssetName);
        m_LoadCallbacks ??= new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);
        AssetLoader.LoadAsset(soundAssetName, null, m_LoadCallbacks, new PlayInfo(serialId, group, p, userData));
        return serialId;
    }

    /// <summary>Stops a playing sound, or drops one still loading; false when the id is unknown.</summary>
    public bool StopSound(int serialId)
    {
        if (m_BeingLoaded.Remove(serialId))
        {
            // The load goes on, so the id is kept here for the callback to unload the asset
            // instead of playing it.
            m_ReleaseOnLoad.Add(serialId);
            return true;
        }

        foreach (var g in m_Groups.Values)
        {
            if (g.StopSound(serialId))
            {
                return true;
            }
        }

        return false;
    }

    public void StopAllLoadedSounds()
    {
        foreach (var g in m_Groups.Values)
        {
            g.StopAllLoadedSounds();
        }
    }

    /// <summary>
    /// Does for each loading sound what StopSound does for one. The ids are copied before the
    /// clear; without them a late load would start playing.
    /// </summary>
    public void StopAllLoadingSounds()
    {
        foreach (var id in m_BeingLoaded.Keys)
        {
            m_ReleaseOnLoad.Add(id);
        }

        m_BeingLoaded.Clear();
    }

    private void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
    {
        var info = (PlayInfo)userData!;
        try
        {
            // Remove runs first, so the id is forgotten even when the component is destroyed.
            // Either case means nobody wants the sound, and the asset goes straight back to the
            // loader.
            if (m_ReleaseOnLoad.Remove(info.SerialId) || IsDestroyed)
            {
                AssetLoader.UnloadAsset(asset);
                return;
            }

            m_BeingLoaded.Remove(info.SerialId);
            var agent = info.Group.PlaySound(info.SerialId, assetName, asset, info.Params, Output, out var error);
            if (agent is null)
            {
                // No agent took the asset, so it has to be unloaded here.
                AssetLoader.UnloadAsset(asset);
                Fail(info.SerialId, assetName, info.Group.Name, error ?? PlaySoundErrorCode.Unknown,
                    Utility.Text.Format("Sound group '{0}' play sound '{1}' failure.", info.Group.Name, assetName), info.UserData);
                return;
            }

            var e = ReferencePool.Acquire<PlaySoundSuccessEventArgs>();
            e.SerialId = info.SerialId;
            e.SoundAssetName = assetName;
            e.SoundAgent = agent;
            e.UserData = info.UserData;
            Raise(PlaySoundSuccess, e);
        }
        finally
        {
            // Runs on each way out, including a throwing listener, and only after the group has
            // read the parameters.
            Release(info.Params);
        }
    }

    private void OnLoadFailure(string assetName, string errorMessage, object? userData)
    {
        var info = (PlayInfo)userData!;
        // Released up front because both the stopped and the reported path are done with them.
        Release(info.Params);
        if (m_ReleaseOnLoad.Remove(info.SerialId))
        {
            return;
        }

        m_BeingLoaded.Remove(info.SerialId);
        Fail(info.SerialId, assetName, info.Group.Name, PlaySoundErrorCode.LoadAssetFailure,
            Utility.Text.Format("Load sound failure, asset name '{0}', error message '{1}'.", assetName, errorMessage), info.UserData);
    }

    private void Fail(int serialId, string assetName, string groupName, PlaySoundErrorCode code, string message, object? userData)
    {
        var e = ReferencePool.Acquire<PlaySoundFailureEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = assetName;
        e.SoundGroupName = groupName;
        e.ErrorCode = code;
        e.ErrorMessage = message;
        e.UserData = userData;
        // Being outranked by other sounds is an expected result, so it skips the log but still
        // raises the event.
        if (code != PlaySoundErrorCode.IgnoredDueToLowPriority)
        {
            FrameworkLog.Warning(message);
        }

        Raise(PlaySoundFailure, e);
    }

    private static void Release(PlaySoundParams p)
    {
        // Parameters the caller made with new are left alone, as they didn't come from the pool.
        if (p.Referenced)
        {
            ReferencePool.Release(p);
        }
    }

    private static void Raise<T>(Action<T>? listeners, T e) where T : GameEventArgs
    {
        // Direct listeners run before the event object is handed on to EventComponent, after which
        // this class no longer uses it. Listeners should copy what they need and not keep the
        // object.
        listeners?.Invoke(e);
        EventComponent.FireOrRelease(null, e);
    }
}
