/*
 * Downloads the missing resources of a group, installs them and reports when the group has nothing
 * left to wait for. UpdateResources queues a download per resource; the download events come back
 * through the handlers here, which recognise their own jobs by the user data. A finished download
 * is verified and installed through m_Installer, and the result is posted to the main thread,
 * where the resource state changes. Failures are retried in OnResourceFailed, and both outcomes
 * end in Settle, which completes the waiting group updates.
 */
using Kelvo.Engine;

namespace Kelvo.Framework;

public sealed partial class ResourceComponent
{
    private readonly List<GroupUpdate> m_GroupUpdates = new();
    private readonly ResourceInstaller m_Installer = new();
    private readonly ArrivalCleanup m_Arrivals = new();
    /// <summary>
    /// The event component the handlers are attached to now, or null; kept so they can be detached
    /// from that same one.
    /// </summary>
    private EventComponent? m_SubscribedEvents;
    private EventSubscriptions? m_DownloadEvents;

    /// <summary>
    /// Downloads every resource of the group that is not ready, each tried again up to <see cref="UpdateRetryCount"/>
    /// times; a resource counts as ready only once its length and CRC-32 match. The callback tells whether the
    /// whole group is ready.
    /// </summary>
    public void UpdateResources(string resourceGroupName, UpdateResourcesCompleteCallback updateResourcesCompleteCallback)
    {
        ArgumentNullException.ThrowIfNull(updateResourcesCompleteCallback);
        if (!m_Groups.TryGetValue(resourceGroupName ?? string.Empty, out var group))
        {
            throw new FrameworkException($"Can not find resource group '{resourceGroupName}'.");
        }

        var update = new GroupUpdate(group, updateResourcesCompleteCallback);
        foreach (var state in group.Members)
        {
            if (!state.Ready)
            {
                update.Pending.Add(state);
            }
        }

        if (update.Pending.Count == 0)
        {
            // With nothing to download the callback runs inside this call, before UpdateResources
            // returns.
            updateResourcesCompleteCallback(group, true);
            return;
        }

        var download = FrameworkEntry.GetComponent<DownloadComponent>() ?? throw new FrameworkException("Download component is invalid.");
        Subscribe();
        // Registered before the downloads start, so that Settle can find the update whenever a
        // result arrives.
        m_GroupUpdates.Add(update);
        // Loops over a copy, because Settle removes entries from Pending.
        foreach (var state in update.Pending.ToArray())
        {
            // A resource shared with another group update may already be on its way. It is not
            // downloaded twice; it stays in this update's Pending, and the one result settles
            // both.
            if (!state.Updating)
            {
                state.Updating = true;
                StartResourceDownload(download, state, 0);
            }
        }
    }

    private void StartResourceDownload(DownloadComponent download, ResourceState state, int retryCount)
    {
        var entry = state.Entry;
        var staging = Path.Combine(ReadWritePath, UpdatingFolderName, entry.Name);
        var uri = RemoteUri(ResourceVersionListSerializer.GetRemoteResourceName(entry.Name, entry.HashCode));
        // A record of 0 bytes still bounds the body: the install refuses anything but its own length.
        download.AddDownload(staging, uri, Math.Max(entry.CompressedLength, 1), new ResourceDownload(state, retryCount));
    }

    private void Subscribe()
    {
        var events = FrameworkEntry.GetComponent<EventComponent>();
        // Already attached to this component: subscribing again would handle each event twice.
        if (events is null || ReferenceEquals(events, m_SubscribedEvents))
        {
            return;
        }

        Unsubscribe();
        DownloadEvents.Subscribe(events);
        m_SubscribedEvents = events;
    }

    private void Unsubscribe()
    {
        var events = m_SubscribedEvents;
        m_SubscribedEvents = null;
        // The field is already cleared, so a destroyed component is simply forgotten without being
        // called.
        if (events is null || events.IsDestroyed)
        {
            return;
        }

        DownloadEvents.Unsubscribe(events);
    }

    /// <summary>
    /// Built on first use, because a field initialiser cannot refer to instance methods, and then
    /// kept, so that Unsubscribe passes the same delegates as Subscribe.
    /// </summary>
    private EventSubscriptions DownloadEvents => m_DownloadEvents ??= new(
        (DownloadStartEventArgs.EventId, OnDownloadStart),
        (DownloadUpdateEventArgs.EventId, OnDownloadUpdate),
        (DownloadSuccessEventArgs.EventId, OnDownloadSuccess),
        (DownloadFailureEventArgs.EventId, OnDownloadFailure));

    private void OnDownloadStart(object? sender, GameEventArgs e)
    {
        var ne = (DownloadStartEventArgs)e;
        // The events cover other users' downloads and the version list too; only resource jobs are
        // reported from here.
        if (ne.UserData is not ResourceDownload job)
        {
            return;
        }

        var args = ReferencePool.Acquire<ResourceUpdateStartEventArgs>();
        args.Name = job.State.Name;
        args.DownloadPath = ne.DownloadPath;
        args.DownloadUri = ne.DownloadUri;
        args.CurrentLength = ne.CurrentLength;
        args.CompressedLength = job.State.Entry.CompressedLength;
        args.RetryCount = job.RetryCount;
        Fire(args);
    }

    private void OnDownloadUpdate(object? sender, GameEventArgs e)
    {
        var ne = (DownloadUpdateEventArgs)e;
        if (ne.UserData is not ResourceDownload job)
        {
            return;
        }

        var args = ReferencePool.Acquire<ResourceUpdateChangedEventArgs>();
        args.Name = job.State.Name;
        args.DownloadPath = ne.DownloadPath;
        args.DownloadUri = ne.DownloadUri;
        args.CurrentLength = ne.CurrentLength;
        args.CompressedLength = job.State.Entry.CompressedLength;
        Fire(args);
    }

    private void OnDownloadSuccess(object? sender, GameEventArgs e)
    {
        var ne = (DownloadSuccessEventArgs)e;
        // Version lists and resources share the download events, so the user data type decides; a
        // download with other user data is ignored.
        switch (ne.UserData)
        {
            case VersionListDownload list:
                OnVersionListDownloaded(list, ne.DownloadPath, ne.DownloadUri);
                break;
            case ResourceDownload job:
                OnResourceDownloaded(job, ne.DownloadPath, ne.DownloadUri);
                break;
        }
    }

    private void OnDownloadFailure(object? sender, GameEventArgs e)
    {
        var ne = (DownloadFailureEventArgs)e;
        switch (ne.UserData)
        {
            case VersionListDownload list:
                list.Callbacks.UpdateVersionListFailureCallback?.Invoke(ne.DownloadUri, ne.ErrorMessage);
                break;
            case ResourceDownload job:
                OnResourceFailed(job, ne.DownloadUri, ne.ErrorMessage);
                break;
        }
    }

    private void OnResourceDownloaded(ResourceDownload job, string downloadedPath, string uri)
    {
        var entry = job.State.Entry;
        // Against a pending list into the pending area, flushed all at once before the update commits; against
        // the accepted one (a repair) in place, so each file is on disk before its final name holds it.
        var pending = m_ListPending;
        var target = Path.Combine(pending ? PendingResourceRoot : ReadWriteResourceRoot, entry.Name);
        // The file work runs through the installer; a null error means the resource was installed.
        m_Installer.Run(() =>
        {
            var error = ResourceFileChecks.InstallCompressed(downloadedPath, target, entry.CompressedLength, entry.CompressedHashCode, entry.Length, entry.HashCode, flush: !pending);
            if (error is null)
            {
                // Queued before the result is posted, so the flush in Settle comes after this path
                // has been added. After an error the download is not queued.
                m_Arrivals.Add(downloadedPath);
            }
            // States, groups and events are touched on the main thread only, so the outcome is
            // handed over instead of applied here.
            MainThreadQueue.Post(() =>
            {
                if (IsDestroyed || !IsCurrent(job.State))
                {
                    return;
                }

                if (error is not null)
                {
                    OnResourceFailed(job, uri, error);
                    return;
                }

                job.State.Ready = true;
                // The fresh copy replaces whatever an earlier check found, so the flags must name
                // the area just written to.
                job.State.InReadOnly = false;
                job.State.InPending = pending;
                job.State.Updating = false;
                var args = ReferencePool.Acquire<ResourceUpdateSuccessEventArgs>();
                args.Name = entry.Name;
                args.DownloadPath = target;
                args.DownloadUri = uri;
                args.Length = entry.Length;
                args.CompressedLength = entry.CompressedLength;
                Fire(args);
                // Comes after the state is marked ready, because the group callback reads the
                // group's readiness.
                Settle(job.State);
            });
        });
    }

    private void OnResourceFailed(ResourceDownload job, string uri, string errorMessage)
    {
        if (!IsCurrent(job.State))
        {
            return;
        }

        var args = ReferencePool.Acquire<ResourceUpdateFailureEventArgs>();
        args.Name = job.State.Name;
        args.DownloadUri = uri;
        args.RetryCount = job.RetryCount;
        args.TotalRetryCount = m_UpdateRetryCount;
        args.ErrorMessage = errorMessage;
        Fire(args);
        var download = FrameworkEntry.GetComponent<DownloadComponent>();
        // The first attempt has count 0, so a limit of 3 allows four downloads, counts 0 to 3.
        // Updating stays true between attempts, which keeps another group update from starting the
        // same resource.
        if (job.RetryCount < m_UpdateRetryCount && download is not null)
        {
            StartResourceDownload(download, job.State, job.RetryCount + 1);
            return;
        }

        // Out of retries: clearing the flag lets a later UpdateResources call try this resource
        // again.
        job.State.Updating = false;
        Settle(job.State);
    }

    /// <summary>A resource is done (ready, or out of retries): group updates with nothing left report.</summary>
    private void Settle(ResourceState state)
    {
        // Works on a copy, since finished updates are removed in the loop and a callback may start
        // a new one.
        foreach (var update in m_GroupUpdates.ToArray())
        {
            // Remove is false for an update that was not waiting for this resource. If one update
            // waits for this resource alone and another for three, the first reports now and the
            // second goes on with two.
            if (!update.Pending.Remove(state) || update.Pending.Count > 0)
            {
                continue;
            }

            // Taken out before the callback, so the update reports once even if the callback
            // starts further work.
            m_GroupUpdates.Remove(update);
            // Deletes the downloads that did not fill a batch: after 70 installs, 64 went with the
            // full batch and 6 are left for this flush.
            m_Installer.Run(m_Arrivals.Flush);
            update.Callback(update.Group, update.Group.Ready);
        }
    }

    /// <summary>Results for a list that has since been replaced are dropped.</summary>
    private bool IsCurrent(ResourceState state) => m_States.TryGetValue(state.Name, out var current) && ReferenceEquals(current, state);

    private void Fire(GameEventArgs e) => EventComponent.FireOrRelease(this, e);

    /// <summary>User data of one resource download attempt.</summary>
    private sealed record ResourceDownload(ResourceState State, int RetryCount);

    private sealed class GroupUpdate(ResourceGroup group, UpdateResourcesCompleteCallback callback)
    {
        public ResourceGroup Group { get; } = group;

        public UpdateResourcesCompleteCallback Callback { get; } = callback;

        /// <summary>
        /// The resources this update still waits for; it reports when the set becomes empty.
        /// </summary>
        public HashSet<ResourceState> Pending { get; } = new();
    }
}
