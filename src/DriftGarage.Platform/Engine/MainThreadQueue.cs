using System.Collections.Concurrent;

namespace DriftGarage.Platform.Engine;

/// <summary>
/// Hands work finished on another thread (an HTTP response, an ad service's callback) back to the
/// game: <see cref="Post"/> is safe from any thread, and the engine runs the posted callbacks at
/// one fixed stage of the next frame (after input and module early updates, before any Start or
/// Update), so nothing off the main thread touches objects, the store or the UI.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "It is a queue: callbacks wait in it in order until the next frame.")]
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    /// <summary>Callbacks waiting for the next frame.</summary>
    public int Count => _pending.Count;

    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _pending.Enqueue(callback);
    }

    /// <summary>
    /// Runs what was posted before this call; a callback that posts again runs next frame, so a
    /// chain of posts cannot stall a frame. A failing callback is logged and the rest still run.
    /// </summary>
    internal void RunPending()
    {
        var count = _pending.Count;
        for (var i = 0; i < count && _pending.TryDequeue(out var callback); i++)
        {
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                Log.Error($"A main-thread callback failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    internal void Clear() => _pending.Clear();
}
