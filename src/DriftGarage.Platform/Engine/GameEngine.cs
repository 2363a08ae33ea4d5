using System.Diagnostics;
using System.Numerics;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Platform.Engine;

/// <summary>
/// The running game world: objects, their callbacks, timing, scenes and plugged-in modules.
/// One engine runs at a time (<see cref="Current"/>); the static facades (Time, Input,
/// SceneManager, Prefs) read it.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    private static GameEngine? _current;

    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _fixedUpdaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _guiUpdaters = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, float Due)> _timedDestroys = new();
    private readonly List<IEngineModule> _modules = new();
    private readonly bool _ownsPrefs;
    private List<Behaviour>? _deferTarget;
    private int _deferDepth;
    private bool _staging;
    private long _creationCounter;
    private float _fixedAccumulator;
    private bool _anyDestroyed;
    private bool _disposed;

    public GameEngine(EngineOptions options)
    {
        if (_current != null && !_current._disposed)
        {
            throw new InvalidOperationException("An engine is already running; dispose it first.");
        }

        DataFolder = options.DataFolder;
        Directory.CreateDirectory(DataFolder);
        if (options.LogToFile)
        {
            Log.OpenFile(Path.Combine(DataFolder, "drift-garage.log"));
        }

        InputBackend = options.Input ?? new ScriptedInput();
        _ownsPrefs = options.Prefs == null;
        Prefs = options.Prefs ?? PrefsStore.Open(Path.Combine(DataFolder, DriftGarage.Platform.Storage.DataFolder.PrefsFileName));

        Time.Reset();
        QualitySettings.Reset();
        AudioListener.Reset();
        Application.Reset();
        Screen.Width = options.ScreenWidth;
        Screen.Height = options.ScreenHeight;
        Scheduler = new Scheduler();
        Scenes = new SceneCatalog(this);
        Axes = new InputAxes();
        _current = this;
    }

    /// <summary>The running engine.</summary>
    public static GameEngine Current => _current ?? throw new InvalidOperationException("No engine is running.");

    public static bool IsRunning => _current != null;

    public string DataFolder { get; }

    public PrefsStore Prefs { get; }

    public IInputBackend InputBackend { get; }

    public SceneCatalog Scenes { get; }

    public IReadOnlyList<IEngineModule> Modules => _modules;

    /// <summary>Live objects, including inactive ones, in creation order.</summary>
    public IEnumerable<GameObject> AllObjects
    {
        get
        {
            foreach (var go in _objects)
            {
                if (!go.IsDestroyed && !go.IsStaged)
                {
                    yield return go;
                }
            }
        }
    }

    /// <summary>Callbacks posted from other threads, run at the start of the next frame's updates.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The time split of the last finished <see cref="Tick"/>.</summary>
    public FrameTiming LastFrameTiming { get; private set; }

    internal Scheduler Scheduler { get; }

    internal InputAxes Axes { get; }

    public void AddModule(IEngineModule module)
    {
        if (!_modules.Contains(module))
        {
            _modules.Add(module);
        }
    }

    public T? GetModule<T>() where T : class
    {
        foreach (var m in _modules)
        {
            if (m is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>
    /// Runs one frame: input, Starts, physics steps, Update, invokes and routines, LateUpdate,
    /// drawing, then the end-of-frame destroys and scene loads.
    /// </summary>
    public void Tick(float unscaledDeltaTime)
    {
        var tickStart = Stopwatch.GetTimestamp();
        if (float.IsNaN(unscaledDeltaTime) || unscaledDeltaTime < 0f)
        {
            unscaledDeltaTime = 0f;
        }

        var clamped = MathF.Min(unscaledDeltaTime, Time.MaximumDeltaTime);
        Time.UnscaledDeltaTime = unscaledDeltaTime;
        Time.UnscaledTime += unscaledDeltaTime;
        Time.FrameDeltaTime = clamped * Time.TimeScale;
        Time.TimeSinceStart += Time.FrameDeltaTime;
        Time.FrameCount++;

        InputBackend.BeginFrame(unscaledDeltaTime);
        Axes.Update(InputBackend, unscaledDeltaTime);
        // Index loops: a module may install another one from inside a hook.
        for (var i = 0; i < _modules.Count; i++)
        {
            _modules[i].EarlyUpdate();
        }

        MainThread.RunPending();
        RunStarts();
        var physicsStart = Stopwatch.GetTimestamp();
        RunFixedSteps();
        var physicsEnd = Stopwatch.GetTimestamp();
        RunCallbacks(_updaters, CallbackMask.Update);
        RunTimedDestroys();
        Scheduler.RunInvokes();
        Scheduler.RunRoutines();
        RunCallbacks(_lateUpdaters, CallbackMask.LateUpdate);

        var guiRun = false;
        var renderStart = Stopwatch.GetTimestamp();
        for (var i = 0; i < _modules.Count; i++)
        {
            _modules[i].Render(this);
            guiRun |= _modules[i].RunsGuiPass;
        }

        if (!guiRun)
        {
            RunGuiPass();
        }

        var renderEnd = Stopwatch.GetTimestamp();
        EndFrame();
        LastFrameTiming = new FrameTiming(
            Stopwatch.GetElapsedTime(tickStart).TotalMilliseconds,
            Stopwatch.GetElapsedTime(physicsStart, physicsEnd).TotalMilliseconds,
            Stopwatch.GetElapsedTime(renderStart, renderEnd).TotalMilliseconds);
    }

    /// <summary>Calls OnGUI on every active behaviour that has one; the drawing module calls it inside its 2D pass.</summary>
    public void RunGuiPass() => RunCallbacks(_guiUpdaters, CallbackMask.OnGui);

    /// <summary>Runs every component's application-quit callback (the window closed or Quit was asked).</summary>
    public void NotifyApplicationQuit()
    {
        foreach (var b in LiveBehaviours())
        {
            Guard(b, static x => x.OnApplicationQuit(), nameof(Behaviour.OnApplicationQuit));
        }
    }

    public void NotifyApplicationPause(bool paused)
    {
        foreach (var b in LiveBehaviours())
        {
            Guard(b, x => x.OnApplicationPause(paused), nameof(Behaviour.OnApplicationPause));
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var module in _modules)
        {
            try
            {
                module.Shutdown();
            }
            catch (Exception ex)
            {
                Log.Error($"Module {module.GetType().Name} failed to shut down: {ex.Message}");
            }
        }

        Scheduler.Clear();
        MainThread.Clear();
        if (_ownsPrefs)
        {
            Prefs.Dispose();
        }

        Log.CloseFile();
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }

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
        if (_deferDepth > 0 || _staging)
        {
            return;
        }

        var pending = _deferTarget!;
        _deferTarget = null;
        WakeAll(pending);
    }

    internal long NextCreationIndex() => ++_creationCounter;

    internal void Register(GameObject go)
    {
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
        if (active == go.ActiveInHierarchy)
        {
            return;
        }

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

    internal GameObject? FindActiveByName(string name)
    {
        foreach (var go in _objects)
        {
            if (go.Name == name && go.ActiveInHierarchy && !go.IsDestroyed && !go.IsStaged)
            {
                return go;
            }
        }

        return null;
    }

    internal GameObject? FindActiveByTag(string tag)
    {
        foreach (var go in _objects)
        {
            if (go.Tag == tag && go.ActiveInHierarchy && !go.IsDestroyed && !go.IsStaged)
            {
                return go;
            }
        }

        return null;
    }

    internal GameObject[] FindAllActiveByTag(string tag)
    {
        var result = new List<GameObject>();
        foreach (var go in _objects)
        {
            if (go.Tag == tag && go.ActiveInHierarchy && !go.IsDestroyed && !go.IsStaged)
            {
                result.Add(go);
            }
        }

        return result.ToArray();
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || go.IsStaged || (!includeInactive && !go.ActiveInHierarchy))
            {
                continue;
            }

            var found = go.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        var buffer = new List<T>();
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || go.IsStaged || (!includeInactive && !go.ActiveInHierarchy))
            {
                continue;
            }

            go.GetComponents(buffer);
            result.AddRange(buffer);
        }

        return result.ToArray();
    }

    internal GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        using (DeferAwake())
        {
            var copy = ObjectCloner.Clone(this, original);
            copy.Name = original.Name + "(Clone)";
            if (parent != null)
            {
                copy.Transform.SetParent(parent, worldPositionStays: position.HasValue);
            }

            if (position.HasValue)
            {
                copy.Transform.Position = position.Value;
            }

            if (rotation.HasValue)
            {
                copy.Transform.Rotation = rotation.Value;
            }

            return copy;
        }
    }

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
            return b.Name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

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
            if (b.Started || b.IsDestroyed || !b.IsActiveAndEnabled)
            {
                continue;
            }

            b.Started = true;
            Guard(b, static x => x.Start(), nameof(Behaviour.Start));
        }

        _startQueue.Clear();
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        if (step > 0f)
        {
            _fixedAccumulator += Time.FrameDeltaTime;
            if (_fixedAccumulator >= step - 1e-6f)
            {
                for (var i = 0; i < _modules.Count; i++)
                {
                    _modules[i].BeforeFixedSteps();
                }
            }

            while (_fixedAccumulator >= step - 1e-6f)
            {
                _fixedAccumulator -= step;
                Time.FixedTime += step;
                Time.InFixedStep = true;
                try
                {
                    RunCallbacks(_fixedUpdaters, CallbackMask.FixedUpdate);
                    for (var i = 0; i < _modules.Count; i++)
                    {
                        _modules[i].FixedStep(step);
                    }
                }
                finally
                {
                    Time.InFixedStep = false;
                }
            }
        }

        // The step tolerance can leave the accumulator a hair below zero.
        Time.FixedStepAlpha = step > 0f ? Math.Clamp(_fixedAccumulator / step, 0f, 1f) : 0f;
        for (var i = 0; i < _modules.Count; i++)
        {
            _modules[i].AfterFixedSteps();
        }
    }

    private static void RunCallbacks(List<Behaviour> list, CallbackMask which)
    {
        // Behaviours added during the pass wait for the next frame (they have not started yet).
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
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

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0)
        {
            return;
        }

        var now = Time.TimeSinceStart;
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].Due <= now)
            {
                _destroyQueue.Add(_timedDestroys[i].Target);
                _timedDestroys.RemoveAt(i);
            }
        }
    }

    private void EndFrame()
    {
        RunDestroyQueue();
        AdvanceSceneLoads();
        if (_anyDestroyed)
        {
            Compact();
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

        if (b.EnabledNotified)
        {
            b.EnabledNotified = false;
            Guard(b, static x => x.OnDisable(), nameof(Behaviour.OnDisable));
        }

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
