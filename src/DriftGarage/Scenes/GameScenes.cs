using DriftGarage.Driving;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Scenes;

/// <summary>The build list: every scene the game can load, in build-index order ("garage" first).</summary>
public static class GameScenes
{
    public const string Garage = "garage";

    /// <summary>The scenes the garage offers as maps: all but the garage and the development lot.</summary>
    public static IReadOnlyList<string> Maps(SceneCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return [.. catalog.All.Select(s => s.Name).Where(IsMap)];
    }

    public static bool IsMap(string scene) => scene != Garage && scene != TestTrackScene.Name;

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
