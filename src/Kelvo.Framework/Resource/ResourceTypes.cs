/*
 * Declares the vocabulary shared by what loads or updates resources and the code waiting on it. A
 * caller wraps its delegates in a callbacks object, passes it to a method such as LoadAsset, and
 * gets the outcome through the success or failure delegate, with its own userData handed back.
 * IResourceGroup is the read-only view of download progress that a finished group update reports.
 */
namespace Kelvo.Framework;

public enum ResourceMode : byte
{
    Unspecified = 0,
    Package = 1,
    Updatable = 2,
    UpdatableWhilePlaying = 3,
}

public enum CheckVersionListResult : byte
{
    Updated = 0,
    NeedUpdate = 1,
}

public delegate void InitResourcesCompleteCallback();

public delegate void UpdateVersionListSuccessCallback(string downloadPath, string downloadUri);

public delegate void UpdateVersionListFailureCallback(string downloadUri, string errorMessage);

public sealed class UpdateVersionListCallbacks
{
    public UpdateVersionListCallbacks(UpdateVersionListSuccessCallback success, UpdateVersionListFailureCallback? failure = null)
    {
        // Checked here so that a missing success callback fails where the object is built, not
        // later when an outcome arrives.
        UpdateVersionListSuccessCallback = success ?? throw new FrameworkException("Update version list success callback is invalid.");
        // Null is accepted, so whoever reports a failure must test for it before invoking.
        UpdateVersionListFailureCallback = failure;
    }

    public UpdateVersionListSuccessCallback UpdateVersionListSuccessCallback { get; }

    public UpdateVersionListFailureCallback? UpdateVersionListFailureCallback { get; }
}

/// <summary>
/// The two totals are long because each resource length is an int, and a sum of several can pass
/// int.MaxValue.
/// </summary>
public delegate void CheckResourcesCompleteCallback(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength);

public delegate void UpdateResourcesCompleteCallback(IResourceGroup resourceGroup, bool result);

public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);

public delegate void LoadAssetFailureCallback(string assetName, string errorMessage, object? userData);

public sealed class LoadAssetCallbacks
{
    public LoadAssetCallbacks(LoadAssetSuccessCallback success, LoadAssetFailureCallback? failure = null)
    {
        LoadAssetSuccessCallback = success ?? throw new FrameworkException("Load asset success callback is invalid.");
        LoadAssetFailureCallback = failure;
    }

    public LoadAssetSuccessCallback LoadAssetSuccessCallback { get; }

    public LoadAssetFailureCallback? LoadAssetFailureCallback { get; }
}

/// <summary>A named set of resources that is made ready (downloaded and checked) as one.</summary>
public interface IResourceGroup
{
    string Name { get; }

    /// <summary>
    /// ResourceGroup tests that no member is unready, so a group without members is ready.
    /// </summary>
    bool Ready { get; }

    int TotalCount { get; }

    int ReadyCount { get; }

    long TotalLength { get; }

    long TotalCompressedLength { get; }

    long ReadyLength { get; }

    long ReadyCompressedLength { get; }

    /// <summary>
    /// Ready uncompressed bytes over total, so 25 of 100 gives 0.25. A total of zero gives 1, even
    /// with unready zero-length members; use Ready to test for completion.
    /// </summary>
    float Progress { get; }
}

/// <summary>What loads assets: the resource module, or the editor's resource helper.</summary>
public interface IResourceManager
{
    /// <summary>
    /// An implementation must hand userData back unchanged to both callbacks: SoundComponent casts
    /// it to its own record without a null check. It also passes null as assetType.
    /// </summary>
    void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks, object? userData = null);

    void UnloadAsset(object asset);

    /// <summary>Whether an asset of that name exists (in the packaged or read-write content).</summary>
    bool HasAsset(string assetName);
}
