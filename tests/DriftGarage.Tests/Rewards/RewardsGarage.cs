/*
 * Hosts the garage scene and a minimal map on a headless engine, and gives tests the moves of a
 * player: open the garage, drive and drift, return, click. A test opens the garage first, because
 * DriveAndDrift leaves by clicking the map button found there. Balances come from the preferences
 * and objects from the current engine, both static, so one instance should be live at a time and
 * disposed before the next.
 */
using System.Globalization;
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;
using DriftGarage.Tests.Driving;
using DriftGarage.Tests.Vehicle;

namespace DriftGarage.Tests.Rewards;

/// <summary>The real garage with a flat map to drive to, played through the pointer.</summary>
internal sealed class RewardsGarage : IDisposable
{
    public const string Map = "Airfield";

    public RewardsGarage(string? dataFolder = null)
    {
        // A fixed screen size keeps the layout, and with it the rectangles that Click aims at, the
        // same on every run.
        Screen.Width = 1280;
        Screen.Height = 720;
        Runner = new HeadlessRunner(dataFolder: dataFolder);
        SkidmarksTemplate.Register();
        Runner.Scenes.Add(GameNames.Garage, GarageScene.Build);
        Runner.Scenes.Add(Map, BuildMap);
    }

    public HeadlessRunner Runner { get; }

    /// <summary>
    /// Parses the stored string rather than a label, so it shows what was saved; text that is not
    /// an integer throws and fails the test.
    /// </summary>
    public static int StoredMoney => int.Parse(Prefs.GetString(PrefKeys.Money), CultureInfo.InvariantCulture);

    public static int StoredGold => int.Parse(Prefs.GetString(PrefKeys.Goldc), CultureInfo.InvariantCulture);

    /// <summary>The one live object of that name (active or not).</summary>
    public static GameObject Named(string name) => GameEngine.Current.AllObjects.Single(o => o.Name == name);

    /// <summary>
    /// Gives null when no object has the name, but still throws when two share it.
    /// </summary>
    public static GameObject? Maybe(string name) => GameEngine.Current.AllObjects.SingleOrDefault(o => o.Name == name);

    public void OpenGarage()
    {
        Runner.LoadScene(GameNames.Garage);
        Runner.Step(3);
    }

    /// <summary>Takes the car to the map with its button and drifts until a run is banked; the points of the visit.</summary>
    public int DriveAndDrift()
    {
        Click(Named("Map " + Map));
        Assert.True(Runner.RunUntil(() => SceneManager.GetActiveScene().Name == Map, 2f));
        Runner.Step(3);
        var marks = GameObject.FindObjectOfType<Torq_Skidmarks>()!;
        // The feeder works on the marks for three seconds and is then disabled, so that the drift
        // can end and be banked.
        var feeder = new GameObject("Feeder").AddComponent<SkidFeeder>(f => f.Marks = marks);
        Runner.Advance(3f);
        feeder.Enabled = false;
        // Both conditions are needed: DriftCheck is also zero when nothing has been scored, and
        // points alone may be there while a run is still open.
        Assert.True(Runner.RunUntil(() => marks.driftPointsForTheSession > 0 && marks.DriftCheck == 0, 5f));
        return marks.driftPointsForTheSession;
    }

    public void BackToTheGarage()
    {
        SceneManager.LoadScene(GameNames.Garage);
        Runner.Step(3);
    }

    public void Click(GameObject element)
    {
        Assert.True(element.ActiveInHierarchy, element.Name + " is on screen");
        // The pointer goes to the element's centre, and press and release fall in separate frames
        // so that the UI sees a button go down and then up.
        Runner.Input.SetPointer(element.GetComponent<RectTransform>()!.ScreenRect.Center);
        Runner.Input.PressButton(0);
        Runner.Step();
        Runner.Input.ReleaseButton(0);
        Runner.Step();
    }

    public void Dispose()
    {
        // This static reference outlives the runner, so it is cleared to keep the next test from
        // reaching marks of a disposed engine.
        VehicleSettings.SkidmarksManager = null;
        Runner.Dispose();
    }

    private static void BuildMap()
    {
        TestCars.Ground();
        new GameObject("TorqCamera").AddComponent<VehicleCamera>();
        new GameObject("CustomizedTorqCanvas").AddComponent<VehicleDashboard>();
        DriftHud.Create(UiFactory.CreateCanvas().Transform);
        var start = new GameObject("Start");
        start.Transform.Position = new Vector3(0f, 0.5f, 40f);
        start.AddComponent<Spawn>();
    }
}
