using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Vehicle;

/// <summary>Package-wide settings the game fills in at start-up.</summary>
public static class VehicleSettings
{
    /// <summary>
    /// Template of the skid-mark manager. A wheel created in a scene without an <see cref="ISkidmarkSink"/>
    /// instantiates it at the world origin, so the manager is named template name + "(Clone)".
    /// The template's root must carry a component implementing <see cref="ISkidmarkSink"/>.
    /// </summary>
    public static Prefab? SkidmarksManager { get; set; }

    /// <summary>
    /// The game's garage scene, where the spawner needs a car holder and the follow camera sits
    /// close in; in any other scene (or while unset) the car is out on a map.
    /// </summary>
    public static string? GarageScene { get; set; }

    /// <summary>
    /// Asked every frame: true while the game holds the player's driving controls (its pause menu
    /// is up), so the car takes no input and R and the camera key do nothing. Unset, nothing is held.
    /// </summary>
    public static Func<bool>? ControlsHeld { get; set; }

    internal static bool AreControlsHeld => ControlsHeld != null && ControlsHeld();
}
