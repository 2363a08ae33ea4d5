using System.Collections;
using System.Reflection;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Platform.Engine;

/// <summary>
/// A component with the engine's callbacks. Override only what is needed: the engine keeps a
/// list per callback and calls only the behaviours whose type overrides it.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly Dictionary<Type, CallbackMask> MaskCache = new();
    private bool _enabled = true;
    private Dictionary<string, Action>? _invokeTargets;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal bool EnabledNotified { get; set; }

    internal bool PendingAwake { get; set; }

    internal CallbackMask Callbacks { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsDestroyed)
            {
                GameEngine.Current.OnBehaviourEnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnGUI()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>After a scene finished loading (its objects are awake, their Starts not yet run).</summary>
    protected internal virtual void OnSceneLoaded(Scene scene)
    {
    }

    /// <summary>Another collider started overlapping a trigger of this object, or this object's collider entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Every physics step while the overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>The overlap ended, or the other collider was disabled or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>This object started touching another collider. The <see cref="Collision"/> is reused: do not keep it.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => GameEngine.Current.Scheduler.Invoke(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) =>
        GameEngine.Current.Scheduler.Invoke(this, methodName, delay, rate);

    /// <summary>Cancels every pending call of <paramref name="methodName"/> on this behaviour.</summary>
    public void CancelInvoke(string methodName) => GameEngine.Current.Scheduler.CancelInvoke(this, methodName);

    public void CancelInvoke() => GameEngine.Current.Scheduler.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => GameEngine.Current.Scheduler.IsInvoking(this, methodName);

    public bool IsInvoking() => GameEngine.Current.Scheduler.IsInvoking(this, null);

    /// <summary>Runs a routine across frames; it ends when it finishes, is stopped, or its object is destroyed or deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return GameEngine.Current.Scheduler.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null)
        {
            GameEngine.Current.Scheduler.Stop(routine);
        }
    }

    public void StopAllCoroutines() => GameEngine.Current.Scheduler.StopAll(this);

    internal void InitCallbacks() => Callbacks = MaskFor(GetType());

    internal Action ResolveInvokeTarget(string methodName)
    {
        _invokeTargets ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (_invokeTargets.TryGetValue(methodName, out var action))
        {
            return action;
        }

        MethodInfo? method = null;
        for (var type = GetType(); type != null && method == null; type = type.BaseType)
        {
            method = type.GetMethod(
                methodName,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null,
                types: Type.EmptyTypes,
                modifiers: null);
        }

        if (method == null)
        {
            throw new MissingMethodException($"{GetType().Name} has no parameterless method '{methodName}' to invoke.");
        }

        action = method.CreateDelegate<Action>(this);
        _invokeTargets[methodName] = action;
        return action;
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _invokeTargets = null;
        Awoken = false;
        Started = false;
        StartQueued = false;
        EnabledNotified = false;
        PendingAwake = false;
    }

    private static CallbackMask MaskFor(Type type)
    {
        lock (MaskCache)
        {
            if (MaskCache.TryGetValue(type, out var mask))
            {
                return mask;
            }

            mask = CallbackMask.None;
            if (Overrides(type, nameof(Update)))
            {
                mask |= CallbackMask.Update;
            }

            if (Overrides(type, nameof(FixedUpdate)))
            {
                mask |= CallbackMask.FixedUpdate;
            }

            if (Overrides(type, nameof(LateUpdate)))
            {
                mask |= CallbackMask.LateUpdate;
            }

            if (Overrides(type, nameof(OnGUI)))
            {
                mask |= CallbackMask.OnGui;
            }

            MaskCache[type] = mask;
            return mask;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method != null && method.GetBaseDefinition().DeclaringType != method.DeclaringType;
    }
}
