using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;

namespace DriftGarage.Development;

/// <summary>
/// The development start in a map (--scene NAME): only the garage makes the car holder and the
/// car, so the game starts there and moves on to the map once the car is spawned and placed.
/// </summary>
internal sealed class MapShortcut : Behaviour
{
    /// <summary>Frames the garage gets first: its start-up, then its start point's one-frame wait.</summary>
    public const int GarageFrames = 3;

    public string Map = "";

    private int _frames;

    /// <summary>Loads <paramref name="scene"/>, going through the garage when it is a map.</summary>
    public static void LoadFirstScene(GameEngine engine, string scene)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!GameScenes.IsMap(scene))
        {
            engine.LoadSceneImmediately(scene);
            return;
        }

        engine.LoadSceneImmediately(GameNames.Garage);
        new GameObject(nameof(MapShortcut)).AddComponent<MapShortcut>(m => m.Map = scene);
    }

    protected override void Update()
    {
        if (++_frames < GarageFrames)
        {
            return;
        }

        var holder = GameObject.Find(GameNames.PlaceForCar);
        var car = holder != null && holder.Transform.ChildCount > 0 ? holder.Transform.GetChild(0).GameObject : null;
        if (car == null || car.GetComponent<VehicleController>() == null)
        {
            if (_frames == 10 * GarageFrames)
            {
                Log.Warning($"Still waiting for the garage's car before loading '{Map}'.");
            }

            return;
        }

        Enabled = false;
        Log.Info($"Garage ready; loading '{Map}'.");
        SceneManager.LoadScene(Map);
    }
}
