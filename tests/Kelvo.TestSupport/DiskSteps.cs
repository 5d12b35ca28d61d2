using Kelvo.Engine;

namespace Kelvo.TestSupport;

/// <summary>
/// Counts and records every file-system step of a host, and can make the step numbered <see cref="At"/> fail: as
/// a failed write (an <see cref="IOException"/>, once; the program goes on), or as the end of the process (that
/// step and every later one throw <see cref="ProcessEndedException"/>, so nothing more reaches the disk).
/// </summary>
public sealed class DiskSteps : IDiskFaults
{
    private readonly object m_Lock = new();
    private readonly List<(DiskStep Step, string Path)> m_Seen = new();
    private readonly string? m_Under;

    /// <param name="at">The 1-based step that fails; 0 counts only.</param>
    /// <param name="under">Only steps inside this folder count and fail; all of them when null.</param>
    public DiskSteps(int at = 0, DiskFailure failure = DiskFailure.EndProcess, string? under = null)
    {
        At = at;
        Failure = failure;
        m_Under = under is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(under)) + Path.DirectorySeparatorChar;
    }

    public int At { get; }

    public DiskFailure Failure { get; }

    /// <summary>Set once the process "ended" at its step.</summary>
    public bool Ended { get; private set; }

    /// <summary>Set once the step has failed.</summary>
    public bool Failed { get; private set; }

    public IReadOnlyList<(DiskStep Step, string Path)> Seen
    {
        get
        {
            lock (m_Lock)
            {
                return m_Seen.ToArray();
            }
        }
    }

    public int Count
    {
        get
        {
            lock (m_Lock)
            {
                return m_Seen.Count;
            }
        }
    }

    public void Before(DiskStep step, string path)
    {
        if (m_Under is not null && !path.StartsWith(m_Under, StringComparison.Ordinal))
        {
            return;
        }

        lock (m_Lock)
        {
            if (Ended)
            {
                throw new ProcessEndedException(step, path);
            }

            m_Seen.Add((step, path));
            if (m_Seen.Count != At)
            {
                return;
            }

            Failed = true;
            if (Failure == DiskFailure.EndProcess)
            {
                Ended = true;
                throw new ProcessEndedException(step, path);
            }
        }

        throw new IOException($"No space left on device: {step} '{path}' (step {At}).");
    }
}

public enum DiskFailure
{
    /// <summary>The process ends at the step: a kill or a power cut.</summary>
    EndProcess,

    /// <summary>The step fails once with an I/O error: a full disk.</summary>
    IOError,
}

/// <summary>Thrown by every file-system step of a process that has "ended": nothing catches it as a file error.</summary>
public sealed class ProcessEndedException(DiskStep step, string path) : Exception($"The process has ended ({step} '{path}').");

/// <summary>A folder that can be read but not changed, as after its permissions were taken away.</summary>
public sealed class ReadOnlyFolder(string root) : IDiskFaults
{
    private readonly string m_Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    /// <summary>Steps refused so far.</summary>
    public int Refused => Volatile.Read(ref m_Refused);

    private int m_Refused;

    public void Before(DiskStep step, string path)
    {
        if (path == m_Root || path.StartsWith(m_Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Interlocked.Increment(ref m_Refused);
            throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        }
    }
}
