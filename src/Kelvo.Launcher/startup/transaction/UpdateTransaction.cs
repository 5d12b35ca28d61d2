using Kelvo.Engine;
using Kelvo.Framework;
using Main.Runtime.Procedure;

namespace Main.Runtime;

/// <summary>
/// Makes a new version the accepted one whole or not at all. Until the commit nothing the game loads changes: the
/// new assembly set, tables and resource list wait in their pending folders, and any start drops them and runs the
/// accepted set. The commit is one atomic write of a <see cref="CommitRecord"/>, made only once every file of the
/// new set is on disk; from then on every start finishes the moves from that record alone (each step safe to
/// repeat) and accepts "LastVersionCfg" and the manifest version before it does anything else.
/// </summary>
internal static class UpdateTransaction
{
    private static string Area => GameEntryMain.Resource.ReadWritePath;

    public static string RecordPath => Path.Combine(Area, CommitRecord.FileName);

    /// <summary>
    /// Finishes an update that committed and was cut short (a kill, a power cut, a failed move). False when there is
    /// none. Otherwise the moves and their flush run on a worker thread, the acceptance back on the main thread, then
    /// <paramref name="done"/> with null, or with why the committed version can not be put in place.
    /// </summary>
    public static bool Resume(Action<string?> done)
    {
        var area = Area;
        var path = Path.Combine(area, CommitRecord.FileName);
        if (!File.Exists(path))
        {
            return false;
        }

        _ = Task.Run(() =>
        {
            CommitRecord? record = null;
            string? error = null;
            try
            {
                record = CommitRecord.Read(path);
                Move(record, area);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                error = "Can not finish the update of '" + path + "': " + ex.Message;
            }

            MainThreadQueue.Post(() =>
            {
                if (record is not null && error is null)
                {
                    Logger.Info("Finished the update to resource version " + record.ResourceVersion + " that was cut short.");
                    error = Accept(record, path);
                }

                done(error);
            });
        });
        return true;
    }

    /// <summary>
    /// Starts a pass: what an earlier pass left pending never committed and is dropped, so the pass downloads into
    /// empty pending folders. Throws on a file-system failure (a read-only or full persistent folder).
    /// </summary>
    public static void Begin()
    {
        GameEntryMain.Assemblies.Manager.UsePendingVersion = false;
        GameEntryMain.ConfigTable.Manager.UsePendingVersion = false;
        PendingSet.Discard(AssembliesVersionStaging.PendingFolder);
        PendingSet.Discard(ConfigVersionStaging.PendingFolder);
        GameEntryMain.Resource.DiscardPending();
        if (Directory.Exists(Area))
        {
            // A commit write that a kill cut short left its temporary file; the record itself never changed.
            foreach (var stale in Directory.EnumerateFiles(Area, CommitRecord.FileName + ".tmp-*"))
            {
                Disk.TryDelete(stale);
            }
        }
    }

    /// <summary>Drops the pending sets (the user skipped this version); failures only reach the log.</summary>
    public static void Discard()
    {
        try
        {
            Begin();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("Can not remove the pending update: " + ex.Message);
        }
    }

    /// <summary>
    /// Commits the pending sets with <paramref name="lastVersionCfg"/> and moves them into place: the assembly set is
    /// verified on the main thread; flushing, the commit write and the moves run on a worker thread; the acceptance
    /// comes back to the main thread, then <paramref name="done"/> with null, or with the error. Without a pending
    /// set there is nothing to commit: the record text is accepted at once.
    /// </summary>
    public static void Commit(string lastVersionCfg, Action<string?> done)
    {
        var area = Area;
        CommitRecord record;
        try
        {
            record = Plan(lastVersionCfg, area);
        }
        catch (Exception ex) when (ex is AssemblyTrustException or IOException or UnauthorizedAccessException)
        {
            done(ex.Message);
            return;
        }

        if (record.Moves.Count == 0)
        {
            done(Accept(record, null));
            return;
        }

        var path = Path.Combine(area, CommitRecord.FileName);
        _ = Task.Run(() =>
        {
            string? error = null;
            try
            {
                // The new set's data on disk first: a power cut after the commit must not find an empty file under a final name.
                Disk.FlushTrees(record.Moves.Select(m => m.Resolve(area).From).ToList());
                AtomicFile.WriteAllBytes(path, record.ToBytes());
                Move(record, area);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                error = ex.Message;
            }

            MainThreadQueue.Post(() => done(error ?? Accept(record, path)));
        });
    }

    /// <summary>The record of what is pending now: the sets that a kind downloaded into, and the versions they hold.</summary>
    private static CommitRecord Plan(string lastVersionCfg, string area)
    {
        var record = new CommitRecord
        {
            ResourceVersion = GameEntryMain.Resource.InternalResourceVersion,
            ConfigVersion = GameEntryMain.ConfigTable.Manager.ReadWriteConfigVersion,
            LastVersionCfg = lastVersionCfg,
        };
        if (GameEntryMain.Assemblies.Manager.UsePendingVersion)
        {
            // Checked again as the set is taken: nothing unverified is committed.
            record.AssembliesManifestVersion = AssembliesVersionStaging.Verify()?.Version;
            record.Moves.Add(MoveOf(area, AssembliesVersionStaging.PendingFolder, AssembliesManager.ReadWriteAssemblyFolder, AssembliesVersionStaging.FileNames));
        }

        if (GameEntryMain.ConfigTable.Manager.UsePendingVersion)
        {
            record.Moves.Add(MoveOf(area, ConfigVersionStaging.PendingFolder, ConfigVersionStaging.ConfigFolder, [KelvoSettingsUtils.KelvoGlobalSettings.ConfigVersionFileName]));
        }

        if (GameEntryMain.Resource.HasPendingList)
        {
            record.Moves.Add(MoveOf(area, GameEntryMain.Resource.PendingPath, area, [ResourceVersionListSerializer.LocalFileName]));
        }

        return record;
    }

    private static CommitMove MoveOf(string area, string from, string to, IEnumerable<string> last) => new()
    {
        From = Relative(area, from),
        To = Relative(area, to),
        Last = last.ToList(),
    };

    private static string Relative(string area, string path)
    {
        var relative = Path.GetRelativePath(area, path).Replace('\\', '/');
        return relative == "." ? string.Empty : relative;
    }

    /// <summary>Every move of the record, then a flush, so the renames stand before the record goes.</summary>
    private static void Move(CommitRecord record, string area)
    {
        var targets = new List<string>();
        foreach (var move in record.Moves)
        {
            var (from, to) = move.Resolve(area);
            PendingSet.MoveInto(from, to, move.Last);
            targets.Add(to);
        }

        Disk.FlushTrees(targets);
    }

    /// <summary>
    /// Accepts the record and the manifest version and makes the moved sets the ones in use; then the record goes,
    /// once the settings store has kept what it accepted. A store that could not keep it costs nothing now (the
    /// values are in use for this run): the record stays, and the next start accepts it again.
    /// </summary>
    private static string? Accept(CommitRecord record, string? path)
    {
        var setting = GameEntryMain.Setting;
        setting.SetString(ProcedureCheckVersion.LastVersionCfgKey, record.LastVersionCfg);
        if (record.AssembliesManifestVersion is { } version)
        {
            AssemblyTrust.Accept(version);
        }

        GameEntryMain.Assemblies.Manager.UsePendingVersion = false;
        GameEntryMain.ConfigTable.Manager.UsePendingVersion = false;
        GameEntryMain.Resource.AcceptPending();
        if (path is null)
        {
            return null;
        }

        if (!setting.IsSaved)
        {
            Logger.Warning("The settings store could not keep the accepted version; the next start accepts it again.");
            return null;
        }

        try
        {
            Disk.Delete(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next start finds nothing left to move and accepts the same record again.
            Logger.Warning("Can not remove '" + path + "': " + ex.Message);
            return null;
        }
    }
}
