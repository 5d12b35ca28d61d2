/*
 * Bundles the two delegates a byte load reports to, passing the caller's userData along with
 * either outcome.
 */
namespace Kelvo.Framework;

public delegate void LoadBytesSuccessCallback(string fileUri, byte[] bytes, float duration, object? userData);

public delegate void LoadBytesFailureCallback(string fileUri, string errorMessage, object? userData);

/// <summary>What a byte load reports to: a success callback, and optionally a failure callback.</summary>
public sealed class LoadBytesCallbacks
{
    public LoadBytesCallbacks(LoadBytesSuccessCallback loadBytesSuccessCallback, LoadBytesFailureCallback? loadBytesFailureCallback = null)
    {
        // Rejected here, at construction, so code that reports a success can invoke the callback
        // without a null check.
        LoadBytesSuccessCallback = loadBytesSuccessCallback ?? throw new FrameworkException("Load bytes success callback is invalid.");
        LoadBytesFailureCallback = loadBytesFailureCallback;
    }

    public LoadBytesSuccessCallback LoadBytesSuccessCallback { get; }

    /// <summary>
    /// May be null, so check it before invoking.
    /// </summary>
    public LoadBytesFailureCallback? LoadBytesFailureCallback { get; }
}
