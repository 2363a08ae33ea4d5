namespace DriftGarage.Platform.Settings;

/// <summary>When the map's pedals and steering buttons are drawn.</summary>
public enum OnScreenControls
{
    /// <summary>From the start on a touch screen; on a desktop once the pointer presses one.</summary>
    Auto,
    Always,
    Never,
}
