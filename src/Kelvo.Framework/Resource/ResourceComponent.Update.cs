using Kelvo.Engine;

namespace Kelvo.Framework;

public sealed partial class ResourceComponent
{
    // Installs are short blocking file work, one per arrived file. Two threads of their own, waiting on a queue,
    // keep pace with the download agents without the thread pool growing a worker per blocked install, and keep
    // the folder writes that compete with the agents' few.
    private const int InstallThreads = 2;

    // Unlinking each arrived file between the creates of the next ones cost 0.5-0.7 ms of system time per file
    // on ext4 (measured; in batches a quarter to a third of that), so installed arrivals go a batch at a time.
    private const int ArrivalBatch = 64;

    private readonly List<string> m_InstalledArrivals = new();

    private readonly List<GroupUpdate> m_GroupUpdates = new();
    private readonly System.Collections.Concurrent.BlockingCollection<Action> m_Installs = new();
    private int m_InstallThreadCount;
    private EventComponent? m_SubscribedEvents;
    private EventSubscriptions? m_DownloadEvents;

    /// <summary>
    /// Checks every resource of the list in use against its length and CRC-32: a pending list's copy in the pending
    /// area first, then the read-write copy, then the packaged one. Removes read-write files the list no longer
    /// names (for a pending list they belong to the accepted set: they are counted now and go at the next check
    /// after the move), pending files it does not name, and what earlier passes gave up. The callback comes on
    /// the main thread.
    /// </summary>
    public void CheckResources(CheckResourcesCompleteCallback checkResourcesCompleteCallback)
    {
        ArgumentNullException.ThrowIfNull(checkResourcesCompleteCallback);
        if (m_VersionList is null)
        {
            UseVersionList(ReadFallbackList());
        }

        var entries = m_States.Values.Select(s => s.Entry).ToList();
        var readWriteRoot = ReadWriteResourceRoot;
        var readOnlyRoot = ReadOnlyResourceRoot;
        var pending = m_ListPending;
        var pendingPath = PendingPath;
        var pendingRoot = PendingResourceRoot;
        var updating = Path.Combine(ReadWritePath, UpdatingFolderName);
        var discarded = Path.Combine(ReadWritePath, DiscardedFolderName);
        _ = Task.Run(() =>
        {
            var found = new Dictionary<string, CopyArea>(StringComparer.Ordinal);
            foreach (var entry in entries)
            {
                var where = CopyArea.None;
                if (pending && ResourceFileChecks.Matches(Path.Combine(pendingRoot, entry.Name), entry.Length, entry.HashCode))
                {
                    where = CopyArea.Pending;
                }
                else if (ResourceFileChecks.Matches(Path.Combine(readWriteRoot, entry.Name), entry.Length, entry.HashCode))
                {
                    where = CopyArea.ReadWrite;
                }
                else if (ResourceFileChecks.Matches(Path.Combine(readOnlyRoot, entry.Name), entry.Length, entry.HashCode))
                {
                    where = CopyArea.ReadOnly;
                }

                found[entry.Name] = where;
            }

            var removed = RemoveUnlisted(readWriteRoot, found, delete: !pending);
            if (pending)
            {
                RemoveUnlisted(pendingRoot, found, delete: true);
            }
            else if (!PendingSet.IsPromoting(pendingPath))
            {
                TryDeleteFolder(pendingPath);
            }

            TryDeleteFolder(updating);
            MainThreadQueue.Post(() =>
            {
                if (IsDestroyed)
                {
                    return;
                }

                int updateCount = 0;
                long updateLength = 0, updateCompressedLength = 0;
                foreach (var state in m_States.Values)
                {
                    var where = found.GetValueOrDefault(state.Name);
                    state.Ready = where != CopyArea.None;
                    state.InReadOnly = where == CopyArea.ReadOnly;
                    state.InPending = where == CopyArea.Pending;
                    if (!state.Ready)
                    {
                        updateCount++;
                        updateLength += state.Entry.Length;
                        updateCompressedLength += state.Entry.CompressedLength;
                    }
                }

                checkResourcesCompleteCallback(0, removed, updateCount, updateLength, updateCompressedLength);
            });

            // After the answer: a set given up by an earlier pass can be thousands of files.
            TryDeleteFolder(discarded);
        });
    }

    /// <summary>
    /// Finishes a move of a pending set into place that a kill cut short, so the read-write area holds one whole
    /// set again. Runs at once; throws on a file-system failure.
    /// </summary>
    public void ResumePromotion()
    {
        if (PendingSet.IsPromoting(PendingPath))
        {
            MovePendingIntoPlace(PendingPath, ReadWritePath);
        }
    }

    /// <summary>
    /// Gives up the pending list and what was installed against it (a new check pass, or the user skipped this
    /// version): the accepted list is used again. The folder goes aside in one rename and is removed at the next
    /// check; a set whose move has begun stays to be finished.
    /// </summary>
    public void DiscardPending()
    {
        if (m_ListPending)
        {
            m_VersionList = null;
            m_ListPending = false;
            m_States.Clear();
            m_Groups.Clear();
        }

        var pending = PendingPath;
        if (!Directory.Exists(pending) || PendingSet.IsPromoting(pending))
        {
            return;
        }

        try
        {
            var discarded = Path.Combine(ReadWritePath, DiscardedFolderName);
            Directory.CreateDirectory(discarded);
            Directory.Move(pending, Path.Combine(discarded, Guid.NewGuid().ToString("N")));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left in place it does no harm: the next pending list's check removes or replaces what it finds there.
            FrameworkLog.Warning($"Can not put the pending resources '{pending}' aside: {ex.Message}");
        }
    }

    /// <summary>
    /// Marks the pending list and its resources for their move, so a kill from here on finishes it at the next
    /// start. Nothing without a pending list; throws on a file-system failure.
    /// </summary>
    public void BeginPromotion()
    {
        if (m_ListPending && !PendingSet.Begin(PendingPath, ResourceVersionListSerializer.LocalFileName))
        {
            throw new IOException($"The pending resource version list is missing from '{PendingPath}'.");
        }
    }

    /// <summary>
    /// Moves the pending resources, then the pending list, into the read-write area (one rename per file, on an
    /// install thread), and makes the list in use the accepted one. The callback comes on the main thread with
    /// null, or with the error; at once when nothing is pending.
    /// </summary>
    public void PromotePending(Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!m_ListPending)
        {
            callback(null);
            return;
        }

        var list = m_VersionList;
        var pending = PendingPath;
        var readWrite = ReadWritePath;
        Install(() =>
        {
            string? error = null;
            try
            {
                PendingSet.Begin(pending, ResourceVersionListSerializer.LocalFileName);
                MovePendingIntoPlace(pending, readWrite);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
            }

            MainThreadQueue.Post(() =>
            {
                if (IsDestroyed)
                {
                    return;
                }

                if (error is null && ReferenceEquals(m_VersionList, list))
                {
                    m_ListPending = false;
                    foreach (var state in m_States.Values)
                    {
                        state.InPending = false;
                    }
                }

                callback(error);
            });
        });
    }

    private static void MovePendingIntoPlace(string pending, string readWrite)
    {
        PendingSet.MoveInto(pending, readWrite, [ResourceVersionListSerializer.LocalFileName]);
        PendingSet.Finish(pending);
    }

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
            updateResourcesCompleteCallback(group, true);
            return;
        }

        var download = FrameworkEntry.GetComponent<DownloadComponent>() ?? throw new FrameworkException("Download component is invalid.");
        Subscribe();
        m_GroupUpdates.Add(update);
        foreach (var state in update.Pending.ToArray())
        {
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
        download.AddDownload(staging, uri, entry.CompressedLength, new ResourceDownload(state, retryCount));
    }

    private void Subscribe()
    {
        var events = FrameworkEntry.GetComponent<EventComponent>();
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
        if (events is null || events.IsDestroyed)
        {
            return;
        }

        DownloadEvents.Unsubscribe(events);
    }

    private EventSubscriptions DownloadEvents => m_DownloadEvents ??= new(
        (DownloadStartEventArgs.EventId, OnDownloadStart),
        (DownloadUpdateEventArgs.EventId, OnDownloadUpdate),
        (DownloadSuccessEventArgs.EventId, OnDownloadSuccess),
        (DownloadFailureEventArgs.EventId, OnDownloadFailure));

    private void OnDownloadStart(object? sender, GameEventArgs e)
    {
        var ne = (DownloadStartEventArgs)e;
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
        // Against a pending list into the pending area; against the accepted one (a repair) in place.
        var pending = m_ListPending;
        var target = Path.Combine(pending ? PendingResourceRoot : ReadWriteResourceRoot, entry.Name);
        Install(() =>
        {
            var error = ResourceFileChecks.InstallCompressed(downloadedPath, target, entry.CompressedLength, entry.CompressedHashCode, entry.Length, entry.HashCode);
            if (error is null)
            {
                RemoveArrival(downloadedPath, ArrivalBatch);
            }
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
        if (job.RetryCount < m_UpdateRetryCount && download is not null)
        {
            StartResourceDownload(download, job.State, job.RetryCount + 1);
            return;
        }

        job.State.Updating = false;
        Settle(job.State);
    }

    /// <summary>A resource is done (ready, or out of retries): group updates with nothing left report.</summary>
    private void Settle(ResourceState state)
    {
        foreach (var update in m_GroupUpdates.ToArray())
        {
            if (!update.Pending.Remove(state) || update.Pending.Count > 0)
            {
                continue;
            }

            m_GroupUpdates.Remove(update);
            Install(() => RemoveArrival(null, 1));
            update.Callback(update.Group, update.Group.Ready);
        }
    }

    /// <summary>Queues work for the install threads, started on first use and ended when the component is destroyed.</summary>
    private void Install(Action work)
    {
        if (m_Installs.IsAddingCompleted)
        {
            return;
        }

        if (m_InstallThreadCount < InstallThreads)
        {
            m_InstallThreadCount++;
            var queue = m_Installs;
            new Thread(() =>
            {
                foreach (var item in queue.GetConsumingEnumerable())
                {
                    try
                    {
                        item();
                    }
                    catch (Exception ex)
                    {
                        // A fault in one install must not end the thread the others wait on.
                        FrameworkLog.Error("Resource install failed: " + ex);
                    }
                }
            })
            {
                IsBackground = true,
                Name = "Resource install",
            }.Start();
        }

        m_Installs.Add(work);
    }

    private void StopInstalls() => m_Installs.CompleteAdding();

    /// <summary>
    /// Queues an installed arrival for removal and removes the queue once it holds <paramref name="batch"/> files.
    /// Runs on the install workers; whatever is left when the process ends goes with the staging folder at the next check.
    /// </summary>
    private void RemoveArrival(string? path, int batch)
    {
        string[] due;
        lock (m_InstalledArrivals)
        {
            if (path is not null)
            {
                m_InstalledArrivals.Add(path);
            }

            if (m_InstalledArrivals.Count < batch)
            {
                return;
            }

            due = m_InstalledArrivals.ToArray();
            m_InstalledArrivals.Clear();
        }

        foreach (var file in due)
        {
            ResourceFileChecks.TryDelete(file);
        }
    }

    /// <summary>Results for a list that has since been replaced are dropped.</summary>
    private bool IsCurrent(ResourceState state) => m_States.TryGetValue(state.Name, out var current) && ReferenceEquals(current, state);

    private void Fire(GameEventArgs e) => EventComponent.FireOrRelease(this, e);

    /// <summary>Without a checked list: the read-write one if readable, else the packaged one, else none.</summary>
    private ResourceVersionList ReadFallbackList()
    {
        foreach (var path in new[] { ReadWriteListPath, Path.Combine(ReadOnlyPath, ResourceVersionListSerializer.LocalFileName) })
        {
            try
            {
                if (File.Exists(path))
                {
                    return ResourceVersionListSerializer.Read(File.ReadAllBytes(path));
                }
            }
            catch (Exception ex) when (ex is FrameworkException or IOException or UnauthorizedAccessException)
            {
                FrameworkLog.Warning($"Resource version list '{path}' is unreadable: {ex.Message}");
            }
        }

        return new ResourceVersionList();
    }

    /// <summary>Counts the files under a root that the list does not name, and removes them when asked.</summary>
    private static int RemoveUnlisted<T>(string root, Dictionary<string, T> listed, bool delete)
    {
        if (!Directory.Exists(root))
        {
            return 0;
        }

        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToList())
        {
            var name = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (listed.ContainsKey(name))
            {
                continue;
            }

            if (delete)
            {
                ResourceFileChecks.TryDelete(file);
            }

            removed++;
        }

        return removed;
    }

    private static void TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Where a resource's checked copy was found.</summary>
    private enum CopyArea
    {
        None,
        Pending,
        ReadWrite,
        ReadOnly,
    }

    /// <summary>User data of one resource download attempt.</summary>
    private sealed record ResourceDownload(ResourceState State, int RetryCount);

    private sealed class GroupUpdate(ResourceGroup group, UpdateResourcesCompleteCallback callback)
    {
        public ResourceGroup Group { get; } = group;

        public UpdateResourcesCompleteCallback Callback { get; } = callback;

        public HashSet<ResourceState> Pending { get; } = new();
    }
}
