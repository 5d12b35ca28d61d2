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

    public EngineHost(IClock clock, IEngineBackend? backend = null)
    {
        Clock = clock;
        Backend = backend ?? new NullBackend();
        Current = this;
        MainThreadQueue.MainThreadId = Environment.CurrentManagedThreadId;
        m_PreviousContext = SynchronizationContext.Current;
        m_Context = new FrameSynchronizationContext();
        SynchronizationContext.SetSynchronizationContext(m_Context);
        m_LastNow = clock.Now;
    }

    public static EngineHost? Current { get; private set; }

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
        Backend.Dispose();
        if (ReferenceEquals(SynchronizationContext.Current, m_Context))
        {
            SynchronizationContext.SetSynchronizationContext(m_PreviousContext);
        }

        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    /// <summary>Puts every engine-wide static back to its start state: a fresh engine for the next test.</summary>
    public static void ResetEngine()
    {
        SceneRegistry.Clear();
        MainThreadQueue.Clear();
        Time.Reset();
        Application.Reset();
        EngineLog.Reset();
        Input.Reset();
        Current = null;
        EngineReset?.Invoke();
    }

    /// <summary>Raised after <see cref="ResetEngine"/>, so run-long caches above the engine start over too.</summary>
    public static event Action? EngineReset;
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
