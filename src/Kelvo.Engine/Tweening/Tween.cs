namespace Kelvo.Engine;

/// <summary>
/// Something that changes over time and is advanced once per frame: by scaled frame time, or by unscaled
/// time when asked. A tween starts counting on the frame after it was made; it captures its start value when
/// it first runs. Killing stops it where it is; completing jumps it to its end.
/// </summary>
public abstract class Tween
{
    private Action? m_OnUpdate;
    private Action? m_OnComplete;
    private bool m_Started;

    protected Tween(float duration)
    {
        Duration = Math.Max(0, duration);
    }

    public virtual float Duration { get; protected set; }

    /// <summary>Seconds the tween has run.</summary>
    public double Elapsed { get; private set; }

    public Ease Ease { get; internal set; } = Ease.Default;

    /// <summary>Advanced by unscaled time, so it runs on while the game is slowed or paused.</summary>
    public bool UseUnscaledTime { get; internal set; }

    /// <summary>What the tween changes; <see cref="Tweens.Kill"/> finds tweens by it.</summary>
    public object? Target { get; internal set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>
    /// Made in the frame now running (or, outside a frame, since the last one) and not yet moved: changing its
    /// end now is the same as killing it and making a new one.
    /// </summary>
    public bool IsPending => IsActive && !m_Started && Owner is null && CreatedFrame == RoutineScheduler.CurrentTick;

    /// <summary>Inside a sequence: the sequence advances it, not the frame system.</summary>
    internal Sequence? Owner { get; set; }

    internal long CreatedFrame { get; set; } = -1;

    internal void AddOnUpdate(Action a) => m_OnUpdate += a;

    internal void AddOnComplete(Action a) => m_OnComplete += a;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Goto(Duration);
        }

        IsKilled = true;
    }

    /// <summary>Jumps to the end: the end value, the update and completion callbacks.</summary>
    public void Complete()
    {
        if (IsActive)
        {
            Goto(Duration);
        }
    }

    /// <summary>Moves the tween on by some seconds.</summary>
    internal void Advance(double seconds) => Goto(Elapsed + seconds);

    internal void Goto(double time)
    {
        if (!IsActive)
        {
            return;
        }

        if (!m_Started)
        {
            m_Started = true;
            OnStart();
        }

        Elapsed = Math.Min(Math.Max(0, time), Duration);
        var done = time >= Duration;
        var fraction = Duration > 0 ? (float)(Elapsed / Duration) : 1f;
        Apply(done ? 1f : Easing.Evaluate(Ease, fraction), Elapsed);
        if (!IsActive)
        {
            return;
        }

        Invoke(m_OnUpdate);
        if (done && IsActive)
        {
            IsComplete = true;
            Invoke(m_OnComplete);
        }
    }

    /// <summary>Called once, when the tween first runs.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Shows the tween at eased progress <paramref name="progress"/> (time <paramref name="elapsed"/>).</summary>
    protected abstract void Apply(float progress, double elapsed);

    private static void Invoke(Action? a)
    {
        if (a is null)
        {
            return;
        }

        try
        {
            a();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }
}

/// <summary>A tween of one value from where it is when the tween starts to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> m_Getter;
    private readonly Action<T> m_Setter;
    private readonly Func<T, T, float, T> m_Lerp;
    private T m_Start = default!;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        m_Getter = getter;
        m_Setter = setter;
        m_Lerp = lerp;
        EndValue = end;
    }

    public T EndValue { get; private set; }

    public T StartValue => m_Start;

    /// <summary>
    /// Gives a pending tween (<see cref="Tween.IsPending"/>) a new end and duration, so a target that moves again
    /// within one frame costs no new tween.
    /// </summary>
    public void ChangeEndValue(T endValue, float duration)
    {
        if (!IsPending)
        {
            throw new InvalidOperationException("Only a tween that has not moved yet, made in this frame, can change its end.");
        }

        EndValue = endValue;
        Duration = Math.Max(0, duration);
    }

    protected override void OnStart() => m_Start = m_Getter();

    protected override void Apply(float progress, double elapsed)
    {
        if (Target is EngineObject eo && eo.IsDestroyed)
        {
            Kill();
            return;
        }

        m_Setter(progress >= 1f ? EndValue : m_Lerp(m_Start, EndValue, progress));
    }
}
