/*
 * Plays the part of an input device for code that calls its setters. Key, pointer, scroll and text
 * changes wait in pending fields until BeginFrame makes them current, so a script sets them first,
 * then begins the frame, then queries. Mouse buttons go through a ButtonLatch that BeginFrame
 * advances too. Gamepad state and IsTouch skip this step and change at once.
 */
using System.Numerics;

namespace DriftGarage.Platform.Input;

/// <summary>
/// Input driven by code: tests and tools press keys, move and click the pointer, scroll and
/// steer. A press made between frames shows as "pressed" on the next frame, then as held.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _pressed = new();
    private readonly HashSet<KeyCode> _released = new();
    private readonly HashSet<KeyCode> _pendingPress = new();
    private readonly HashSet<KeyCode> _pendingRelease = new();
    private readonly ButtonLatch _buttons = new(3);
    private readonly Dictionary<GamepadAxis, float> _gamepadAxes = new();
    private readonly HashSet<GamepadButton> _gamepadButtons = new();
    private readonly List<char> _pendingText = new();
    private char[] _typed = [];
    private Vector2 _pointer;
    private Vector2 _pendingPointer;
    private float _pendingScroll;

    public Vector2 PointerPosition => _pointer;

    public Vector2 PointerDelta { get; private set; }

    public float ScrollDelta { get; private set; }

    public bool IsTouch { get; set; }

    public ReadOnlySpan<char> TypedText => _typed;

    public void BeginFrame(float deltaTime)
    {
        _pressed.Clear();
        _released.Clear();
        // Presses are applied before releases, so a key pressed and released between two frames
        // shows as both pressed and released, and ends up not held. The other order would leave it
        // stuck down.
        foreach (var key in _pendingPress)
        {
            _pressed.Add(key);
            _held.Add(key);
        }

        foreach (var key in _pendingRelease)
        {
            _released.Add(key);
            _held.Remove(key);
        }

        _pendingPress.Clear();
        _pendingRelease.Clear();

        _buttons.BeginFrame();

        // The delta needs the old position, so it is taken before _pointer moves. Several moves
        // between frames merge into one delta.
        PointerDelta = _pendingPointer - _pointer;
        _pointer = _pendingPointer;
        ScrollDelta = _pendingScroll;
        // Scroll is an amount for one frame, so it starts again from zero, while the pointer
        // position carries over.
        _pendingScroll = 0f;
        _typed = _pendingText.ToArray();
        _pendingText.Clear();
    }

    /// <summary>Key goes down on the next frame and stays held until released.</summary>
    public void PressKey(KeyCode key)
    {
        // Cancels a release still waiting, or the key would go up again on the frame it is
        // pressed. Releasing and pressing a held key between frames therefore shows a new press
        // but no release.
        _pendingRelease.Remove(key);
        _pendingPress.Add(key);
    }

    public void ReleaseKey(KeyCode key)
    {
        // A release counts only for a key that is down or about to go down; otherwise it is
        // ignored and no false "released" appears.
        if (_held.Contains(key) || _pendingPress.Contains(key))
        {
            _pendingRelease.Add(key);
        }
    }

    /// <summary>Moves the pointer to an absolute position (bottom-left origin) for the next frame.</summary>
    public void SetPointer(Vector2 position) => _pendingPointer = position;

    /// <summary>
    /// Adds to the pending position, so it builds on a SetPointer or MovePointer made since the
    /// last frame.
    /// </summary>
    public void MovePointer(Vector2 delta) => _pendingPointer += delta;

    public void PressButton(int button = 0) => _buttons.Press(button);

    public void ReleaseButton(int button = 0) => _buttons.Release(button);

    public void Scroll(float notches) => _pendingScroll += notches;

    public void Type(string text) => _pendingText.AddRange(text);

    /// <summary>
    /// Stored as given, without clamping, and kept across frames until set again.
    /// </summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) => _gamepadAxes[axis] = value;

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        if (held)
        {
            _gamepadButtons.Add(button);
        }
        else
        {
            _gamepadButtons.Remove(button);
        }
    }

    public bool IsKeyHeld(KeyCode key) => _held.Contains(key);

    public bool WasKeyPressed(KeyCode key) => _pressed.Contains(key);

    public bool WasKeyReleased(KeyCode key) => _released.Contains(key);

    public bool IsButtonHeld(int button) => _buttons.IsHeld(button);

    public bool WasButtonPressed(int button) => _buttons.WasPressed(button);

    public bool WasButtonReleased(int button) => _buttons.WasReleased(button);

    /// <summary>
    /// An axis that was never set reads 0, its rest position.
    /// </summary>
    public float GetGamepadAxis(GamepadAxis axis) => _gamepadAxes.TryGetValue(axis, out var v) ? v : 0f;

    public bool IsGamepadButtonHeld(GamepadButton button) => _gamepadButtons.Contains(button);
}
