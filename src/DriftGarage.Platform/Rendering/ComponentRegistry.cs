using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// The enabled components of one kind, kept by their OnEnable/OnDisable so the renderer walks a
/// list instead of searching the scene every frame. Entries left behind by an engine that was
/// disposed without destroying its objects are skipped and dropped.
/// </summary>
internal sealed class ComponentRegistry<T>
    where T : Behaviour
{
    private readonly List<T> _items = [];

    public int Count => _items.Count;

    public void Add(T item)
    {
        if (!_items.Contains(item))
        {
            _items.Add(item);
        }
    }

    public void Remove(T item) => _items.Remove(item);

    /// <summary>Drops entries that belong to no running engine; call once before walking the list.</summary>
    public void Prune()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            if (!IsLive(_items[i]))
            {
                _items.RemoveAt(i);
            }
        }
    }

    /// <summary>The entries in enabling order; call <see cref="Prune"/> first.</summary>
    public List<T> Items => _items;

    private static bool IsLive(T item) =>
        !item.IsDestroyed && GameEngine.IsRunning && ReferenceEquals(item.GameObject.Engine, GameEngine.Current);
}
