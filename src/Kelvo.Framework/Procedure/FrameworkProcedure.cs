/*
 * Runs a state machine whose states are keyed by their runtime type, with at most one current. The
 * owner drives the hooks: OnInit before a state is used, OnEnter and OnLeave around its time as
 * current, OnUpdate on each tick, OnDestroy at shutdown. Init has to run before Start, so that the
 * starting states are initialised before the first OnEnter, and Start before ChangeState, which
 * throws while nothing is current. A state moves the machine on through its protected ChangeState
 * helpers, which forward to the owner.
 */
namespace Kelvo.Framework;

/// <summary>A state of the procedure state machine.</summary>
public abstract class FrameworkProcedure
{
    protected internal virtual void OnInit(ProcedureOwner procedureOwner)
    {
    }

    protected internal virtual void OnEnter(ProcedureOwner procedureOwner)
    {
    }

    protected internal virtual void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>
    /// isShutdown is false when another state takes over and true when the whole machine is
    /// shutting down, in which case no OnEnter follows.
    /// </summary>
    protected internal virtual void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
    }

    protected internal virtual void OnDestroy(ProcedureOwner procedureOwner)
    {
    }

    protected void ChangeState<TState>(ProcedureOwner procedureOwner) where TState : FrameworkProcedure =>
        procedureOwner.ChangeState(typeof(TState));

    protected void ChangeState(ProcedureOwner procedureOwner, Type stateType) => procedureOwner.ChangeState(stateType);
}

/// <summary>The procedure state machine: a fixed set of procedures, one of them current.</summary>
public sealed class ProcedureOwner
{
    private readonly Dictionary<Type, FrameworkProcedure> m_States = new();

    internal ProcedureOwner(IEnumerable<FrameworkProcedure> procedures)
    {
        foreach (var p in procedures)
        {
            // The key is the exact runtime type, so two instances of one class collide, while a
            // base class and its subclass can both be held.
            if (!m_States.TryAdd(p.GetType(), p))
            {
                throw new FrameworkException($"Procedure '{p.GetType().FullName}' is already exist.");
            }
        }
    }

    public FrameworkProcedure? CurrentState { get; private set; }

    public float CurrentStateTime { get; private set; }

    public bool IsDestroyed { get; private set; }

    public IReadOnlyCollection<FrameworkProcedure> States => m_States.Values;

    public bool HasState(Type stateType) => m_States.ContainsKey(stateType);

    /// <summary>
    /// Matches the exact type only: asking for a base class gives null even when a subclass of it
    /// is held.
    /// </summary>
    public T? GetState<T>() where T : FrameworkProcedure => m_States.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public FrameworkProcedure? GetState(Type stateType) => m_States.TryGetValue(stateType, out var s) ? s : null;

    /// <summary>
    /// Adds a procedure to the running machine and initialises it: code loaded after start-up (the game
    /// logic) brings procedures the scene could not name.
    /// </summary>
    public void AddState(FrameworkProcedure procedure)
    {
        ArgumentNullException.ThrowIfNull(procedure);
        if (IsDestroyed)
        {
            throw new FrameworkException("Procedure state machine is destroyed.");
        }

        if (!m_States.TryAdd(procedure.GetType(), procedure))
        {
            throw new FrameworkException($"Procedure '{procedure.GetType().FullName}' is already exist.");
        }

        // Runs after the state is registered, so OnInit can already look it up. The state does not
        // become current.
        procedure.OnInit(this);
    }

    internal void Init()
    {
        foreach (var s in m_States.Values)
        {
            s.OnInit(this);
        }
    }

    internal void Start(Type entrance)
    {
        var state = GetState(entrance) ?? throw new FrameworkException($"Procedure state machine can not start state '{entrance.FullName}' which is not exist.");
        CurrentState = state;
        CurrentStateTime = 0;
        state.OnEnter(this);
    }

    public void ChangeState(Type stateType)
    {
        // Resolved before anything is left, so an unknown type throws with the current state
        // untouched.
        var next = GetState(stateType) ?? throw new FrameworkException($"Procedure state machine can not change state to '{stateType.FullName}' which is not exist.");
        if (CurrentState is null)
        {
            throw new FrameworkException("Current state is invalid.");
        }

        // The old state is still current and its time not yet reset, so OnLeave can read how long
        // it ran.
        CurrentState.OnLeave(this, false);
        CurrentStateTime = 0;
        CurrentState = next;
        // Comes last because OnEnter may itself call ChangeState; the nested change then starts
        // from a consistent machine and finishes before this call returns.
        next.OnEnter(this);
    }

    internal void Update(float elapse, float realElapse)
    {
        if (CurrentState is null)
        {
            return;
        }

        // Counts the first argument only, before the hook: after entering, a tick of 0.02 makes
        // OnUpdate see 0.02, not 0.
        CurrentStateTime += elapse;
        CurrentState.OnUpdate(this, elapse, realElapse);
    }

    internal void Shutdown()
    {
        if (IsDestroyed)
        {
            return;
        }

        CurrentState?.OnLeave(this, true);
        foreach (var s in m_States.Values)
        {
            s.OnDestroy(this);
        }

        CurrentState = null;
        // Set after the hooks, so OnLeave and OnDestroy still see a machine that is not destroyed.
        // A second Shutdown returns early.
        IsDestroyed = true;
    }
}
