using Kelvo.Engine;

namespace Kelvo.Framework;

public sealed partial class ResourceComponent
{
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

            Disk.TryDeleteFolder(updating);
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
            Disk.TryDeleteFolder(discarded);
        });
    }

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
                Disk.TryDelete(file);
            }

            removed++;
        }

        return removed;
    }

    /// <summary>Where a resource's checked copy was found.</summary>
    private enum CopyArea
    {
        None,
        Pending,
        ReadWrite,
        ReadOnly,
    }
}
