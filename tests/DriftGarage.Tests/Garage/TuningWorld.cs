/*
 * Loads the real garage scene and two flat maps, and drives them by clicking buttons and dragging
 * sliders as a player would. A test usually calls OpenGarage, then OpenTune, changes something,
 * calls DriveTo to get the car's controller on a map, and returns with BackToGarage. The lookups
 * are static and search the current engine, so the world must exist before they are used and only
 * one should be live at a time.
 */
using System.Globalization;
using System.Numerics;
using DriftGarage.Content.Cars;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;
using DriftGarage.Tests.Scenes;

namespace DriftGarage.Tests.Garage;

/// <summary>
/// The real garage with two flat maps to drive to: "Airfield" (a long straight road) and
/// "TheTrack" (the name the underglow looks for). Everything is played through the pointer.
/// </summary>
internal sealed class TuningWorld : IDisposable
{
    public const string RoadMap = "Airfield";
    public const string TrackMap = "TheTrack";

    public TuningWorld()
    {
        // Clicks land at screen positions taken from the layout, so a fixed size keeps them the
        // same on any machine.
        Screen.Width = 1280;
        Screen.Height = 720;
        SkidmarksTemplate.Register();
        Runner.Scenes.Add(GameNames.Garage, GarageScene.Build);
        // Both maps come from the same builder and differ only in the name they are loaded under.
        Runner.Scenes.Add(RoadMap, BuildMap);
        Runner.Scenes.Add(TrackMap, BuildMap);
    }

    public HeadlessRunner Runner { get; } = new();

    public static GameObject Car => Assert.Single(GameEngine.Current.AllObjects, o => o.Name == GameNames.PlaceForCar && !o.IsDestroyed).Transform.GetChild(0).GameObject;

    public static QualityChoise Quality => Named(GameNames.EventSystemMain).GetComponent<QualityChoise>()!;

    /// <summary>
    /// Throws when the stored text is not a whole number, so a damaged balance cannot pass for an
    /// amount.
    /// </summary>
    public static int StoredMoney => int.Parse(Prefs.GetString(PrefKeys.Money), CultureInfo.InvariantCulture);

    /// <summary>
    /// The search covers inactive objects too: DriveTo relies on that to read the state of a closed
    /// tuning panel. Destroyed ones are skipped, so leftovers of the previous scene do not count as
    /// duplicates.
    /// </summary>
    public static GameObject Named(string name) => Assert.Single(GameEngine.Current.AllObjects, o => o.Name == name && !o.IsDestroyed);

    public static string TextOf(string name) => Named(name).GetComponentInChildren<Label>(includeInactive: true)!.Text;

    /// <summary>The price or MAX on a boost button.</summary>
    public static string ButtonText(string name) => Named(name).Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text;

    public void OpenGarage()
    {
        Runner.LoadScene(GameNames.Garage);
        Runner.Step(3);
    }

    public void OpenTune()
    {
        Click(Named("Tune"));
        Assert.True(Named(GarageInterface.TuningPanelName).ActiveSelf);
    }

    /// <summary>Takes the car out through the map's button and waits for the spawn to place it.</summary>
    public VehicleController DriveTo(string map)
    {
        // The Tune button toggles the panel, so it is clicked only when the panel is open;
        // otherwise this would open it.
        if (Named(GarageInterface.TuningPanelName).ActiveSelf)
        {
            Click(Named("Tune"));
        }

        Click(Named("Map " + map));
        // The change is not immediate after the click, so frames run until the map is active, for
        // at most 3 seconds.
        Assert.True(Runner.RunUntil(() => SceneManager.GetActiveScene().Name == map, 3f));
        Runner.Step(3);
        return Car.GetComponent<VehicleController>()!;
    }

    public void BackToGarage()
    {
        SceneManager.LoadScene(GameNames.Garage);
        Runner.Step(3);
    }

    public void Click(GameObject element) => ScreenPointer.Click(Runner, element);

    /// <summary>Grabs the slider's handle and drags it by <paramref name="units"/> of its range.</summary>
    public void DragSlider(Slider slider, float units) => ScreenPointer.DragSlider(Runner, slider, units);

    public void Dispose()
    {
        VehicleSettings.SkidmarksManager = null;
        Runner.Dispose();
    }

    private static void BuildMap()
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // A box 1 high centred at y = -0.5 has its top at y = 0. It runs from z = -6000 to 6000,
        // so the start at -5500 leaves 11 500 of road ahead.
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(200f, 1f, 12000f));
        new GameObject("TorqCamera").AddComponent<VehicleCamera>();
        new GameObject("CustomizedTorqCanvas").AddComponent<VehicleDashboard>();
        DriftHud.Create(UiFactory.CreateCanvas().Transform);
        var start = new GameObject("Start");
        start.Transform.Position = new Vector3(0f, 0.5f, -5500f);
        start.AddComponent<Spawn>();
    }
}
