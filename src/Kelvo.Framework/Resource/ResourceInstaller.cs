using System.Collections.Concurrent;

namespace Kelvo.Framework;

/// <summary>
/// Runs the resource module's blocking file work (installing an arrived file) off the main thread, in order of
/// arrival, on two threads of its own that wait on a queue: they keep pace with the download agents without the
/// thread pool growing a worker per blocked install, and keep the folder writes that compete with the agents' few.
/// </summary>
internal sealed class ResourceInstaller
{
    private const int Threads = 2;

    private readonly BlockingCollection<Action> m_Work = new();
    private int m_Started;

    /// <summary>Queues work; the threads start on first use. Nothing runs after <see cref="Stop"/>.</summary>
    public void Run(Action work)
    {
        if (m_Work.IsAddingCompleted)
        {
            return;
        }

        if (m_Started < Threads)
        {
            m_Started++;
            new Thread(Drain)
            {
                IsBackground = true,
                Name = "Resource install",
            }.Start();
        }

        m_Work.Add(work);
    }

    public void Stop() => m_Work.CompleteAdding();

    private void Drain()
    {
        foreach (var item in m_Work.GetConsumingEnumerable())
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
    }
}
