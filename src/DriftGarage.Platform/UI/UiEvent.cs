using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>
/// Listeners of a UI event (a button's click). Invoking calls them in the order they were added;
/// a listener may add or remove listeners meanwhile (that takes effect from the next invoke),
/// and one that throws is logged without stopping the others.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new Action[_listeners.Length + 1];
        _listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        _listeners = grown;
    }

    /// <summary>Removes the last added instance of the listener; nothing when it is not there.</summary>
    public void RemoveListener(Action listener)
    {
        var index = Array.LastIndexOf(_listeners, listener);
        if (index < 0)
        {
            return;
        }

        var shrunk = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, shrunk, 0, index);
        Array.Copy(_listeners, index + 1, shrunk, index, _listeners.Length - index - 1);
        _listeners = shrunk;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var listeners = _listeners;
        foreach (var listener in listeners)
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Error($"UI listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} failed: {ex}");
            }
        }
    }

    /// <summary>A separate event with the same listeners (for copies of a template).</summary>
    internal UiEvent Copy() => new() { _listeners = _listeners };
}
