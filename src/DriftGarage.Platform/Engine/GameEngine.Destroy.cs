/*
 * Turns destroy requests into teardown in two stages. Requests go to a queue, or to a timed list
 * that feeds the queue once due, and the queue is drained at the end of the frame and after a
 * scene activates. Teardown handles children first, then the object's components, then the
 * modules' hook, and marks the object itself last. Destroyed entries stay in the engine's lists
 * until Compact drops them, so loops over those lists test the flag.
 */
namespace DriftGarage.Platform.Engine;

public sealed partial class GameEngine
{
    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        if (delay > 0f)
        {
            _timedDestroys.Add((target, Time.TimeSinceStart + delay));
        }
        else
        {
            _destroyQueue.Add(target);
        }
    }

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0)
        {
            return;
        }

        var now = Time.TimeSinceStart;
        // Walks backwards so that RemoveAt shifts no entry still to be visited.
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].Due <= now)
            {
                _destroyQueue.Add(_timedDestroys[i].Target);
                _timedDestroys.RemoveAt(i);
            }
        }
    }

    private void RunDestroyQueue()
    {
        // Destroys requested by OnDestroy callbacks run in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyImmediate(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
    }

    private void DestroyImmediate(EngineObject target)
    {
        // A target can be queued twice, or have gone with its parent earlier in the same pass.
        if (target.IsDestroyed)
        {
            return;
        }

        switch (target)
        {
            case GameObject go:
                DestroyHierarchy(go);
                go.Transform.SetParentSilently(null);
                break;
            case Behaviour b:
                DestroyBehaviour(b);
                b.GameObject.RemoveComponent(b);
                break;
            case Component c:
                c.DestroyNow();
                c.GameObject.RemoveComponent(c);
                break;
        }

        _anyDestroyed = true;
    }

    private void DestroyHierarchy(GameObject go)
    {
        // Iterates over a copy, because OnDisable and OnDestroy callbacks may change the list of
        // children.
        foreach (var child in go.Transform.Children.ToArray())
        {
            DestroyHierarchy(child.GameObject);
        }

        foreach (var component in go.Components.ToArray())
        {
            if (component is Behaviour b)
            {
                DestroyBehaviour(b);
            }
            else
            {
                component.DestroyNow();
            }
        }

        for (var i = 0; i < _modules.Count; i++)
        {
            _modules[i].ObjectDestroyed(go);
        }

        go.DestroyNow();
    }

    private void DestroyBehaviour(Behaviour b)
    {
        if (b.IsDestroyed)
        {
            return;
        }

        // OnDisable answers an OnEnable that was delivered. The flag is cleared first, so
        // disabling the behaviour inside its own callback does not call OnDisable again.
        if (b.EnabledNotified)
        {
            b.EnabledNotified = false;
            Guard(b, static x => x.OnDisable(), nameof(Behaviour.OnDisable));
        }

        // A behaviour that never woke gets no OnDestroy.
        if (b.Awoken)
        {
            Guard(b, static x => x.OnDestroy(), nameof(Behaviour.OnDestroy));
        }

        b.DestroyNow();
    }

    private void Compact()
    {
        _anyDestroyed = false;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _updaters.RemoveAll(static b => b.IsDestroyed);
        _fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        _lateUpdaters.RemoveAll(static b => b.IsDestroyed);
        _guiUpdaters.RemoveAll(static b => b.IsDestroyed);
        _timedDestroys.RemoveAll(static t => t.Target.IsDestroyed);
    }
}
