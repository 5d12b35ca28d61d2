/*
 * Keeps one routine's state: a stack of enumerators with the innermost nested one on top, which
 * RoutineScheduler steps until the stack is empty or Stop ends it.
 */
using System.Collections;

namespace Kelvo.Engine;

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class RoutineHandle : IYieldInstruction
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal RoutineHandle(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Frames.Push(routine);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; internal set; }

    internal object? Waiting { get; set; }

    internal bool WaitsForEndOfFrame { get; set; }

    internal long LastStepFrame { get; set; } = -1;

    public bool KeepWaiting => !IsDone;

    /// <summary>
    /// Leaves the owner's Routines list alone; Step removes the handle itself after calling this.
    /// </summary>
    internal void Stop()
    {
        IsDone = true;
        Frames.Clear();
        Waiting = null;
    }
}
