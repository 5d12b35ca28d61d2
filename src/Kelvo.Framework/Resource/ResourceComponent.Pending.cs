using Kelvo.Engine;

namespace Kelvo.Framework;

public sealed partial class ResourceComponent
{
    /// <summary>Whether the list in use is a new one that waits, with its resources, in the pending area.</summary>
    public bool HasPendingList => m_ListPending;

    /// <summary>The pending area: laid out like the read-write area, moved into it when the whole update is complete.</summary>
    public string PendingPath => Path.Combine(ReadWritePath, PendingFolderName);

    /// <summary>
    /// Gives up the pending list and what was installed against it (a new check pass, or the user skipped this
    /// version): the accepted list is used again. The folder goes aside in one rename and is removed at the next
    /// check.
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
        if (!Directory.Exists(pending))
        {
            return;
        }

        try
        {
            var discarded = Path.Combine(ReadWritePath, DiscardedFolderName);
            Disk.CreateFolder(discarded);
            Disk.MoveFolder(pending, Path.Combine(discarded, Guid.NewGuid().ToString("N")));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left in place it does no harm: the next pending list's check removes or replaces what it finds there.
            FrameworkLog.Warning($"Can not put the pending resources '{pending}' aside: {ex.Message}");
        }
    }

    /// <summary>
    /// The pending list and its resources have moved into the read-write area: the list in use is the accepted
    /// one from now on, and its resources load from there.
    /// </summary>
    public void AcceptPending()
    {
        m_ListPending = false;
        foreach (var state in m_States.Values)
        {
            state.InPending = false;
        }
    }
}
