using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Input;

/// <summary>Input for game code, read from the running engine's backend for the current frame.</summary>
public static class Input
{
    private static IInputBackend Backend => GameEngine.Current.InputBackend;

    public static Vector2 MousePosition => Backend.PointerPosition;

    public static Vector2 MouseDelta => Backend.PointerDelta;

    public static float MouseScrollDelta => Backend.ScrollDelta;

    public static bool TouchSupported => Backend.IsTouch;

    public static bool GetKey(KeyCode key) => PointerButton(key) is { } b ? Backend.IsButtonHeld(b) : Backend.IsKeyHeld(key);

    public static bool GetKeyDown(KeyCode key) => PointerButton(key) is { } b ? Backend.WasButtonPressed(b) : Backend.WasKeyPressed(key);

    public static bool GetKeyUp(KeyCode key) => PointerButton(key) is { } b ? Backend.WasButtonReleased(b) : Backend.WasKeyReleased(key);

    public static bool GetMouseButton(int button) => Backend.IsButtonHeld(button);

    public static bool GetMouseButtonDown(int button) => Backend.WasButtonPressed(button);

    public static bool GetMouseButtonUp(int button) => Backend.WasButtonReleased(button);

    public static bool GetGamepadButton(GamepadButton button) => Backend.IsGamepadButtonHeld(button);

    /// <summary>Held through any of the action's keys or gamepad inputs.</summary>
    public static bool GetAction(InputAction action) => GameEngine.Current.Bindings.IsHeld(action);

    /// <summary>True on the frame one of the action's keys or gamepad inputs went down.</summary>
    public static bool GetActionDown(InputAction action) => GameEngine.Current.Bindings.WasPressed(action);

    /// <summary>The action's gamepad input, 0..1 past the dead zone.</summary>
    public static float GetActionPad(InputAction action) => GameEngine.Current.Bindings.PadValue(action, Backend);

    public static float GetGamepadAxis(GamepadAxis axis) => Backend.GetGamepadAxis(axis);

    /// <summary>"Horizontal", "Vertical" (smoothed keys or stick), "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public static float GetAxis(string name) => GameEngine.Current.Axes.Get(name);

    public static float GetAxisRaw(string name) => GameEngine.Current.Axes.GetRaw(name);

    public static void SetVirtualAxis(string name, float value) => GameEngine.Current.Axes.SetVirtual(name, value);

    public static void ClearVirtualAxis(string name) => GameEngine.Current.Axes.ClearVirtual(name);

    private static int? PointerButton(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? key - KeyCode.Mouse0 : null;
}
