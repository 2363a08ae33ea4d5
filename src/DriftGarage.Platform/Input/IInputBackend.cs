using System.Numerics;

namespace DriftGarage.Platform.Input;

/// <summary>
/// Raw input for one frame. Pointer positions are in screen pixels with the origin at the
/// bottom-left and y pointing up; a touch counts as the primary pointer.
/// </summary>
public interface IInputBackend
{
    /// <summary>Latches this frame's state; queries answer for the frame until the next call.</summary>
    void BeginFrame(float deltaTime);

    bool IsKeyHeld(KeyCode key);

    bool WasKeyPressed(KeyCode key);

    bool WasKeyReleased(KeyCode key);

    /// <summary>0 primary (left / touch), 1 secondary (right), 2 middle.</summary>
    bool IsButtonHeld(int button);

    bool WasButtonPressed(int button);

    bool WasButtonReleased(int button);

    Vector2 PointerPosition { get; }

    /// <summary>Pointer movement since the previous frame, in pixels (y up).</summary>
    Vector2 PointerDelta { get; }

    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    float ScrollDelta { get; }

    bool IsTouch { get; }

    /// <summary>Typed characters this frame, for text fields.</summary>
    ReadOnlySpan<char> TypedText { get; }

    float GetGamepadAxis(GamepadAxis axis);

    bool IsGamepadButtonHeld(GamepadButton button);
}
