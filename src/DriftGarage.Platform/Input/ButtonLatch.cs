namespace DriftGarage.Platform.Input;

/// <summary>
/// Per-frame button state built from press and release events that arrive between frames. A press
/// and its release inside one frame still report "pressed" and "released" on that frame, so a
/// click or tap shorter than a frame is never lost.
/// </summary>
public sealed class ButtonLatch
{
    private readonly bool[] _down;
    private readonly bool[] _pendingPress;
    private readonly bool[] _pendingRelease;
    private readonly bool[] _held;
    private readonly bool[] _pressed;
    private readonly bool[] _released;

    public ButtonLatch(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _down = new bool[count];
        _pendingPress = new bool[count];
        _pendingRelease = new bool[count];
        _held = new bool[count];
        _pressed = new bool[count];
        _released = new bool[count];
    }

    public int Count => _down.Length;

    /// <summary>A button went down (between frames). Unknown buttons are ignored.</summary>
    public void Press(int button)
    {
        if ((uint)button < (uint)_down.Length)
        {
            _down[button] = true;
            _pendingPress[button] = true;
        }
    }

    /// <summary>A button came up. A release of a button that was never down is ignored.</summary>
    public void Release(int button)
    {
        if ((uint)button < (uint)_down.Length && (_down[button] || _pendingPress[button]))
        {
            _down[button] = false;
            _pendingRelease[button] = true;
        }
    }

    /// <summary>Latches the events since the previous call as this frame's state.</summary>
    public void BeginFrame()
    {
        for (var i = 0; i < _down.Length; i++)
        {
            _pressed[i] = _pendingPress[i];
            _released[i] = _pendingRelease[i];
            _held[i] = _down[i];
            _pendingPress[i] = false;
            _pendingRelease[i] = false;
        }
    }

    public bool IsHeld(int button) => (uint)button < (uint)_held.Length && _held[button];

    public bool WasPressed(int button) => (uint)button < (uint)_pressed.Length && _pressed[button];

    public bool WasReleased(int button) => (uint)button < (uint)_released.Length && _released[button];
}
