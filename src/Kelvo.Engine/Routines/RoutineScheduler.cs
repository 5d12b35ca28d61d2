/*
 * Steps each behaviour's routines by moving the enumerator on top of a handle's stack until it
 * yields something to wait for. RunNormal polls ordinary waits, while RunEndOfFrame resumes only
 * the handles flagged for the end of the frame. Both go through Step, which records the wait on
 * the handle and takes finished or failed routines off their owner's list. CurrentTick ties the
 * two passes to one frame.
 */
using System.Collections;

namespace Kelvo.Engine;

/// <summary>Advances routines: after the per-frame updates, and again after the frame is drawn.</summary>
internal static class RoutineScheduler
{
    private sealed class HostFields
    {
        public long CurrentTick = -1;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    /// <summary>The frame being run, or -1 between frames.</summary>
    internal static long CurrentTick
    {
        get => Host.CurrentTick;
        set => Host.CurrentTick = value;
    }

    /// <summary>Runs a routine until it yields something to wait for, or ends.</summary>
    internal static void Step(RoutineHandle handle)
    {
        // Recorded before any routine code runs, so RunNormal does not step the same handle twice
        // in one frame.
        handle.LastStepFrame = CurrentTick;
        while (!handle.IsDone && handle.Frames.Count > 0)
        {
            var top = handle.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                handle.Stop();
                handle.Owner.Routines.Remove(handle);
                EngineLog.LogException(ex);
                return;
            }

            // The routine may have stopped itself (or deactivated its object) while it ran.
            if (handle.IsDone)
            {
                return;
            }

            if (!moved)
            {
                // A finished nested enumerator returns control to the one below within the same
                // step, so ending a nested call costs no extra frame.
                handle.Frames.Pop();
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    handle.Frames.Push(nested);
                    continue;
                // WaitForEndOfFrame does not implement IYieldInstruction, so it has no KeepWaiting
                // to poll and needs its own flag.
                case WaitForEndOfFrame:
                    handle.WaitsForEndOfFrame = true;
                    handle.Waiting = null;
                    return;
                case IYieldInstruction wait when wait.KeepWaiting:
                    handle.Waiting = wait;
                    return;
                case IYieldInstruction:
                    // Already satisfied: still yield for this frame, as waiting always takes a frame.
                    handle.Waiting = null;
                    return;
                default:
                    handle.Waiting = null;
                    return;
            }
        }

        if (!handle.IsDone)
        {
            handle.IsDone = true;
            handle.Owner.Routines.Remove(handle);
        }
    }

    internal static void RunNormal(IReadOnlyList<Behaviour> behaviours)
    {
        // Copies of both lists are walked because a step can remove handles from Routines and run
        // code that changes either list.
        foreach (var b in behaviours.ToArray())
        {
            if (b.IsDestroyed || b.Routines.Count == 0)
            {
                continue;
            }

            foreach (var r in b.Routines.ToArray())
            {
                // The frame test binds as (LastStepFrame == CurrentTick && CurrentTick >= 0), so
                // between frames, at -1, it blocks nothing.
                if (r.IsDone || r.WaitsForEndOfFrame || r.LastStepFrame == CurrentTick && CurrentTick >= 0)
                {
                    continue;
                }

                if (r.Waiting is IYieldInstruction w && w.KeepWaiting)
                {
                    continue;
                }

                Step(r);
            }
        }
    }

    internal static void RunEndOfFrame(IReadOnlyList<Behaviour> behaviours)
    {
        foreach (var b in behaviours.ToArray())
        {
            if (b.IsDestroyed || b.Routines.Count == 0)
            {
                continue;
            }

            foreach (var r in b.Routines.ToArray())
            {
                if (r.IsDone || !r.WaitsForEndOfFrame)
                {
                    continue;
                }

                // Cleared before the step, because the routine may yield WaitForEndOfFrame again
                // and set the flag for the next frame.
                r.WaitsForEndOfFrame = false;
                Step(r);
            }
        }
    }
}

