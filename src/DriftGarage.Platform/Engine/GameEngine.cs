/*
 * Owns the world's lists and services and runs the frame. Tick advances the clocks and input
 * first, then calls modules, Starts, fixed steps, updates and drawing in a set order, and leaves
 * destruction and scene changes to EndFrame, so objects stay in the lists while the callbacks run.
 * The constructor resets the static facades and then publishes the engine as Current; Dispose
 * shuts the modules down and withdraws it. Other members add to the lists during a frame, which is
 * why the loops here use indexes or copies.
 */
using System.Diagnostics;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Settings;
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
    /// <summary>
    /// Due is a moment on the scaled Time.TimeSinceStart clock, so these destroys wait while the
    /// time scale is zero.
    /// </summary>
    private readonly List<(EngineObject Target, float Due)> _timedDestroys = new();
    private readonly List<IEngineModule> _modules = new();
    private readonly bool _ownsPrefs;
    /// <summary>
    /// Behaviours waiting to wake; while this is null, added ones wake at once.
    /// </summary>
    private List<Behaviour>? _deferTarget;
    private int _deferDepth;
    /// <summary>
    /// True while a build step of an asynchronous load runs, so that new objects are marked as
    /// staged.
    /// </summary>
    private bool _staging;
    private long _creationCounter;
    /// <summary>
    /// Scaled time not yet used up by fixed steps, carried over to the next frame.
    /// </summary>
    private float _fixedAccumulator;
    /// <summary>
    /// Lets EndFrame skip compacting the lists when nothing was destroyed.
    /// </summary>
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
        // The engine disposes a store it opened itself; one passed in stays open for the caller.
        _ownsPrefs = options.Prefs == null;
        Prefs = options.Prefs ?? PrefsStore.Open(Path.Combine(DataFolder, DriftGarage.Platform.Storage.DataFolder.PrefsFileName));

        // These are static and keep their values from an earlier engine in the same process, so
        // they start afresh here.
        Time.Reset();
        QualitySettings.Reset();
        AudioListener.Reset();
        Application.Reset();
        Screen.Width = options.ScreenWidth;
        Screen.Height = options.ScreenHeight;
        Scheduler = new Scheduler();
        Scenes = new SceneCatalog(this);
        Axes = new InputAxes();
        Bindings = new InputBindings();
        Bindings.Load(Prefs);
        Settings = new PlayerSettings();
        Settings.Load(Prefs);
        // Published last, so that a failure above leaves no half-built engine as Current.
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

    /// <summary>The player's controls, read from the store at start and stored as they change.</summary>
    public InputBindings Bindings { get; }

    /// <summary>The player's settings, read from the store at start and stored as they change.</summary>
    public PlayerSettings Settings { get; }

    public void AddModule(IEngineModule module)
    {
        // Adding a module twice has no effect, so its hooks run once per frame, in the order
        // modules were added.
        if (!_modules.Contains(module))
        {
            _modules.Add(module);
        }
    }

    public T? GetModule<T>() where T : class
    {
        // The first match in installation order wins; T may also be an interface that the module
        // implements.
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
        // A bad delta becomes a frame of zero length. A NaN let through would stay in the
        // accumulated clocks for good.
        if (float.IsNaN(unscaledDeltaTime) || unscaledDeltaTime < 0f)
        {
            unscaledDeltaTime = 0f;
        }

        // The cap limits scaled time but not unscaled time. With a maximum of 0.1 and a time scale
        // of 0.5, a stall of 2 seconds adds 2 to UnscaledTime but 0.05 to TimeSinceStart.
        var clamped = MathF.Min(unscaledDeltaTime, Time.MaximumDeltaTime);
        Time.UnscaledDeltaTime = unscaledDeltaTime;
        Time.UnscaledTime += unscaledDeltaTime;
        Time.FrameDeltaTime = clamped * Time.TimeScale;
        Time.TimeSinceStart += Time.FrameDeltaTime;
        Time.FrameCount++;

        InputBackend.BeginFrame(unscaledDeltaTime);
        // Bindings read the fresh input state and the axes read the bindings, so this order keeps
        // all three on the same frame.
        Bindings.Update(InputBackend);
        Axes.Update(InputBackend, Bindings, unscaledDeltaTime);
        // Index loops: a module may install another one from inside a hook.
        for (var i = 0; i < _modules.Count; i++)
        {
            _modules[i].EarlyUpdate();
        }

        // Runs before the Starts, so an active behaviour added by a posted callback can start in
        // this frame.
        MainThread.RunPending();
        RunStarts();
        var physicsStart = Stopwatch.GetTimestamp();
        RunFixedSteps();
        var physicsEnd = Stopwatch.GetTimestamp();
        RunCallbacks(_updaters, CallbackMask.Update);
        // Targets that are due join the destroy queue here and go in this frame's EndFrame, after
        // LateUpdate and drawing.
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

        // With no module running the pass itself, as in a headless run, OnGUI is still called once
        // per frame.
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
        // Reaches disabled and inactive behaviours too, provided they have woken.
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

        // Set first, so that a second Dispose call from a module's Shutdown returns at once.
        // Dispose itself sends no OnDisable or OnDestroy to the objects.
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
        // Once _disposed is set, a new engine may already have taken over as Current, and it must
        // not be cleared here.
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        // A step of zero or less turns fixed stepping off; the AfterFixedSteps hooks below still
        // run, with an alpha of 0.
        if (step > 0f)
        {
            _fixedAccumulator += Time.FrameDeltaTime;
            // Runs once, ahead of the first step, and not at all in a frame too short for a step.
            if (_fixedAccumulator >= step - 1e-6f)
            {
                for (var i = 0; i < _modules.Count; i++)
                {
                    _modules[i].BeforeFixedSteps();
                }
            }

            // The tolerance absorbs float rounding, so 0.0199999 still counts as a full step of
            // 0.02. With that step, a frame of 0.05 from an empty accumulator runs two steps and
            // leaves 0.01, an alpha of 0.5.
            while (_fixedAccumulator >= step - 1e-6f)
            {
                // Taken off before the callbacks, and FixedTime moved on, so FixedUpdate sees the
                // time at the end of its own step.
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
                    // Reset even when a module's step throws, since that exception is not caught
                    // here and leaves Tick.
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

    private void EndFrame()
    {
        // Requested destroys finish first, so their OnDestroy callbacks run before a load unloads
        // the scene.
        RunDestroyQueue();
        AdvanceSceneLoads();
        if (_anyDestroyed)
        {
            Compact();
        }
    }
}
