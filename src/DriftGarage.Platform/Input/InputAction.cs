namespace DriftGarage.Platform.Input;

/// <summary>What the player can bind a key, a gamepad button or an axis to.</summary>
public enum InputAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Camera,
    ResetCar,
    Pause,
    AbandonRun,
    StartRun,
    StudioCameraUp,
    StudioCameraDown,
    StudioCameraLeft,
    StudioCameraRight,
}
