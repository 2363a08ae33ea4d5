/*
 * Drives behaviours through Awake, OnEnable, Start, the per-frame callbacks and OnDisable. An
 * added behaviour wakes at once if its object is active, or waits in the deferral list until the
 * outermost scope closes or a scene activates. Waking enters it in the per-frame lists and, if
 * enabled, queues its Start, which RunStarts delivers before RunCallbacks will call it. The flags
 * Awoken, EnabledNotified, StartQueued and Started record what has been delivered and keep
 * re-entrant changes from repeating a callback.
 */
namespace DriftGarage.Platform.Engine;

public sealed partial class GameEngine
{
    /// <summary>Components added inside the scope wake (Awake, OnEnable) together when it closes.</summary>
    public DeferScope DeferAwake()
    {
        _deferDepth++;
        _deferTarget ??= new List<Behaviour>();
        return new DeferScope(this);
    }

    internal void EndDefer()
    {
        _deferDepth--;
        // Inner scopes wake nothing: with two nested scopes the depth goes from 2 to 1 and returns
        // here, then to 0 and wakes them all.
        if (_deferDepth > 0 || _staging)
        {
            return;
        }

        var pending = _deferTarget!;
        // Cleared before waking, so that a component added by an Awake wakes directly instead of
        // being appended to the list WakeAll is enumerating, which would throw.
        _deferTarget = null;
        WakeAll(pending);
    }

    internal long NextCreationIndex() => ++_creationCounter;

    internal void Register(GameObject go)
    {
        // Objects made during a staged build step belong to the scene being built, and the staged
        // mark hides them from look-ups until that scene activates.
        go.Scene = _staging ? _stagingScene : ActiveScene;
        go.IsStaged = _staging;
        _objects.Add(go);
    }

    internal void OnComponentAdded(Component component)
    {
        if (component is not Behaviour b)
        {
            return;
        }

        if (_deferTarget != null)
        {
            b.PendingAwake = true;
            _deferTarget.Add(b);
            return;
        }

        if (b.GameObject.ActiveInHierarchy)
        {
            Wake(b);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Before Awake there is nothing to notify; Wake reads Enabled itself and sends OnEnable
        // then.
        if (!b.Awoken)
        {
            return;
        }

        if (b.Enabled && b.GameObject.ActiveInHierarchy && !b.EnabledNotified)
        {
            b.EnabledNotified = true;
            Guard(b, static x => x.OnEnable(), nameof(Behaviour.OnEnable));
            QueueStart(b);
        }
        else if (!b.Enabled && b.EnabledNotified)
        {
            b.EnabledNotified = false;
            Guard(b, static x => x.OnDisable(), nameof(Behaviour.OnDisable));
        }
    }

    internal void RefreshActivation(GameObject go)
    {
        var parent = go.Transform.Parent;
        var active = go.ActiveSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        // An unchanged result ends the walk here, since the children's state depends on this
        // object only through this value.
        if (active == go.ActiveInHierarchy)
        {
            return;
        }

        // Stored before the callbacks run, so they and the recursion into the children read the
        // new state.
        go.SetActiveInHierarchy(active);
        foreach (var component in go.Components.ToArray())
        {
            if (component is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }

            if (active)
            {
                if (!b.Awoken)
                {
                    // A pending behaviour is left to WakeAll, which checks activity again when the
                    // deferral ends.
                    if (!b.PendingAwake)
                    {
                        Wake(b);
                    }
                }
                else if (b.Enabled && !b.EnabledNotified)
                {
                    b.EnabledNotified = true;
                    Guard(b, static x => x.OnEnable(), nameof(Behaviour.OnEnable));
                    QueueStart(b);
                }
            }
            else if (b.EnabledNotified)
            {
                b.EnabledNotified = false;
                Guard(b, static x => x.OnDisable(), nameof(Behaviour.OnDisable));
            }
        }

        if (!active)
        {
            Scheduler.StopAllOn(go);
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            RefreshActivation(child.GameObject);
        }
    }

    /// <summary>
    /// Logs a callback's exception so that it cannot break off the frame or the surrounding loop.
    /// Callers set their state flags before the call, so an Awake that throws counts as delivered
    /// and is not retried.
    /// </summary>
    private static void Guard(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            Log.Error($"{b.GetType().Name}.{what} on '{SafeName(b)}' failed: {ex}");
        }
    }

    private static string SafeName(Behaviour b)
    {
        try
        {
            // Name reads through the owning object and throws when the behaviour is not attached;
            // without the catch, logging one failure would raise another.
            return b.Name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    /// <summary>
    /// Yields lazily over copies of the lists, so callbacks may add or destroy objects meanwhile.
    /// The flags are tested as each item is reached, which skips what an earlier callback
    /// destroyed.
    /// </summary>
    private IEnumerable<Behaviour> LiveBehaviours()
    {
        foreach (var go in _objects.ToArray())
        {
            if (go.IsDestroyed || go.IsStaged)
            {
                continue;
            }

            foreach (var c in go.Components.ToArray())
            {
                if (c is Behaviour { IsDestroyed: false, Awoken: true } b)
                {
                    yield return b;
                }
            }
        }
    }

    private void Wake(Behaviour b)
    {
        b.PendingAwake = false;
        // Set before Awake runs, so that a change of Enabled inside Awake is already handled by
        // OnBehaviourEnabledChanged.
        b.Awoken = true;
        var mask = b.Callbacks;
        if ((mask & CallbackMask.Update) != 0)
        {
            _updaters.Add(b);
        }

        if ((mask & CallbackMask.FixedUpdate) != 0)
        {
            _fixedUpdaters.Add(b);
        }

        if ((mask & CallbackMask.LateUpdate) != 0)
        {
            _lateUpdaters.Add(b);
        }

        if ((mask & CallbackMask.OnGui) != 0)
        {
            _guiUpdaters.Add(b);
        }

        Guard(b, static x => x.Awake(), nameof(Behaviour.Awake));
        // Awake may have disabled, deactivated or destroyed the behaviour, or already triggered
        // its OnEnable, so everything is tested again.
        if (b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy && !b.EnabledNotified)
        {
            b.EnabledNotified = true;
            Guard(b, static x => x.OnEnable(), nameof(Behaviour.OnEnable));
            QueueStart(b);
        }
    }

    private void WakeAll(List<Behaviour> pending)
    {
        // Wake order is creation order, so a scene's objects wake as they were built.
        foreach (var b in pending)
        {
            if (b.IsDestroyed)
            {
                continue;
            }

            b.PendingAwake = false;
            if (b.GameObject.ActiveInHierarchy && !b.Awoken)
            {
                Wake(b);
            }
        }
    }

    private void QueueStart(Behaviour b)
    {
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    private void RunStarts()
    {
        // Starts queued by other Starts run in the same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            // A behaviour that is disabled or inactive by now drops out of the queue without
            // starting; its next OnEnable queues it again.
            if (b.Started || b.IsDestroyed || !b.IsActiveAndEnabled)
            {
                continue;
            }

            b.Started = true;
            Guard(b, static x => x.Start(), nameof(Behaviour.Start));
        }

        _startQueue.Clear();
    }

    private static void RunCallbacks(List<Behaviour> list, CallbackMask which)
    {
        // Behaviours added during the pass wait for the next frame (they have not started yet).
        var count = list.Count;
        // An index loop tolerates callbacks that append to the list, where foreach would throw.
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            // The Started test puts Start before the first Update: a behaviour added during Update
            // starts in the next frame's RunStarts and gets its first Update later in that same
            // frame.
            if (b.IsDestroyed || !b.Started || !b.Enabled || !b.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                switch (which)
                {
                    case CallbackMask.Update:
                        b.Update();
                        break;
                    case CallbackMask.FixedUpdate:
                        b.FixedUpdate();
                        break;
                    case CallbackMask.LateUpdate:
                        b.LateUpdate();
                        break;
                    case CallbackMask.OnGui:
                        b.OnGUI();
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{b.GetType().Name}.{which} on '{SafeName(b)}' failed: {ex}");
            }
        }
    }
}
