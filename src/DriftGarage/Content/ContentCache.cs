using System.Diagnostics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Content;

/// <summary>
/// Generated content by name: the first request runs the generator and keeps its result (and how
/// long it took), later requests get the same instance, so loading a scene twice never builds the
/// same texture or mesh twice. Callers that modify what they get (a painted body texture) take a
/// copy first.
/// </summary>
public sealed class ContentCache
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>The cache the game's scenes share.</summary>
    public static ContentCache Shared { get; } = new();

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _entries.Count;
            }
        }
    }

    /// <summary>Total time spent in generators since the cache was made or cleared.</summary>
    public TimeSpan TotalGenerationTime
    {
        get
        {
            lock (_lock)
            {
                var total = TimeSpan.Zero;
                foreach (var entry in _entries.Values)
                {
                    total += entry.Elapsed;
                }

                return total;
            }
        }
    }

    /// <summary>
    /// The item cached under <paramref name="key"/>, generated now when missing. A key that already
    /// holds an item of another type is a caller's mistake: it is logged and a fresh, uncached item
    /// is returned so the caller still gets what it asked for.
    /// </summary>
    public T Get<T>(string key, Func<T> create)
        where T : class
    {
        lock (_lock)
        {
            if (_entries.TryGetValue(key, out var entry))
            {
                if (entry.Value is T hit)
                {
                    return hit;
                }

                Log.Error($"Content '{key}' is cached as {entry.Value.GetType().Name}, not {typeof(T).Name}; generating an uncached one");
                return create();
            }

            var watch = Stopwatch.StartNew();
            var value = create();
            watch.Stop();
            _entries[key] = new Entry(value, watch.Elapsed);
            return value;
        }
    }

    public bool Contains(string key)
    {
        lock (_lock)
        {
            return _entries.ContainsKey(key);
        }
    }

    /// <summary>How long the generator of <paramref name="key"/> ran; zero when not cached.</summary>
    public TimeSpan GenerationTime(string key)
    {
        lock (_lock)
        {
            return _entries.TryGetValue(key, out var entry) ? entry.Elapsed : TimeSpan.Zero;
        }
    }

    /// <summary>Generation times of everything cached, slowest first.</summary>
    public IReadOnlyList<KeyValuePair<string, TimeSpan>> GenerationTimes()
    {
        lock (_lock)
        {
            var list = new List<KeyValuePair<string, TimeSpan>>(_entries.Count);
            foreach (var (key, entry) in _entries)
            {
                list.Add(new KeyValuePair<string, TimeSpan>(key, entry.Elapsed));
            }

            list.Sort((a, b) => b.Value.CompareTo(a.Value));
            return list;
        }
    }

    public bool Remove(string key)
    {
        lock (_lock)
        {
            return _entries.Remove(key);
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
        }
    }

    private readonly record struct Entry(object Value, TimeSpan Elapsed);
}
