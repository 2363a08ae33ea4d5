/*
 * Selects which analog gamepad input a backend reads or a binding uses.
 */
namespace DriftGarage.Platform.Input;

public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
