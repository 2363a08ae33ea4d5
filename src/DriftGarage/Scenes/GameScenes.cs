using DriftGarage.Core;
using DriftGarage.Development;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes.Garage;
using DriftGarage.Scenes.Maps;

namespace DriftGarage.Scenes;

/// <summary>The build list: every scene the game can load, in build-index order ("garage" first).</summary>
public static class GameScenes
{
    /// <summary>The scenes the garage offers as maps: all but the garage and the development scenes.</summary>
    public static IReadOnlyList<string> Maps(SceneCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return [.. catalog.All.Select(s => s.Name).Where(IsMap)];
    }

    /// <summary>False for the garage, the test lot (it brings its own car), the renderer check and the paint lab.</summary>
    public static bool IsMap(string scene) =>
        scene != GameNames.Garage && scene != GameNames.TestTrack && scene != GameNames.RenderCheck && scene != GameNames.PaintLab;

    public static void Register(SceneCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);

        // Wheels create the skid-mark manager from this template on first use, in any scene; the
        // vehicle package treats the garage apart (the car on show, the camera close in).
        SkidmarksTemplate.Register();
        VehicleSettings.GarageScene = GameNames.Garage;
        VehicleSettings.ControlsHeld = Pause.IsOpen;
        catalog.Add(GameNames.Garage, GarageScene.Build);
        catalog.Add(GameNames.TestTrack, TestTrackScene.Build);
        catalog.Add(GameNames.Desert, DesertScene.Build);
        catalog.Add(GameNames.TheTrack, TheTrackScene.Build);
        catalog.Add(GameNames.Airfield, AirfieldScene.Build);
    }
}
