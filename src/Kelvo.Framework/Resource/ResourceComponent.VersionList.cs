using Kelvo.Engine;

namespace Kelvo.Framework;

public sealed partial class ResourceComponent
{
    private string ReadWriteListPath => Path.Combine(ReadWritePath, ResourceVersionListSerializer.LocalFileName);

    /// <summary>
    /// Whether the read-write version list is the one of <paramref name="latestInternalResourceVersion"/>; when it
    /// is, it becomes the list in use. Answers at once from the local file, without the network.
    /// </summary>
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion)
    {
        // A list of that version that arrived in this pass (it was waited for) stays in use, still pending.
        if (m_ListPending && m_VersionList?.InternalResourceVersion == latestInternalResourceVersion)
        {
            return CheckVersionListResult.Updated;
        }

        var path = ReadWriteListPath;
        if (!File.Exists(path))
        {
            return CheckVersionListResult.NeedUpdate;
        }

        try
        {
            var list = ResourceVersionListSerializer.Read(File.ReadAllBytes(path));
            if (list.InternalResourceVersion != latestInternalResourceVersion)
            {
                return CheckVersionListResult.NeedUpdate;
            }

            UseVersionList(list);
            return CheckVersionListResult.Updated;
        }
        catch (Exception ex) when (ex is FrameworkException or IOException or UnauthorizedAccessException)
        {
            FrameworkLog.Warning($"Resource version list '{path}' is unreadable and will be downloaded again: {ex.Message}");
            return CheckVersionListResult.NeedUpdate;
        }
    }

    /// <summary>
    /// Downloads the version list that "ResourceVersion.txt" describes, checks its compressed and uncompressed
    /// length and CRC-32, and only then puts it in the pending area and in use; it moves into place with the
    /// resources installed against it when the whole update is complete. The callbacks come on the main thread.
    /// </summary>
    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListZipLength, int versionListZipHashCode, UpdateVersionListCallbacks updateVersionListCallbacks)
    {
        ArgumentNullException.ThrowIfNull(updateVersionListCallbacks);
        var uri = RemoteUri(ResourceVersionListSerializer.GetRemoteFileName(versionListHashCode));
        var download = FrameworkEntry.GetComponent<DownloadComponent>();
        if (download is null)
        {
            var error = "Download component is invalid.";
            MainThreadQueue.Post(() => updateVersionListCallbacks.UpdateVersionListFailureCallback?.Invoke(uri, error));
            return;
        }

        Subscribe();
        var staging = Path.Combine(ReadWritePath, UpdatingFolderName, ResourceVersionListSerializer.LocalFileName);
        var job = new VersionListDownload(
            new ResourceVersionListDescription(versionListLength, versionListHashCode, versionListZipLength, versionListZipHashCode),
            updateVersionListCallbacks);
        download.AddDownload(staging, uri, Math.Max(versionListZipLength, 1), job);
    }

    private string RemoteUri(string relativeName)
    {
        var prefix = UpdatePrefixUri ?? string.Empty;
        return prefix.Length == 0 || prefix.EndsWith('/') ? prefix + relativeName : prefix + "/" + relativeName;
    }

    private void OnVersionListDownloaded(VersionListDownload job, string downloadedPath, string uri)
    {
        var target = Path.Combine(PendingPath, ResourceVersionListSerializer.LocalFileName);
        var d = job.Description;
        _ = Task.Run(() =>
        {
            string? error;
            ResourceVersionList? list = null;
            try
            {
                error = ResourceFileChecks.InstallChecked(downloadedPath, target, d.CompressedLength, d.CompressedHashCode, d.Length, d.HashCode, bytes =>
                {
                    list = ResourceVersionListSerializer.ReadJson(bytes);
                });
            }
            catch (FrameworkException ex)
            {
                error = ex.Message;
            }

            MainThreadQueue.Post(() =>
            {
                if (IsDestroyed)
                {
                    return;
                }

                if (error is not null || list is null)
                {
                    job.Callbacks.UpdateVersionListFailureCallback?.Invoke(uri, error ?? "Resource version list is invalid.");
                    return;
                }

                UseVersionList(list, pending: true);
                job.Callbacks.UpdateVersionListSuccessCallback(target, uri);
            });
        });
    }

    /// <summary>User data of the version-list download, so other listeners leave it alone.</summary>
    private sealed record VersionListDownload(ResourceVersionListDescription Description, UpdateVersionListCallbacks Callbacks);
}
