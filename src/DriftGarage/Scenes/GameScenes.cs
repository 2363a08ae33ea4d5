using DriftGarage.Driving;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Scenes;

/// <summary>The build list: every scene the game can load, in build-index order ("garage" first).</summary>
public static class GameScenes
{
    public const string Garage = "garage";

    public static void Register(SceneCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);

        // Wheels create the skid-mark manager from this template on first use, in any scene.
        SkidmarksTemplate.Register();
        catalog.Add(Garage, PlaceholderGarageScene.Build);
        catalog.Add(TestTrackScene.Name, TestTrackScene.Build);
        catalog.Add(DesertScene.Name, DesertScene.Build);
        catalog.Add(TheTrackScene.Name, TheTrackScene.Build);
    }
}
