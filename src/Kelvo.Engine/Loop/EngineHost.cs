namespace Kelvo.Engine;

/// <summary>
/// The frame loop. One frame: take the time, poll input, run queued main-thread work, start new
/// behaviours, per-frame updates, routines, late updates, frame systems, draw, end-of-frame routines.
/// The same loop runs in the window and headless, so tests drive exactly what the player runs.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly List<(int Order, Action<FramePhase> Run)> m_Systems = new();
    private double m_LastNow;
    private bool m_FirstFrame = true;

    // The thread's context before this host; given back on dispose, since continuations posted to a disposed
    // host's frame queue would never run.
    private readonly SynchronizationContext? m_PreviousContext;
    private readonly FrameSynchronizationContext m_Context;

    // The host of the thread that runs its frames; work that thread starts (tasks, timers, threads) carries the
    // host along, so what a transfer posts reaches the frame queue of the host that started it.
    [ThreadStatic]
    private static EngineHost? t_Main;
    private static readonly AsyncLocal<EngineHost?> s_Flow = new();
    private static readonly object s_LiveLock = new();
    private static readonly List<EngineHost> s_Live = new();
    private readonly EngineHost? m_PreviousMain;
    private readonly EngineHost? m_PreviousFlow;
    private bool m_Disposed;

    public EngineHost(IClock clock, IEngineBackend? backend = null)
    {
        Clock = clock;
        Backend = backend ?? new NullBackend();
        State = HostState.TakeDetached();
        m_PreviousMain = t_Main;
        m_PreviousFlow = s_Flow.Value;
        t_Main = this;
        s_Flow.Value = this;
        lock (s_LiveLock)
        {
            s_Live.Add(this);
        }

        MainThreadQueue.MainThreadId = Environment.CurrentManagedThreadId;
        m_PreviousContext = SynchronizationContext.Current;
        m_Context = new FrameSynchronizationContext(this);
        SynchronizationContext.SetSynchronizationContext(m_Context);
        m_LastNow = clock.Now;
    }

    /// <summary>
    /// The host whose state the engine's static accessors reach: the one this thread runs, else the one the
    /// running work was started from, else (on a pool thread) the only host alive.
    /// </summary>
    public static EngineHost? Current
    {
        get
        {
            if (t_Main is { } main)
            {
                return main;
            }

            if (s_Flow.Value is { m_Disposed: false } flowed)
            {
                return flowed;
            }

            if (Thread.CurrentThread.IsThreadPoolThread)
            {
                lock (s_LiveLock)
                {
                    return s_Live.Count == 1 ? s_Live[0] : null;
                }
            }

            return null;
        }
    }

    internal HostState State { get; }

    public IClock Clock { get; }

    public IEngineBackend Backend { get; set; }

    /// <summary>Set once the application quit (or the window closed); the loop stops.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Registers a system run in each phase of every frame, lower order first.</summary>
    public void AddSystem(int order, Action<FramePhase> run)
    {
        m_Systems.Add((order, run));
        m_Systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Runs one frame.</summary>
    public void Tick()
    {
        if (Stopped)
        {
            return;
        }

        var now = Clock.Now;
        var raw = m_FirstFrame ? 0 : Math.Max(0, now - m_LastNow);
        m_FirstFrame = false;
        m_LastNow = now;
        var unscaled = (float)Math.Min(raw, Time.MaximumDeltaTime);
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;
        Time.UnscaledTimeD += unscaled;
        Time.TimeSinceStartScaled += Time.DeltaTime;

        RoutineScheduler.CurrentTick = Time.FrameCount;
        Backend.PollInput();
        RunSystems(FramePhase.EarlyUpdate);
        MainThreadQueue.Drain();

        foreach (var b in SceneRegistry.Behaviours.ToArray())
        {
            if (!b.Started && b.IsActiveAndEnabled)
            {
                b.RunStart();
            }
        }

        foreach (var b in SceneRegistry.Behaviours.ToArray())
        {
            if (b.Started && b.IsActiveAndEnabled)
            {
                Guard(b.RunUpdate);
            }
        }

        RunSystems(FramePhase.Update);
        RoutineScheduler.RunNormal(SceneRegistry.Behaviours);

        foreach (var b in SceneRegistry.Behaviours.ToArray())
        {
            if (b.Started && b.IsActiveAndEnabled)
            {
                Guard(b.RunLateUpdate);
            }
        }

        RunSystems(FramePhase.LateUpdate);
        RunSystems(FramePhase.Render);
        Backend.Present();
        RoutineScheduler.RunEndOfFrame(SceneRegistry.Behaviours);
        RunSystems(FramePhase.EndOfFrame);
        Time.FrameCount++;
        RoutineScheduler.CurrentTick = -1;

        if (Application.QuitRequested)
        {
            Shutdown();
        }
        else if (Backend.CloseRequested)
        {
            Application.Quit();
            Shutdown();
        }
    }

    /// <summary>Steps a manual clock and runs a frame: the test's way to drive the loop.</summary>
    public void Step(double seconds)
    {
        if (Clock is not ManualClock manual)
        {
            throw new InvalidOperationException("Step needs a manual clock.");
        }

        manual.Advance(seconds);
        Tick();
    }

    /// <summary>Runs frames with the given step until the predicate holds or the frame limit is reached.</summary>
    public bool StepUntil(Func<bool> done, double seconds = 1.0 / 60, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames && !Stopped; i++)
        {
            if (done())
            {
                return true;
            }

            Step(seconds);
        }

        return done();
    }

    /// <summary>Runs frames at a target rate on the real clock until the application stops.</summary>
    public void RunUntilStopped(int targetFrameRate = 60, long maxFrames = long.MaxValue)
    {
        var frameSeconds = targetFrameRate > 0 ? 1.0 / targetFrameRate : 0;
        for (long i = 0; i < maxFrames && !Stopped; i++)
        {
            var start = Clock.Now;
            Tick();
            var left = frameSeconds - (Clock.Now - start);
            if (left > 0.001)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left));
            }
        }
    }

    private void Shutdown()
    {
        if (Stopped)
        {
            return;
        }

        Stopped = true;
        foreach (var b in SceneRegistry.Behaviours.ToArray())
        {
            if (!b.IsDestroyed)
            {
                Guard(b.OnApplicationQuit);
            }
        }

        RunSystems(FramePhase.Quit);
    }

    private void RunSystems(FramePhase phase)
    {
        foreach (var (_, run) in m_Systems.ToArray())
        {
            try
            {
                run(phase);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }
    }

    private static void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        Backend.Dispose();
        if (ReferenceEquals(SynchronizationContext.Current, m_Context))
        {
            SynchronizationContext.SetSynchronizationContext(m_PreviousContext);
        }

        if (ReferenceEquals(t_Main, this))
        {
            t_Main = m_PreviousMain is { m_Disposed: false } ? m_PreviousMain : null;
            if (t_Main is null)
            {
                // What the run left stays readable on its thread until the engine is reset.
                HostState.SetDetached(State);
            }
        }

        if (ReferenceEquals(s_Flow.Value, this))
        {
            s_Flow.Value = m_PreviousFlow is { m_Disposed: false } ? m_PreviousFlow : null;
        }

        lock (s_LiveLock)
        {
            s_Live.Remove(this);
        }
    }

    /// <summary>
    /// Destroys the running host's scene and lets this thread start over with no host and fresh engine state:
    /// a clean engine for the next test on the thread. Other hosts keep running.
    /// </summary>
    public static void ResetEngine()
    {
        if (t_Main is { } main)
        {
            SceneRegistry.Clear();
            main.Dispose();
        }

        t_Main = null;
        s_Flow.Value = null;
        HostState.ForgetDetached();
    }
}

public enum FramePhase
{
    EarlyUpdate,
    Update,
    LateUpdate,
    Render,
    EndOfFrame,
    Quit,
}
