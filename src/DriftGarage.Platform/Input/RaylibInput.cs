/*
 * Answers the engine's input questions from raylib's window state. BeginFrame must run once per
 * frame before the queries: it samples the pointer, touch, wheel, typed text and gamepad presence,
 * then advances the mouse latch and drains the key queue. Key and button queries combine raylib's
 * end-of-poll state with what was latched or queued, so short taps are not lost. The button latch
 * is shared with MouseButtonHook, which feeds it from the window's callback. Engine keys and
 * buttons pass through mapping tables, and those without a raylib counterpart read as inactive.
 */
using System.Numerics;
using System.Text;
using DriftGarage.Platform.Engine;
using Raylib_cs;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace DriftGarage.Platform.Input;

/// <summary>
/// Input from the raylib window: keyboard, mouse, a touch as the primary pointer, the first
/// gamepad, and typed characters. Pointer positions turn from raylib's top-left origin into the
/// engine's bottom-left origin (y up); the sticks' y axes are flipped so up is positive. A key
/// or mouse button pressed and released between two frames still counts as pressed (and
/// released) on the next frame.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    /// <summary>
    /// Indexed by the engine key's number. Entries that are not filled in stay KeyboardKey.Null,
    /// which the key queries treat as not pressed.
    /// </summary>
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Reused every frame, with only the first _typedCount characters valid, so a span taken from
    /// TypedText must be read before the next BeginFrame.
    /// </summary>
    private readonly char[] _typed = new char[64];
    private int _typedCount;
    private Vector2 _pointer;
    private Vector2 _delta;
    private bool _touchHeld;
    private bool _touchPressed;
    private bool _touchReleased;
    /// <summary>
    /// Index of the gamepad in use, or -1 while none is connected.
    /// </summary>
    private int _gamepad = -1;
    private readonly ButtonLatch _buttons = new(3);
    private bool _hookTried;

    // raylib queues every key press of a poll, also one released again before the frame saw it.
    private readonly bool[] _tapped = new bool[512];
    /// <summary>
    /// The keys set in _tapped this frame, so that clearing touches at most 32 entries instead of
    /// all 512.
    /// </summary>
    private readonly int[] _tappedKeys = new int[32];
    private int _tappedCount;

    public Vector2 PointerPosition => _pointer;

    public Vector2 PointerDelta => _delta;

    public float ScrollDelta { get; private set; }

    public bool IsTouch { get; private set; }

    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, _typedCount);

    public void BeginFrame(float deltaTime)
    {
        // Read anew each frame because the y flip depends on it: in a window 720 high, raylib's y
        // of 100 becomes 620.
        var height = Screen.Height;
        var touches = Raylib.GetTouchPointCount();
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A held left mouse button wins over a touch, so the pointer then follows the mouse.
        var touching = touches > 0 && !mouseDown;
        var previous = _pointer;
        if (touching)
        {
            var t = Raylib.GetTouchPosition(0);
            _pointer = new Vector2(t.X, height - t.Y);
            // On the first frame of a touch the previous position belongs to the mouse or an
            // earlier touch. A zero delta keeps the landing finger from counting as a long drag.
            _delta = _touchHeld ? _pointer - previous : Vector2.Zero;
        }
        else
        {
            var m = Raylib.GetMousePosition();
            var d = Raylib.GetMouseDelta();
            _pointer = new Vector2(m.X, height - m.Y);
            _delta = new Vector2(d.X, -d.Y);
        }

        // Both edges compare this frame with the last one, so they, and the delta above, must be
        // worked out before _touchHeld is overwritten.
        _touchPressed = touching && !_touchHeld;
        _touchReleased = !touching && _touchHeld;
        _touchHeld = touching;
        IsTouch = touching;
        ScrollDelta = Raylib.GetMouseWheelMove();
        ReadTypedText();
        // Checked every frame, so a gamepad can be plugged in or pulled out while the game runs.
        _gamepad = Raylib.IsGamepadAvailable(0) ? 0 : -1;
        LatchButtons();
        ReadTappedKeys();
    }

    /// <summary>
    /// The Null test comes first, so an unmapped key is answered without asking raylib.
    /// </summary>
    public bool IsKeyHeld(KeyCode key) => Map(key) is var k && k != KeyboardKey.Null && Raylib.IsKeyDown(k);

    public bool WasKeyPressed(KeyCode key) =>
        Map(key) is var k && k != KeyboardKey.Null && (Raylib.IsKeyPressed(k) || Tapped(k));

    /// <summary>Also true for a key tapped and let go within the frame (queued, no longer down).</summary>
    public bool WasKeyReleased(KeyCode key) =>
        Map(key) is var k && k != KeyboardKey.Null && (Raylib.IsKeyReleased(k) || (Tapped(k) && !Raylib.IsKeyDown(k)));

    /// <summary>
    /// A touch holds button 0 only. An unknown button number maps to null and gives false.
    /// </summary>
    public bool IsButtonHeld(int button) =>
        Button(button) is { } b && (Raylib.IsMouseButtonDown(b) || (button == 0 && _touchHeld));

    /// <summary>
    /// Joins three sources: raylib's own edge, the latch fed by the hook for clicks within one
    /// poll, and the start of a touch for button 0. Without the hook the other two still work.
    /// </summary>
    public bool WasButtonPressed(int button) =>
        Button(button) is { } b && (Raylib.IsMouseButtonPressed(b) || _buttons.WasPressed(button) || (button == 0 && _touchPressed));

    /// <summary>
    /// Mirrors WasButtonPressed. A click shorter than a frame can report both pressed and released
    /// on the same frame.
    /// </summary>
    public bool WasButtonReleased(int button) =>
        Button(button) is { } b && (Raylib.IsMouseButtonReleased(b) || _buttons.WasReleased(button) || (button == 0 && _touchReleased));

    public float GetGamepadAxis(GamepadAxis axis)
    {
        // Without this return a missing gamepad's raw 0 would go through the trigger formula below
        // and read as 0.5, a half-pressed trigger.
        if (_gamepad < 0)
        {
            return 0f;
        }

        return axis switch
        {
            GamepadAxis.LeftX => Raylib.GetGamepadAxisMovement(_gamepad, RlGamepadAxis.LeftX),
            GamepadAxis.LeftY => -Raylib.GetGamepadAxisMovement(_gamepad, RlGamepadAxis.LeftY),
            GamepadAxis.RightX => Raylib.GetGamepadAxisMovement(_gamepad, RlGamepadAxis.RightX),
            GamepadAxis.RightY => -Raylib.GetGamepadAxisMovement(_gamepad, RlGamepadAxis.RightY),

            // Triggers rest at −1 in raylib; the engine's run 0 (released) to 1 (pressed).
            GamepadAxis.LeftTrigger => (Raylib.GetGamepadAxisMovement(_gamepad, RlGamepadAxis.LeftTrigger) + 1f) * 0.5f,
            GamepadAxis.RightTrigger => (Raylib.GetGamepadAxisMovement(_gamepad, RlGamepadAxis.RightTrigger) + 1f) * 0.5f,
            _ => 0f,
        };
    }

    public bool IsGamepadButtonHeld(GamepadButton button)
    {
        if (_gamepad < 0)
        {
            return false;
        }

        var mapped = button switch
        {
            GamepadButton.South => RlGamepadButton.RightFaceDown,
            GamepadButton.East => RlGamepadButton.RightFaceRight,
            GamepadButton.West => RlGamepadButton.RightFaceLeft,
            GamepadButton.North => RlGamepadButton.RightFaceUp,
            GamepadButton.LeftShoulder => RlGamepadButton.LeftTrigger1,
            GamepadButton.RightShoulder => RlGamepadButton.RightTrigger1,
            GamepadButton.Start => RlGamepadButton.MiddleRight,
            GamepadButton.Select => RlGamepadButton.MiddleLeft,
            GamepadButton.DpadUp => RlGamepadButton.LeftFaceUp,
            GamepadButton.DpadDown => RlGamepadButton.LeftFaceDown,
            GamepadButton.DpadLeft => RlGamepadButton.LeftFaceLeft,
            GamepadButton.DpadRight => RlGamepadButton.LeftFaceRight,
            _ => RlGamepadButton.Unknown,
        };
        // A button missing from the table maps to Unknown and reads as not held.
        return mapped != RlGamepadButton.Unknown && Raylib.IsGamepadButtonDown(_gamepad, mapped);
    }

    /// <summary>The raylib key for an engine key (Null when it has none).</summary>
    internal static KeyboardKey Map(KeyCode key) => (uint)key < (uint)KeyMap.Length ? KeyMap[(int)key] : KeyboardKey.Null;

    /// <summary>
    /// Returning null for numbers outside 0..2 also stops the queries before they pass such a
    /// number to the latch.
    /// </summary>
    private static MouseButton? Button(int button) => button switch
    {
        0 => MouseButton.Left,
        1 => MouseButton.Right,
        2 => MouseButton.Middle,
        _ => null,
    };

    /// <summary>
    /// Installs the hook on the first frame with a ready window, since it needs the window's
    /// handle, then advances the latch whether or not the hook is in place.
    /// </summary>
    private void LatchButtons()
    {
        if (!_hookTried && Raylib.IsWindowReady())
        {
            // Set before the attempt, so a failed install is logged once and not retried every
            // frame.
            _hookTried = true;
            Log.Info(MouseButtonHook.TryInstall(_buttons, out var problem)
                ? "Input: every mouse click is seen, also one shorter than a frame"
                : "Input: a mouse click shorter than a frame may be missed (" + problem + ")");
        }

        _buttons.BeginFrame();
    }

    /// <summary>
    /// The unsigned cast turns a negative key into a huge number, so one comparison covers both
    /// ends of the array.
    /// </summary>
    private bool Tapped(KeyboardKey key) => (uint)key < (uint)_tapped.Length && _tapped[(int)key];

    private void ReadTappedKeys()
    {
        // Last frame's flags must be cleared before _tappedCount is reset, as the list is the only
        // record of which are set.
        for (var i = 0; i < _tappedCount; i++)
        {
            _tapped[_tappedKeys[i]] = false;
        }

        _tappedCount = 0;
        // raylib returns 0 once its queue is empty. The loop runs to that point even when keys are
        // skipped, so none are left over for the next frame.
        for (var key = Raylib.GetKeyPressed(); key > 0; key = Raylib.GetKeyPressed())
        {
            // A key tapped twice in one frame takes one place in the list. Once 32 different keys
            // are recorded, further ones are dropped.
            if ((uint)key < (uint)_tapped.Length && !_tapped[key] && _tappedCount < _tappedKeys.Length)
            {
                _tapped[key] = true;
                _tappedKeys[_tappedCount++] = key;
            }
        }
    }

    private void ReadTypedText()
    {
        _typedCount = 0;
        for (var codepoint = Raylib.GetCharPressed(); codepoint > 0; codepoint = Raylib.GetCharPressed())
        {
            // One code point may need two UTF-16 units, so two free places are required: with 63
            // of 64 used, even a plain letter is dropped. Skipping with continue rather than
            // leaving the loop still empties raylib's queue.
            if (!Rune.IsValid(codepoint) || _typedCount + 2 > _typed.Length)
            {
                continue;
            }

            // Advances by the units written: 1 for a letter such as "é", 2 for an emoji.
            _typedCount += new Rune(codepoint).EncodeToUtf16(_typed.AsSpan(_typedCount));
        }
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var values = Enum.GetValues<KeyCode>();
        // Sized by the largest enum value rather than the member count, so gaps in the numbering
        // still leave a place for the last key.
        var map = new KeyboardKey[values.Max(v => (int)v) + 1];
        // The range loops rely on both enums numbering these keys in an unbroken run: C is A + 2
        // on both sides. Reordering KeyCode inside a run would break the mapping.
        for (var k = KeyCode.A; k <= KeyCode.Z; k++)
        {
            map[(int)k] = KeyboardKey.A + (k - KeyCode.A);
        }

        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++)
        {
            map[(int)k] = KeyboardKey.Zero + (k - KeyCode.Alpha0);
        }

        for (var k = KeyCode.F1; k <= KeyCode.F12; k++)
        {
            map[(int)k] = KeyboardKey.F1 + (k - KeyCode.F1);
        }

        for (var k = KeyCode.Keypad0; k <= KeyCode.Keypad9; k++)
        {
            map[(int)k] = KeyboardKey.Kp0 + (k - KeyCode.Keypad0);
        }

        // The remaining keys have no shared order and are paired by hand. A new KeyCode member
        // needs a line here or a place in a range above, or it will read as never pressed.
        map[(int)KeyCode.Space] = KeyboardKey.Space;
        map[(int)KeyCode.Return] = KeyboardKey.Enter;
        map[(int)KeyCode.Escape] = KeyboardKey.Escape;
        map[(int)KeyCode.Tab] = KeyboardKey.Tab;
        map[(int)KeyCode.Backspace] = KeyboardKey.Backspace;
        map[(int)KeyCode.Delete] = KeyboardKey.Delete;
        map[(int)KeyCode.Insert] = KeyboardKey.Insert;
        map[(int)KeyCode.Home] = KeyboardKey.Home;
        map[(int)KeyCode.End] = KeyboardKey.End;
        map[(int)KeyCode.PageUp] = KeyboardKey.PageUp;
        map[(int)KeyCode.PageDown] = KeyboardKey.PageDown;
        map[(int)KeyCode.UpArrow] = KeyboardKey.Up;
        map[(int)KeyCode.DownArrow] = KeyboardKey.Down;
        map[(int)KeyCode.LeftArrow] = KeyboardKey.Left;
        map[(int)KeyCode.RightArrow] = KeyboardKey.Right;
        map[(int)KeyCode.LeftShift] = KeyboardKey.LeftShift;
        map[(int)KeyCode.RightShift] = KeyboardKey.RightShift;
        map[(int)KeyCode.LeftControl] = KeyboardKey.LeftControl;
        map[(int)KeyCode.RightControl] = KeyboardKey.RightControl;
        map[(int)KeyCode.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)KeyCode.RightAlt] = KeyboardKey.RightAlt;
        map[(int)KeyCode.Minus] = KeyboardKey.Minus;
        map[(int)KeyCode.Equals] = KeyboardKey.Equal;
        map[(int)KeyCode.Comma] = KeyboardKey.Comma;
        map[(int)KeyCode.Period] = KeyboardKey.Period;
        map[(int)KeyCode.Slash] = KeyboardKey.Slash;
        map[(int)KeyCode.Semicolon] = KeyboardKey.Semicolon;
        map[(int)KeyCode.Quote] = KeyboardKey.Apostrophe;
        map[(int)KeyCode.LeftBracket] = KeyboardKey.LeftBracket;
        map[(int)KeyCode.RightBracket] = KeyboardKey.RightBracket;
        map[(int)KeyCode.Backslash] = KeyboardKey.Backslash;
        map[(int)KeyCode.BackQuote] = KeyboardKey.Grave;
        map[(int)KeyCode.KeypadPlus] = KeyboardKey.KpAdd;
        map[(int)KeyCode.KeypadMinus] = KeyboardKey.KpSubtract;
        map[(int)KeyCode.KeypadEnter] = KeyboardKey.KpEnter;
        return map;
    }
}
