using System.Collections;

namespace Kelvo.Engine;

/// <summary>
/// A component with a lifecycle: wake once when its object first becomes active, enable/disable as its
/// enabled flag and the hierarchy change, start before its first frame, per-frame updates, destroy, and
/// application quit. Routines run on the behaviour and stop when its object deactivates or is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;
    private bool m_IsEnabledNow;
    internal bool Woken;
    internal bool Started;
    internal readonly List<RoutineHandle> Routines = new();

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
            {
                return;
            }

            m_Enabled = value;
            RefreshEnabledState();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && m_IsEnabledNow;

    protected virtual void Wake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a frame-stepped routine; it runs up to its first yield at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled && !(Woken && SceneObject.ActiveInHierarchy))
        {
            throw new InvalidOperationException($"Routine cannot start: '{Name}' is inactive.");
        }

        var handle = new RoutineHandle(this, routine);
        Routines.Add(handle);
        RoutineScheduler.Step(handle);
        return handle;
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is null)
        {
            return;
        }

        handle.Stop();
        Routines.Remove(handle);
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray())
        {
            r.Stop();
        }

        Routines.Clear();
    }

    internal void OnAdded()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            RunWake();
            RefreshEnabledState();
        }
    }

    internal void OnHierarchyActiveChanged(bool active)
    {
        if (SceneLoader.IsDeferringWake)
        {
            return;
        }

        if (active && !Woken)
        {
            RunWake();
        }

        RefreshEnabledState();
        if (!active)
        {
            StopAllRoutines();
        }
    }

    internal void RunWake()
    {
        if (Woken || IsDestroyed)
        {
            return;
        }

        Woken = true;
        SceneRegistry.TrackBehaviour(this);
        Wake();
    }

    private void RefreshEnabledState()
    {
        if (IsDestroyed || !Woken)
        {
            return;
        }

        var now = m_Enabled && SceneObject.ActiveInHierarchy;
        if (now == m_IsEnabledNow)
        {
            return;
        }

        m_IsEnabledNow = now;
        if (now)
        {
            OnEnable();
        }
        else
        {
            OnDisable();
        }
    }

    internal void OnBeingDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }

        StopAllRoutines();
        if (m_IsEnabledNow)
        {
            m_IsEnabledNow = false;
            OnDisable();
        }

        if (Woken)
        {
            OnDestroy();
        }

        SceneRegistry.UntrackBehaviour(this);
    }

    internal void RunStart()
    {
        Started = true;
        Start();
    }

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();
}
