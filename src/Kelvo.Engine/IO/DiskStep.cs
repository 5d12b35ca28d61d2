namespace Kelvo.Engine;

/// <summary>The kinds of change to the file system that <see cref="Disk"/> makes, one call each.</summary>
public enum DiskStep
{
    CreateFile,
    CreateFolder,
    Rename,
    Delete,
    Flush,
}

/// <summary>
/// Sees every step <see cref="Disk"/> is about to take, and may refuse it by throwing: a full disk, a read-only
/// folder, or a process that ends at that step (<see cref="Disk.Faults"/>).
/// </summary>
public interface IDiskFaults
{
    void Before(DiskStep step, string path);
}
