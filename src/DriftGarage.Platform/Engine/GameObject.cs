/*
 * Keeps an object's components, transform and active flags, and answers look-ups over them, while
 * work that spans objects goes to the engine. Construction ends by registering the object with its
 * engine. Adding a component creates it, attaches it, configures it and only then reports it to
 * the engine. Switching the object on or off, or changing its parent, asks the engine to refresh
 * activation; the effective state sits in a separate cached flag that the child searches read.
 * Component look-ups skip destroyed components, which can still be in the list. The static finders
 * and Instantiate forward to the current engine.
 */
using System.Numerics;

namespace DriftGarage.Platform.Engine;

/// <summary>A named node of the scene: a transform plus components, with a tag, layer and active flag.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private string _name;
    private int _layer;
    /// <summary>
    /// The object's own switch, changed by SetActive; it can stay true while the effective flag
    /// below is false.
    /// </summary>
    private bool _activeSelf = true;
    /// <summary>
    /// Cached effective state, written through SetActiveInHierarchy and not recomputed on read, so
    /// it is only as fresh as the engine's last refresh.
    /// </summary>
    private bool _activeInHierarchy = true;

    /// <summary>Creates an object in the running engine's active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(GameEngine.Current, name)
    {
    }

    public GameObject(string name, params Type[] components)
        : this(GameEngine.Current, name)
    {
        // Each component is fully added, engine notice included, before the next type is created,
        // so a later type in the list is not yet present when an earlier one is reported.
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    internal GameObject(GameEngine engine, string name)
    {
        _name = name ?? string.Empty;
        Transform = new Transform(this);
        Engine = engine;
        CreationIndex = engine.NextCreationIndex();
        // Registration comes last so that the engine receives an object whose name, transform and
        // creation index are already set.
        engine.Register(this);
    }

    public Transform Transform { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>
    /// Compared by exact, case-sensitive text in CompareTag: "Player" does not match "player".
    /// </summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0–31, used by ray-cast and contact masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // The bounds themselves pass: 0 and 31 are stored, while -1 and 32 throw and leave the
            // old layer in place.
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"Layer must be 0–31, not {value}.");
            }

            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool SurvivesLoads { get; internal set; }

    /// <summary>Built by an asynchronous load that has not activated yet: invisible to look-ups.</summary>
    internal bool IsStaged { get; set; }

    /// <summary>The scene this object was built in (the surviving ones keep their first scene).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>
    /// A live view of the internal list, not a snapshot: it may hold destroyed components, and
    /// adding or removing one during a foreach over it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    internal GameEngine Engine { get; }

    internal long CreationIndex { get; }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        // Setting the value it already has ends here, so repeated calls cost no activation
        // refresh.
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        Engine.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T), null);

    /// <summary>Adds a component and configures it before its Awake runs.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new() =>
        (T)AddComponent(typeof(T), c => configure((T)c));

    public Component AddComponent(Type type) => AddComponent(type, null);

    /// <summary>
    /// Returns the earliest attached match. T may be an interface or base class, since the test is
    /// a type match and not an exact type comparison.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var found = GetComponent<T>();
        // The out value is null when the method returns false, although its type does not say so;
        // callers must check the result first.
        component = found!;
        return found != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectComponents(list);
        return list.ToArray();
    }

    /// <summary>Non-allocating form for per-frame code: clears <paramref name="results"/> and fills it.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        CollectComponents(results);
    }

    /// <summary>Depth-first: this object, then its children in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, so its children are not visited
        // either unless includeInactive is set.
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>This object, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and, unlike the child searches, ignores the active flags on the
        // way up.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first active object with this exact name, in creation order.</summary>
    public static GameObject? Find(string name) => GameEngine.Current.FindActiveByName(name);

    public static GameObject? FindWithTag(string tag) => GameEngine.Current.FindActiveByTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => GameEngine.Current.FindAllActiveByTag(tag);

    /// <summary>Every live component of type <typeparamref name="T"/> on active objects, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        GameEngine.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        GameEngine.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>Copies an object with its children and components; the copy is named name + "(Clone)".</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        GameEngine.Current.Clone(original, parent, null, null);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameEngine.Current.Clone(original, parent, position, rotation);

    /// <summary>
    /// The other AddComponent overloads end here. The type must be concrete and have a public
    /// parameterless constructor, because Activator creates the instance.
    /// </summary>
    public Component AddComponent(Type type, Action<Component>? configure)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        // Attached before configure runs, so the callback can already reach the owner; the engine
        // hears of the component last and therefore sees it configured.
        AttachComponent(component);
        configure?.Invoke(component);
        Engine.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Links and lists the component without telling the engine. Callers must follow up with
    /// OnComponentAdded, which lets ObjectCloner attach a whole hierarchy first and report it
    /// afterwards.
    /// </summary>
    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour b)
        {
            b.InitCallbacks();
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Only stores the result; going through SetActive instead would change the object's own switch
    /// and start another refresh.
    /// </summary>
    internal void SetActiveInHierarchy(bool value) => _activeInHierarchy = value;

    /// <summary>
    /// A new parent can change the effective state even though the object's own switch stays the
    /// same.
    /// </summary>
    internal void OnParentChanged() => Engine.RefreshActivation(this);

    /// <summary>
    /// Only marks this object; its components, children and engine registration are not touched
    /// here.
    /// </summary>
    internal void DestroyNow()
    {
        IsDestroyed = true;
    }

    /// <summary>
    /// Appends without clearing, which CollectInChildren relies on to gather a whole branch into
    /// one list; GetComponents clears the caller's list itself.
    /// </summary>
    private void CollectComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                into.Add(match);
            }
        }
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        CollectComponents(into);
        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(into, includeInactive);
        }
    }
}
