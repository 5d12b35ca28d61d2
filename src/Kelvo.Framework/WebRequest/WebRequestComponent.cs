using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>What the web-request module offers to callers that hold it by interface.</summary>
public interface IWebRequestManager
{
    int TotalAgentCount { get; }

    int FreeAgentCount { get; }

    int WorkingAgentCount { get; }

    int WaitingTaskCount { get; }

    float Timeout { get; set; }

    int AddWebRequest(string webRequestUri, byte[]? postData, WebForm? wwwForm, string? tag, int priority, object? userData);

    bool RemoveWebRequest(int serialId);

    void RemoveAllWebRequests();
}

/// <summary>
/// The web-request module: queues requests by priority and hands each to a free agent helper, a behaviour
/// created from the type named in the scene; start, success and failure arrive as events on the main thread.
/// </summary>
public sealed class WebRequestComponent : FrameworkComponent, IWebRequestManager
{
    [Serialized]
    private string m_WebRequestAgentHelperTypeName = typeof(DefaultWebRequestAgentHelper).FullName!;

    [Serialized]
    private int m_WebRequestAgentHelperCount = 1;

    [Serialized]
    private float m_Timeout = 30f;

    private readonly List<Agent> m_Agents = new();
    private readonly List<RequestTask> m_Waiting = new();
    private int m_NextSerialId;

    /// <summary>The agent helper's type name; read when the component starts.</summary>
    public string WebRequestAgentHelperTypeName
    {
        get => m_WebRequestAgentHelperTypeName;
        set => m_WebRequestAgentHelperTypeName = value;
    }

    public int TotalAgentCount => m_Agents.Count;

    public int FreeAgentCount => m_Agents.Count(a => a.Task is null);

    public int WorkingAgentCount => m_Agents.Count(a => a.Task is not null);

    public int WaitingTaskCount => m_Waiting.Count;

    /// <summary>Seconds a request may take before it fails; 0 or less means no limit.</summary>
    public float Timeout
    {
        get => m_Timeout;
        set => m_Timeout = value;
    }

    /// <summary>The time the time-out is measured in; the engine host's unless set.</summary>
    public TimeProvider TimeProvider
    {
        get => m_TimeProvider ?? EngineHost.CurrentTimeProvider;
        set => m_TimeProvider = value;
    }

    private TimeProvider? m_TimeProvider;

    public int AddWebRequest(string webRequestUri, object? userData = null) => AddWebRequest(webRequestUri, null, null, null, 0, userData);

    public int AddWebRequest(string webRequestUri, string? tag, int priority, object? userData = null) =>
        AddWebRequest(webRequestUri, null, null, tag, priority, userData);

    public int AddWebRequest(string webRequestUri, byte[] postData, string? tag, int priority, object? userData = null) =>
        AddWebRequest(webRequestUri, postData, null, tag, priority, userData);

    public int AddWebRequest(string webRequestUri, WebForm wwwForm, string? tag, int priority, object? userData = null) =>
        AddWebRequest(webRequestUri, null, wwwForm, tag, priority, userData);

    /// <summary>Queues a request: a byte POST with post data, a form POST with a form, else a GET.</summary>
    public int AddWebRequest(string webRequestUri, byte[]? postData, WebForm? wwwForm, string? tag, int priority, object? userData)
    {
        if (string.IsNullOrEmpty(webRequestUri))
        {
            throw new FrameworkException("Web request uri is invalid.");
        }

        var task = new RequestTask(++m_NextSerialId, webRequestUri, postData, wwwForm, tag ?? string.Empty, priority, userData);
        var index = m_Waiting.FindIndex(t => t.Priority < priority);
        m_Waiting.Insert(index < 0 ? m_Waiting.Count : index, task);
        return task.SerialId;
    }

    public bool RemoveWebRequest(int serialId)
    {
        if (m_Waiting.RemoveAll(t => t.SerialId == serialId) > 0)
        {
            return true;
        }

        var agent = m_Agents.FirstOrDefault(a => a.Task?.SerialId == serialId);
        if (agent is null)
        {
            return false;
        }

        Free(agent);
        return true;
    }

    public int RemoveWebRequests(string tag)
    {
        var removed = m_Waiting.RemoveAll(t => t.Tag == tag);
        foreach (var agent in m_Agents.Where(a => a.Task?.Tag == tag).ToList())
        {
            Free(agent);
            removed++;
        }

        return removed;
    }

    public void RemoveAllWebRequests()
    {
        m_Waiting.Clear();
        foreach (var agent in m_Agents)
        {
            if (agent.Task is not null)
            {
                Free(agent);
            }
        }
    }

    protected override void Start()
    {
        var type = TypeByName.Find(m_WebRequestAgentHelperTypeName)
                   ?? throw new FrameworkException($"Can not find web request agent helper type '{m_WebRequestAgentHelperTypeName}'.");
        if (!typeof(WebRequestAgentHelperBase).IsAssignableFrom(type))
        {
            throw new FrameworkException($"Web request agent helper type '{m_WebRequestAgentHelperTypeName}' is invalid.");
        }

        for (var i = 0; i < Math.Max(1, m_WebRequestAgentHelperCount); i++)
        {
            var holder = new SceneObject(Utility.Text.Format("Web Request Agent Helper - {0}", i));
            holder.Transform.SetParent(Transform);
            var helper = (WebRequestAgentHelperBase)holder.AddComponent(type);
            var agent = new Agent(helper);
            helper.WebRequestAgentHelperComplete += (_, e) => OnComplete(agent, e.GetWebResponseBytes());
            helper.WebRequestAgentHelperError += (_, e) => OnError(agent, e.ErrorMessage);
            m_Agents.Add(agent);
        }
    }

    protected override void Update()
    {
        foreach (var agent in m_Agents)
        {
            if (agent.Task is not null && m_Timeout > 0 && TimeProvider.GetElapsedTime(agent.StartedAt).TotalSeconds > m_Timeout)
            {
                OnError(agent, "Timeout");
            }
        }

        foreach (var agent in m_Agents)
        {
            if (m_Waiting.Count == 0)
            {
                break;
            }

            if (agent.Task is null)
            {
                var task = m_Waiting[0];
                m_Waiting.RemoveAt(0);
                Begin(agent, task);
            }
        }
    }

    private void Begin(Agent agent, RequestTask task)
    {
        agent.Task = task;
        agent.StartedAt = TimeProvider.GetTimestamp();
        var start = ReferencePool.Acquire<WebRequestStartEventArgs>();
        start.SerialId = task.SerialId;
        start.WebRequestUri = task.Uri;
        start.UserData = task.UserData;
        Fire(start);
        var info = WWWFormInfo.Create(task.Form, task.UserData);
        agent.Info = info;
        if (task.PostData is not null)
        {
            agent.Helper.Request(task.Uri, task.PostData, info);
        }
        else
        {
            agent.Helper.Request(task.Uri, info);
        }
    }

    private void OnComplete(Agent agent, byte[] bytes)
    {
        var task = agent.Task;
        if (task is null)
        {
            return;
        }

        var e = ReferencePool.Acquire<WebRequestSuccessEventArgs>();
        e.SerialId = task.SerialId;
        e.WebRequestUri = task.Uri;
        e.UserData = task.UserData;
        e.SetWebResponseBytes(bytes.ToArray());
        Free(agent);
        Fire(e);
    }

    private void OnError(Agent agent, string errorMessage)
    {
        var task = agent.Task;
        if (task is null)
        {
            return;
        }

        var e = ReferencePool.Acquire<WebRequestFailureEventArgs>();
        e.SerialId = task.SerialId;
        e.WebRequestUri = task.Uri;
        e.UserData = task.UserData;
        e.ErrorMessage = errorMessage;
        Free(agent);
        Fire(e);
    }

    private static void Free(Agent agent)
    {
        agent.Helper.Reset();
        agent.Task = null;
        if (agent.Info is not null)
        {
            ReferencePool.Release(agent.Info);
            agent.Info = null;
        }
    }

    private void Fire(GameEventArgs e) => EventComponent.FireOrRelease(this, e);

    private sealed record RequestTask(int SerialId, string Uri, byte[]? PostData, WebForm? Form, string Tag, int Priority, object? UserData);

    private sealed class Agent(WebRequestAgentHelperBase helper)
    {
        public WebRequestAgentHelperBase Helper { get; } = helper;

        public RequestTask? Task { get; set; }

        public WWWFormInfo? Info { get; set; }

        /// <summary>When the running request started, as a timestamp of the component's time provider.</summary>
        public long StartedAt { get; set; }
    }
}
