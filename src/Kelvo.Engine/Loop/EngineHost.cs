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

    // The host of the work that made it: calls, tasks, timers and threads started from there carry it along,
    // so what a transfer posts reaches the frame queue of the host that started it, whichever thread it is on.
    private static readonly AsyncLocal<EngineHost?> s_Flow = new();
    private readonly EngineHost? m_PreviousFlow;
    private bool m_Disposed;

    /// <summary>
    /// A host with no values yet, which becomes the calling flow's host: the run is set up after this, from the
    /// same flow (options, paths, and a backend that sets engine state as it opens, given to <see cref="Backend"/>).
    /// </summary>
    public EngineHost(IClock clock, IEngineBackend? backend = null)
    {
        Clock = clock;
        TimeProvider = clock is TimeProviderClock timed ? timed.Provider : TimeProvider.System;
        Backend = backend ?? new NullBackend();
        m_PreviousFlow = s_Flow.Value;
        s_Flow.Value = this;
        MainThreadQueue.MainThreadId = Environment.CurrentManagedThreadId;
        m_PreviousContext = SynchronizationContext.Current;
        m_Context = new FrameSynchronizationContext(this);
        SynchronizationContext.SetSynchronizationContext(m_Context);
        m_LastNow = clock.Now;
    }

    /// <summary>
    /// The running host: the one the running work was started from (it follows calls, tasks, awaits and threads
    /// started from there), while it has not ended. Work outside any host's flow sees none, never a guess: a
    /// guess would hand one test's host to another test's thread.
    /// </summary>
    public static EngineHost? Current => s_Flow.Value is { m_Disposed: false } flowed ? flowed : null;

    /// <summary>The host that owns the running work's per-host values: its flow's host, ended or not.</summary>
    internal static EngineHost? Owner => s_Flow.Value;

    /// <summary>Every <see cref="HostLocal{T}"/> value of this host; made with it, gone with it.</summary>
    internal HostState State { get; } = new();

    /// <summary>Set once the host is disposed: it runs no more frames.</summary>
    internal bool Ended => m_Disposed;

    public IClock Clock { get; }

    /// <summary>
    /// The wall time for work that measures real time (transfer speeds, network time-outs, elapsed load
    /// times): the frame clock's provider when it has one, else the system's. A test may set a fake one.
    /// </summary>
    public TimeProvider TimeProvider { get; set; }

    /// <summary>The current host's time provider, or the system's outside any host.</summary>
    public static TimeProvider CurrentTimeProvider => Current?.TimeProvider ?? TimeProvider.System;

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

        // A frame reads its own host's values, whichever host the caller's flow holds (hosts side by side).
        var outer = s_Flow.Value;
        if (ReferenceEquals(outer, this))
        {
            RunFrame();
            return;
        }

        s_Flow.Value = this;
        try
        {
            RunFrame();
        }
        finally
        {
            s_Flow.Value = outer;
        }
    }

    private void RunFrame()
    {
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

        // The scene dies with its host: behaviours hear their destruction as they would at a scene change, and
        // the backend gives back what it set, both in this host whichever flow disposes it.
        var outer = s_Flow.Value;
        s_Flow.Value = this;
        try
        {
            SceneRegistry.Clear();
            m_Disposed = true;
            Backend.Dispose();
        }
        finally
        {
            s_Flow.Value = outer;
        }

        if (ReferenceEquals(SynchronizationContext.Current, m_Context))
        {
            SynchronizationContext.SetSynchronizationContext(m_PreviousContext);
        }

        if (ReferenceEquals(s_Flow.Value, this))
        {
            // The values end with the host: the thread reads none of them once it is back outside any host.
            s_Flow.Value = m_PreviousFlow is { m_Disposed: false } ? m_PreviousFlow : null;
        }
    }

    /// <summary>
    /// Leaves the calling flow of work outside any host: what it reads next needs a host made after this. Hosts
    /// keep running: a flow may have been started from inside another test's host.
    /// </summary>
    public static void ResetEngine() => s_Flow.Value = null;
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
