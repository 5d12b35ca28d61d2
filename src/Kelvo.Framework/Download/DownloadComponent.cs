using System.Net;
using System.Net.Http;
using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// The download module: HTTP transfers on worker threads with several agents at once, each streamed to a
/// temporary file beside its target and moved into place only when complete. Start, update, success and
/// failure events are fired through the event pool and so arrive on the main thread.
/// </summary>
/// <remarks>
/// Agents take the next waiting download themselves, without waiting for a frame, so throughput does not
/// depend on the frame rate. The main thread only turns finished work into events (posted to the frame queue)
/// and, once per frame, reports the current length of each running download that has moved on.
/// </remarks>
public sealed partial class DownloadComponent : FrameworkComponent
{
    private const double SpeedWindowSeconds = 1.0;

    [Serialized]
    private int m_DownloadAgentHelperCount = 3;

    [Serialized]
    private float m_Timeout = 30f;

    [Serialized]
    private int m_LowSpeedLimit = 1024;

    [Serialized]
    private float m_LowSpeedTime = 60f;

    private readonly object m_Lock = new();
    private readonly LinkedList<DownloadTask> m_Waiting = new();
    private readonly Dictionary<int, DownloadTask> m_Running = new();
    private readonly List<DownloadTask> m_Reported = new();
    private readonly Queue<(double Time, long Bytes)> m_SpeedSamples = new();
    private HttpClient? m_Client;
    private int m_ActiveAgents;
    private int m_NextSerialId;
    private long m_TotalReceived;
    private bool m_Shutdown;

    /// <summary>Number of transfers that run at once.</summary>
    public int TotalAgentCount
    {
        get => Math.Max(1, m_DownloadAgentHelperCount);
        set => m_DownloadAgentHelperCount = Math.Max(1, value);
    }

    public int FreeAgentCount
    {
        get
        {
            lock (m_Lock)
            {
                return Math.Max(0, TotalAgentCount - m_Running.Count);
            }
        }
    }

    public int WorkingAgentCount
    {
        get
        {
            lock (m_Lock)
            {
                return m_Running.Count;
            }
        }
    }

    public int WaitingTaskCount
    {
        get
        {
            lock (m_Lock)
            {
                return m_Waiting.Count;
            }
        }
    }

    /// <summary>Seconds without a received byte after which a transfer fails.</summary>
    public float Timeout
    {
        get => m_Timeout;
        set => m_Timeout = value > 0f ? value : 30f;
    }

    /// <summary>
    /// Bytes per second that a transfer must reach on average over each <see cref="LowSpeedTime"/>, or it fails as
    /// a stalled one does; 0 turns the floor off. The default lets a slow mobile link through.
    /// </summary>
    public int LowSpeedLimit
    {
        get => m_LowSpeedLimit;
        set => m_LowSpeedLimit = Math.Max(0, value);
    }

    /// <summary>Seconds over which <see cref="LowSpeedLimit"/> is averaged.</summary>
    public float LowSpeedTime
    {
        get => m_LowSpeedTime;
        set => m_LowSpeedTime = value > 0f ? value : 60f;
    }

    /// <summary>Bytes per second received over the last second, all transfers together.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>The time the speed and the stall time-out are measured in; the engine host's unless set.</summary>
    public TimeProvider TimeProvider
    {
        get => Volatile.Read(ref m_TimeProvider) ?? EngineHost.CurrentTimeProvider;
        set => Volatile.Write(ref m_TimeProvider, value);
    }

    private TimeProvider? m_TimeProvider;

    /// <summary>The folder downloads must stay inside: the resource module's read-write area.</summary>
    public string AllowedRoot => FrameworkEntry.GetComponent<ResourceComponent>()?.ReadWritePath ?? Application.PersistentDataPath;

    public int AddDownload(string downloadPath, string downloadUri, object? userData = null) =>
        AddDownload(downloadPath, downloadUri, 0, userData);

    /// <summary>Queues a download; a transfer that grows past <paramref name="maxLength"/> bytes (above 0) fails.</summary>
    public int AddDownload(string downloadPath, string downloadUri, long maxLength, object? userData)
    {
        if (string.IsNullOrEmpty(downloadPath))
        {
            throw new FrameworkException("Download path is invalid.");
        }

        if (string.IsNullOrEmpty(downloadUri))
        {
            throw new FrameworkException("Download uri is invalid.");
        }

        var serialId = Interlocked.Increment(ref m_NextSerialId);
        string? refusal = null;
        if (!SafePath.TryResolveInside(AllowedRoot, downloadPath, out var fullPath, out var pathError))
        {
            refusal = "Download refused: " + pathError;
        }
        else if (!Uri.TryCreate(downloadUri, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            refusal = $"Download refused: '{downloadUri}' is not an http or https address.";
        }

        var task = new DownloadTask(serialId, refusal is null ? fullPath : downloadPath, downloadUri, maxLength, userData);
        if (refusal is not null)
        {
            FrameworkLog.Error(refusal);
            MainThreadQueue.Post(() => Finish(task, DownloadOutcome.Fail(refusal, 0)));
            return serialId;
        }

        lock (m_Lock)
        {
            m_Waiting.AddLast(task);
            if (m_ActiveAgents < TotalAgentCount && !m_Shutdown)
            {
                m_ActiveAgents++;
                _ = Task.Run(AgentLoopAsync);
            }
        }

        return serialId;
    }

    /// <summary>Drops a waiting download, or stops a running one (its temporary file is removed; no event).</summary>
    public bool RemoveDownload(int serialId)
    {
        lock (m_Lock)
        {
            for (var node = m_Waiting.First; node is not null; node = node.Next)
            {
                if (node.Value.SerialId == serialId)
                {
                    m_Waiting.Remove(node);
                    return true;
                }
            }

            if (m_Running.Remove(serialId, out var running))
            {
                running.Removal.Cancel();
                return true;
            }
        }

        return false;
    }

    public void RemoveAllDownloads()
    {
        lock (m_Lock)
        {
            m_Waiting.Clear();
            foreach (var task in m_Running.Values)
            {
                task.Removal.Cancel();
            }

            m_Running.Clear();
        }
    }

    protected override void Update()
    {
        lock (m_Lock)
        {
            m_Reported.Clear();
            m_Reported.AddRange(m_Running.Values);
        }

        foreach (var task in m_Reported)
        {
            var length = task.CurrentLength;
            if (task.StartReported && !task.Finished && length != task.ReportedLength)
            {
                task.ReportedLength = length;
                FireUpdate(task, length);
            }
        }

        UpdateSpeed();
    }

    protected override void OnDestroy()
    {
        lock (m_Lock)
        {
            m_Shutdown = true;
        }

        RemoveAllDownloads();
        m_Client?.Dispose();
        m_Client = null;
        base.OnDestroy();
    }

    private HttpClient Client
    {
        get
        {
            lock (m_Lock)
            {
                return m_Client ??= new HttpClient(new SocketsHttpHandler
                {
                    AutomaticDecompression = DecompressionMethods.None,
                    // Redirects are followed by the agent itself, so it can refuse any scheme but http(s).
                    AllowAutoRedirect = false,
                    MaxConnectionsPerServer = int.MaxValue,
                    PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
                    ConnectTimeout = TimeSpan.FromSeconds(Math.Max(1, m_Timeout)),
                })
                {
                    Timeout = System.Threading.Timeout.InfiniteTimeSpan,
                };
            }
        }
    }

    private DownloadLimits Limits => new(TimeSpan.FromSeconds(Timeout), LowSpeedLimit, TimeSpan.FromSeconds(LowSpeedTime));

    private async Task AgentLoopAsync()
    {
        while (true)
        {
            DownloadTask task;
            lock (m_Lock)
            {
                if (m_Shutdown || m_Waiting.First is null)
                {
                    m_ActiveAgents--;
                    return;
                }

                task = m_Waiting.First.Value;
                m_Waiting.RemoveFirst();
                m_Running[task.SerialId] = task;
            }

            MainThreadQueue.Post(() => ReportStart(task));
            DownloadOutcome outcome;
            try
            {
                outcome = await HttpDownloadAgent.RunAsync(Client, task, Limits, TimeProvider, n => Interlocked.Add(ref m_TotalReceived, n)).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // Whatever a transfer throws ends its task with a message; an unfinished task would wait for ever.
                outcome = DownloadOutcome.Fail("Download failed: " + ex.Message, 0);
            }

            lock (m_Lock)
            {
                m_Running.Remove(task.SerialId);
            }

            if (!outcome.Removed)
            {
                MainThreadQueue.Post(() => Finish(task, outcome));
            }
        }
    }

    private void ReportStart(DownloadTask task)
    {
        if (IsDestroyed || task.Removal.IsCancellationRequested)
        {
            return;
        }

        task.StartReported = true;
        var e = ReferencePool.Acquire<DownloadStartEventArgs>();
        e.SerialId = task.SerialId;
        e.DownloadPath = task.DownloadPath;
        e.DownloadUri = task.DownloadUri;
        e.CurrentLength = 0;
        e.UserData = task.UserData;
        Fire(e);
    }

    private void FireUpdate(DownloadTask task, long length)
    {
        var e = ReferencePool.Acquire<DownloadUpdateEventArgs>();
        e.SerialId = task.SerialId;
        e.DownloadPath = task.DownloadPath;
        e.DownloadUri = task.DownloadUri;
        e.CurrentLength = length;
        e.UserData = task.UserData;
        Fire(e);
    }

    private void Finish(DownloadTask task, DownloadOutcome outcome)
    {
        // A download removed after its transfer ended but before this frame raises no event, as promised.
        if (IsDestroyed || task.Removal.IsCancellationRequested)
        {
            return;
        }

        task.Finished = true;
        if (outcome.Success)
        {
            var e = ReferencePool.Acquire<DownloadSuccessEventArgs>();
            e.SerialId = task.SerialId;
            e.DownloadPath = task.DownloadPath;
            e.DownloadUri = task.DownloadUri;
            e.CurrentLength = outcome.Length;
            e.UserData = task.UserData;
            Fire(e);
        }
        else
        {
            var e = ReferencePool.Acquire<DownloadFailureEventArgs>();
            e.SerialId = task.SerialId;
            e.DownloadPath = task.DownloadPath;
            e.DownloadUri = task.DownloadUri;
            e.ErrorMessage = outcome.ErrorMessage;
            e.UserData = task.UserData;
            Fire(e);
        }
    }

    private void Fire(GameEventArgs e) => EventComponent.FireOrRelease(this, e);

    private void UpdateSpeed()
    {
        var clock = TimeProvider;
        var now = clock.GetTimestamp() / (double)clock.TimestampFrequency;
        var total = Interlocked.Read(ref m_TotalReceived);
        m_SpeedSamples.Enqueue((now, total));
        while (m_SpeedSamples.Count > 2 && now - m_SpeedSamples.Peek().Time > SpeedWindowSeconds)
        {
            m_SpeedSamples.Dequeue();
        }

        var (oldTime, oldBytes) = m_SpeedSamples.Peek();
        var span = now - oldTime;
        CurrentSpeed = span > 0 ? (float)((total - oldBytes) / span) : 0f;
    }
}
