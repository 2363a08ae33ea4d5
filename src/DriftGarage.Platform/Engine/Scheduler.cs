/*
 * Keeps two lists, delayed calls and running routines, which the RunInvokes and RunRoutines passes
 * step. Cancelling or stopping only sets a flag on the entry, and the passes drop flagged entries
 * after their loops, so callbacks may schedule, cancel or stop freely while a list is being
 * walked. Both passes fix their count at the start, so whatever a callback adds waits for the next
 * pass. Exceptions from a call or routine step are logged and do not stop the others.
 */
using System.Collections;

namespace DriftGarage.Platform.Engine;

/// <summary>Delayed named calls and routines, stepped once per frame after Update.</summary>
internal sealed class Scheduler
{
    private readonly List<PendingInvoke> _invokes = new();

    // Finished entries are reused: drift scoring schedules a call every idle half-second.
    private readonly Stack<PendingInvoke> _spareInvokes = new();
    private readonly List<Coroutine> _routines = new();
    /// <summary>
    /// Set whenever an entry is flagged as cancelled, so RunInvokes compacts the list only when
    /// there is something to remove.
    /// </summary>
    private bool _invokesDirty;

    public int PendingInvokeCount => _invokes.Count;

    public int RunningRoutineCount => _routines.Count;

    public void Invoke(Behaviour target, string methodName, float delay, float repeatRate)
    {
        // The name is resolved to a delegate now, so firing needs no lookup.
        var action = target.ResolveInvokeTarget(methodName);
        var pending = _spareInvokes.Count > 0 ? _spareInvokes.Pop() : new PendingInvoke();
        // Due times are in scaled time, so a time scale of 0 holds them back. A negative delay
        // counts as 0, and even then the call waits for a RunInvokes pass.
        pending.Set(target, methodName, action, Time.TimeSinceStart + MathF.Max(0f, delay), repeatRate);
        _invokes.Add(pending);
    }

    /// <summary>
    /// A null method name cancels all calls of the target. Entries stay listed until RunInvokes
    /// compacts, which is why IsInvoking has to skip cancelled ones.
    /// </summary>
    public void CancelInvoke(Behaviour target, string? methodName)
    {
        foreach (var pending in _invokes)
        {
            if (ReferenceEquals(pending.Target, target) && (methodName == null || pending.MethodName == methodName))
            {
                pending.Cancelled = true;
                _invokesDirty = true;
            }
        }
    }

    public bool IsInvoking(Behaviour target, string? methodName)
    {
        foreach (var pending in _invokes)
        {
            if (!pending.Cancelled && ReferenceEquals(pending.Target, target) && (methodName == null || pending.MethodName == methodName))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Returns a handle even when the routine cannot start; it is then already done, so code
    /// waiting on it is not held up.
    /// </summary>
    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.Name}' is inactive or destroyed.");
            coroutine.IsDone = true;
            return coroutine;
        }

        // The first step runs at once, up to the first yield.
        Advance(coroutine);
        // A routine that ended within its first step is never listed.
        if (!coroutine.IsDone)
        {
            _routines.Add(coroutine);
        }

        return coroutine;
    }

    public void Stop(Coroutine routine) => routine.IsDone = true;

    public void StopAll(Behaviour owner)
    {
        foreach (var routine in _routines)
        {
            if (ReferenceEquals(routine.Owner, owner))
            {
                routine.IsDone = true;
            }
        }
    }

    /// <summary>Routines of objects that become inactive end, as they do when the object is destroyed.</summary>
    public void StopAllOn(GameObject gameObject)
    {
        foreach (var routine in _routines)
        {
            if (ReferenceEquals(routine.Owner.GameObject, gameObject))
            {
                routine.IsDone = true;
            }
        }
    }

    public void RunInvokes()
    {
        var now = Time.TimeSinceStart;
        // Calls scheduled by the actions below are appended past this count and first looked at in
        // the next pass.
        var count = _invokes.Count;
        for (var i = 0; i < count; i++)
        {
            var pending = _invokes[i];
            if (pending.Cancelled)
            {
                continue;
            }

            // Only destruction drops a call; unlike routines, calls on an inactive object still
            // fire.
            if (pending.Target.IsDestroyed)
            {
                pending.Cancelled = true;
                _invokesDirty = true;
                continue;
            }

            if (pending.DueTime > now)
            {
                continue;
            }

            if (pending.RepeatRate > 0f)
            {
                // Advancing from the due time rather than from now keeps the rhythm free of frame
                // jitter. An entry fires at most once per pass: due at 1.0 with rate 0.1 and now
                // at 1.35, it fires once, moves to 1.1 and catches up over the following passes.
                pending.DueTime += pending.RepeatRate;
            }
            else
            {
                // Flagged before the action runs, so inside it IsInvoking no longer counts this
                // call and the action can schedule itself again as a new entry.
                pending.Cancelled = true;
                _invokesDirty = true;
            }

            try
            {
                pending.Action();
            }
            catch (Exception ex)
            {
                Log.Error($"{pending.Target.GetType().Name}.{pending.MethodName} failed: {ex}");
            }
        }

        if (_invokesDirty)
        {
            // Compacts in place, keeping the order of live entries. Releasing entries only here,
            // after the loop, means an action that cancels its own call still has a target for the
            // error message above.
            var kept = 0;
            for (var i = 0; i < _invokes.Count; i++)
            {
                var pending = _invokes[i];
                if (pending.Cancelled)
                {
                    pending.Release();
                    _spareInvokes.Push(pending);
                }
                else
                {
                    _invokes[kept++] = pending;
                }
            }

            _invokes.RemoveRange(kept, _invokes.Count - kept);
            _invokesDirty = false;
        }
    }

    public void RunRoutines()
    {
        // Routines started by a step have already run their own first step and are next advanced
        // in the following pass.
        var count = _routines.Count;
        var anyDone = false;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            // Checked before stepping, so a routine never resumes on an owner that was destroyed
            // or deactivated since the last pass.
            if (!routine.IsDone && (routine.Owner.IsDestroyed || !routine.Owner.GameObject.ActiveInHierarchy))
            {
                routine.IsDone = true;
            }

            if (routine.IsDone)
            {
                anyDone = true;
                continue;
            }

            if (routine.Waiting != null && routine.Waiting.KeepWaiting(routine))
            {
                continue;
            }

            routine.Waiting = null;
            Advance(routine);
            // A routine stopped after its turn in this loop may stay listed until the next pass,
            // which skips and removes it.
            anyDone |= routine.IsDone;
        }

        if (anyDone)
        {
            _routines.RemoveAll(static r => r.IsDone);
        }
    }

    public void Clear()
    {
        _invokes.Clear();
        foreach (var routine in _routines)
        {
            // Flagged before the list is dropped, so handles held elsewhere see their routine as
            // done.
            routine.IsDone = true;
        }

        _routines.Clear();
    }

    /// <summary>
    /// Runs a routine until it has to wait, ends or fails. The stack holds the nested enumerators
    /// with the innermost on top; entering one, or returning to its parent, costs no frame.
    /// </summary>
    private static void Advance(Coroutine routine)
    {
        var frames = routine.Frames;
        while (frames.Count > 0)
        {
            var top = frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"Routine on '{routine.Owner.Name}' ({routine.Owner.GetType().Name}) failed: {ex}");
                // A failure in a nested enumerator ends the whole routine; the enumerators below
                // it are not resumed.
                routine.IsDone = true;
                return;
            }

            if (routine.IsDone)
            {
                return; // stopped from inside its own step
            }

            if (!moved)
            {
                frames.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    frames.Push(nested);
                    continue;
                case YieldInstruction instruction:
                    instruction.Begin(routine);
                    // An instruction that is already satisfied, such as a scene load that is done,
                    // lets the routine go on within the same step.
                    if (instruction.KeepWaiting(routine))
                    {
                        routine.Waiting = instruction;
                        return;
                    }

                    continue;
                default:
                    // Waiting stays null, so the next RunRoutines pass steps the routine without
                    // asking anything.
                    return; // any other value waits one frame
            }
        }

        routine.IsDone = true;
    }

    /// <summary>
    /// Entries are reused, so Set must assign every field, including the cancelled flag left over
    /// from the previous use.
    /// </summary>
    private sealed class PendingInvoke
    {
        public Behaviour Target { get; private set; } = null!;

        public string MethodName { get; private set; } = "";

        public Action Action { get; private set; } = static () => { };

        public float DueTime { get; set; }

        public float RepeatRate { get; private set; }

        public bool Cancelled { get; set; }

        public void Set(Behaviour target, string methodName, Action action, float dueTime, float repeatRate)
        {
            Target = target;
            MethodName = methodName;
            Action = action;
            DueTime = dueTime;
            RepeatRate = repeatRate;
            Cancelled = false;
        }

        /// <summary>Drops the references so a spare entry keeps no destroyed behaviour alive.</summary>
        public void Release()
        {
            Target = null!;
            Action = static () => { };
        }
    }
}
