using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// Removes installed downloads a batch at a time: unlinking each one between the creates of the next ones cost
/// 0.5-0.7 ms of system time per file on ext4 (measured; in batches a quarter to a third of that). Runs on the
/// install threads; whatever is left when the process ends goes with the download folder at the next check.
/// </summary>
internal sealed class ArrivalCleanup
{
    public const int Batch = 64;

    private readonly List<string> m_Due = new();

    /// <summary>Queues an installed arrival and removes the queue once it holds a batch.</summary>
    public void Add(string path) => Remove(path, Batch);

    /// <summary>Removes whatever is queued.</summary>
    public void Flush() => Remove(null, 1);

    private void Remove(string? path, int batch)
    {
        string[] due;
        lock (m_Due)
        {
            if (path is not null)
            {
                m_Due.Add(path);
            }

            if (m_Due.Count < batch)
            {
                return;
            }

            due = m_Due.ToArray();
            m_Due.Clear();
        }

        foreach (var file in due)
        {
            Disk.TryDelete(file);
        }
    }
}
