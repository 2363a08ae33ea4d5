namespace DriftGarage.Platform.Rendering;

/// <summary>
/// A growable array with a length. Shrinking and refilling keep the storage, so a mesh rebuilt
/// every frame with a similar size stops allocating once it has reached its largest size.
/// </summary>
internal sealed class MeshBuffer<T>
    where T : struct
{
    private T[] _items = [];

    public int Count { get; private set; }

    public Span<T> Span => _items.AsSpan(0, Count);

    public void Set(ReadOnlySpan<T> source)
    {
        EnsureCapacity(source.Length, keep: 0);
        source.CopyTo(_items);
        Count = source.Length;
    }

    /// <summary>Changes the length keeping the leading items; new items are zero.</summary>
    public void Resize(int count)
    {
        if (count > Count)
        {
            EnsureCapacity(count, keep: Count);
            Array.Clear(_items, Count, count - Count);
        }

        Count = count;
    }

    public void Clear() => Count = 0;

    public void CopyFrom(MeshBuffer<T> other) => Set(other.Span);

    private void EnsureCapacity(int count, int keep)
    {
        if (count <= _items.Length)
        {
            return;
        }

        // Doubling keeps a mesh that grows a little each frame (skid marks filling their ring) to a
        // handful of allocations in total.
        var capacity = (int)Math.Min(Math.Max(count, (long)_items.Length * 2), Array.MaxLength);
        var grown = new T[capacity];
        _items.AsSpan(0, keep).CopyTo(grown);
        _items = grown;
    }
}
