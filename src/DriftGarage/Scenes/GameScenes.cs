using DriftGarage.Development;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Scenes.Garage;
using DriftGarage.Scenes.Maps;

namespace DriftGarage.Scenes;

/// <summary>The build list: every scene the game can load, in build-index order ("garage" first).</summary>
public static class GameScenes
{
    public const string Garage = "garage";

    /// <summary>The scenes the garage offers as maps: all but the garage and the development scenes.</summary>
    public static IReadOnlyList<string> Maps(SceneCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return [.. catalog.All.Select(s => s.Name).Where(IsMap)];
    }

    /// <summary>False for the garage, the test lot (it brings its own car) and the renderer check.</summary>
    public static bool IsMap(string scene) => scene != Garage && scene != TestTrackScene.Name && scene != RenderCheckScene.Name;

    public static void Register(SceneCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);

        // Wheels create the skid-mark manager from this template on first use, in any scene.
        SkidmarksTemplate.Register();
        catalog.Add(Garage, GarageScene.Build);
        catalog.Add(TestTrackScene.Name, TestTrackScene.Build);
        catalog.Add(DesertScene.Name, DesertScene.Build);
        catalog.Add(TheTrackScene.Name, TheTrackScene.Build);
        catalog.Add(AirfieldScene.Name, AirfieldScene.Build);
    }
}
