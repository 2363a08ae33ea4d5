using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>
/// Listeners of a UI event with an argument (a slider's new value, pointer data). Same rules as
/// <see cref="UiEvent"/>: call order is add order, changes during an invoke apply to the next one,
/// a throwing listener is logged and the rest still run.
/// </summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        _listeners = grown;
    }

    /// <summary>Removes the last added instance of the listener; nothing when it is not there.</summary>
    public void RemoveListener(Action<T> listener)
    {
        var index = Array.LastIndexOf(_listeners, listener);
        if (index < 0)
        {
            return;
        }

        var shrunk = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, shrunk, 0, index);
        Array.Copy(_listeners, index + 1, shrunk, index, _listeners.Length - index - 1);
        _listeners = shrunk;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T argument)
    {
        var listeners = _listeners;
        foreach (var listener in listeners)
        {
            try
            {
                listener(argument);
            }
            catch (Exception ex)
            {
                Log.Error($"UI listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} failed: {ex}");
            }
        }
    }

    internal UiEvent<T> Copy() => new() { _listeners = _listeners };
}
