/*
 * Plays the built garage scene in a headless engine and checks what a player would meet: objects
 * found by name, the turntable, the camera, prices, and a whole trip of buying, driving and
 * returning. The tests open the scene through OpenGarage, find objects by name, press them through
 * Click, then read labels, active flags and stored preferences. Scenes must be registered and the
 * screen size set before a scene loads, which the constructor does. Engine, screen and vehicle
 * settings are reached through static members, so Dispose clears the skidmark manager along with
 * the runner.
 */
using System.Globalization;
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Development;
using DriftGarage.Driving;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;
using DriftGarage.Tests.Driving;
using DriftGarage.Tests.Vehicle;

namespace DriftGarage.Tests.Scenes;

/// <summary>The real garage, played through its buttons, with a small map to drive to.</summary>
public sealed class GarageSceneTests : IDisposable
{
    private const string Map = "Airfield";
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so no test sees scenes or objects
    /// left by another.
    /// </summary>
    private readonly HeadlessRunner _runner = new();

    public GarageSceneTests()
    {
        // Layout and pointer positions are in pixels of this size, so it is set before a scene is
        // built; the camera test's open floor point (640, 400) relies on it.
        Screen.Width = 1280;
        Screen.Height = 720;
        SkidmarksTemplate.Register();
        _runner.Scenes.Add(GameNames.Garage, GarageScene.Build);
        _runner.Scenes.Add(GameNames.TestTrack, TestTrackScene.Build);
        // Three scenes are registered, but only this one counts as a map: the first test expects a
        // button for it and none for the garage or the test track.
        _runner.Scenes.Add(Map, BuildMap);
    }

    private static GameObject Holder
    {
        // Searches afresh on each read and insists on exactly one holder. The holder outlives
        // scene loads, so a return to the garage that made a second one fails here.
        get
        {
            var holders = GameEngine.Current.AllObjects.Where(o => o.Name == GameNames.PlaceForCar).ToList();
            return Assert.Single(holders);
        }
    }

    private static CarSelector Selector => Holder.GetComponent<CarSelector>()!;

    /// <summary>
    /// Child 0 is the car on show. Read it again after paging or loading a scene, because an
    /// earlier result may be another car.
    /// </summary>
    private static GameObject Car => Holder.Transform.GetChild(0).GameObject;

    public void Dispose()
    {
        // The manager is a static reference that would outlive the engine and reach into the next
        // test.
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
    }

    [Fact]
    public void TheGarageCarriesTheObjectsTheGameFindsByName_AndAButtonForEveryMap()
    {
        OpenGarage();

        var holder = Holder;
        Assert.NotNull(holder.GetComponent<DontDestroy>());
        Assert.NotNull(Car.GetComponent<VehicleController>());
        Assert.Same(holder, GameObject.Find("EventSystemMain")!.GetComponent<QualityChoise>()!.CarSelector);
        var spawner = GameObject.Find("TorqCanvas")!.GetComponent<VehicleSpawner>()!;
        Assert.Same(holder.Transform, spawner.SpawnPoint);
        Assert.Equal(GarageScene.Cars.Count, spawner.Vehicles.Count);
        Assert.NotNull(GameObject.Find("OfferWall"));
        Assert.Same(Car.GetComponent<VehicleController>(), GameObject.Find("Torq_CustomizerExample")!.GetComponent<VehicleCustomizerPanel>()!.Car);

        var buy = Named("Buy").Transform;
        // The order of the children is part of the contract: the first label found under the
        // button must be child 0, with the two icons at 1 and 2.
        Assert.Same(buy.GetChild(0).GameObject.GetComponent<Label>(), buy.GameObject.GetComponentInChildren<Label>(includeInactive: true));
        Assert.Equal("MoneyIcon", buy.GetChild(1).Name);
        Assert.Equal("GoldIcon", buy.GetChild(2).Name);
        Assert.NotNull(Named("BuyConfig").Transform.GetChild(0).GameObject.GetComponent<Label>());
        Assert.NotNull(Named("Front Suspensions").GetComponent<Slider>());
        Assert.NotNull(Named("Rear Suspensions").GetComponent<Slider>());
        var result = Named("GETX2").Transform;
        Assert.NotNull(result.Find("DRIFTPOINTS")!.GameObject.GetComponent<Label>());
        Assert.NotNull(result.Find("MONEY")!.GameObject.GetComponent<Label>());

        // current_data shows the paint points: one on a first start.
        var paintPoints = GameObject.FindObjectOfType<current_data>()!;
        Assert.Equal("1", paintPoints.money_text!.Text);

        Assert.Equal([Map], GameScenes.Maps(_runner.Scenes));
        Assert.NotNull(GameObject.Find("Map " + Map));
        Assert.Null(GameObject.Find("Map " + GameNames.TestTrack));
        Assert.Null(GameObject.Find("Map garage"));
    }

    /// <summary>
    /// Waits a second for the car to settle, then compares its heading over two more. The allowed
    /// 12 to 24 degrees means a turntable speed of 6 to 12 degrees a second.
    /// </summary>
    [Fact]
    public void TheTurntableTurnsTheCarInPlace()
    {
        OpenGarage();
        _runner.Advance(1f);
        var before = Car.Transform.Forward;
        var place = Car.Transform.Position;
        _runner.Advance(2f);

        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN,
        // hence the clamp. The angle has no sign, so either direction of turn passes.
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(before, Car.Transform.Forward), -1f, 1f)) * Mathf.Rad2Deg;
        Assert.InRange(turned, 12f, 24f);
        Assert.True(MathF.Abs(Car.Transform.Position.X - place.X) < 0.01f && MathF.Abs(Car.Transform.Position.Z - place.Z) < 0.01f);
        Assert.InRange(Car.Transform.Position.Y, 0.14f, 1.5f); // settled on the deck, not through it
    }

    [Fact]
    public void TheOrbitCameraStaysInsideTheRoomAndIgnoresDragsThatStartOnTheInterface()
    {
        OpenGarage();
        var camera = GameObject.Find("Main Camera")!;
        var orbit = camera.GetComponent<CameraRotate>()!;

        // A drag that starts on the money pill leaves the camera where it is.
        var degrees = orbit.xDeg;
        // The press lands on the pill and the pointer then travels 10 x 40 = 400 pixels, well off
        // it. Where the drag began decides, so the angle must not change at all.
        _runner.Input.SetPointer(Centre(Named("MoneyPill")));
        _runner.Input.PressButton(0);
        for (var i = 0; i < 10; i++)
        {
            _runner.Input.MovePointer(new Vector2(40f, 0f));
            _runner.Step();
        }

        // The step lets the release be seen before the next press, so that the drags below count
        // as new ones.
        _runner.Input.ReleaseButton(0);
        _runner.Step();
        Assert.Equal(degrees, orbit.xDeg);

        // Hard drags and zooms both ways, from the open floor.
        foreach (var (dx, dy, scroll) in new[] { (300f, 300f, 1f), (-300f, -300f, -1f), (150f, -300f, 1f), (-50f, 300f, -1f) })
        {
            // Each drag restarts from the same point and runs 60 frames, up to 18000 pixels along
            // an axis, which pushes the camera hard against its limits. The bounds are checked on
            // every frame, so a brief escape fails too.
            _runner.Input.SetPointer(new Vector2(640f, 400f));
            _runner.Input.PressButton(0);
            for (var i = 0; i < 60; i++)
            {
                _runner.Input.MovePointer(new Vector2(dx, dy));
                _runner.Input.Scroll(scroll);
                _runner.Step();
                var p = camera.Transform.Position;
                Assert.InRange(p.Y, 0.3f, 6.8f);
                Assert.InRange(MathF.Abs(p.X), 0f, 10.5f);
                Assert.InRange(MathF.Abs(p.Z), 0f, 10.5f);
                Assert.True(Vector3.Distance(p, orbit.targetObject!.Position) >= orbit.minDistance - 0.01f);
            }

            _runner.Input.ReleaseButton(0);
            _runner.Step();
        }

        // Shows that drags do turn the camera, without which the equality check on the pill would
        // prove nothing.
        Assert.NotEqual(degrees, orbit.xDeg);
    }

    /// <summary>
    /// The fee is 1000: 1500 leaves 500, and the second press then finds too little, takes nothing
    /// and opens nothing.
    /// </summary>
    [Fact]
    public void PaintingOpensForTheFeeAndDoneBringsTheGarageBack()
    {
        Prefs.SetString(PrefKeys.Money, "1500");
        OpenGarage();
        var hud = Named("GarageHud");

        Click(Named("Paint"));
        Assert.Equal("500", Prefs.GetString(PrefKeys.Money));
        Assert.False(hud.ActiveSelf);
        Assert.True(Named("PaintStudio").ActiveSelf);
        Assert.True(Named("PaintCamera").ActiveSelf);
        Assert.False(Named("Main Camera").ActiveSelf);

        Click(Named("SaveAndExit"));
        Assert.True(hud.ActiveSelf);
        Assert.False(Named("PaintStudio").ActiveSelf);
        Assert.True(Named("Main Camera").ActiveSelf);
        Assert.False(Named("PaintCamera").ActiveSelf);

        Click(Named("Paint")); // 500 left: nothing opens
        Assert.Equal("500", Prefs.GetString(PrefKeys.Money));
        Assert.True(hud.ActiveSelf);
        Assert.False(Named("PaintStudio").ActiveSelf);
    }

    /// <summary>
    /// Each slider unit costs 100, so two units show 200. Paying takes that from the starting money
    /// and resets the price to 0.
    /// </summary>
    [Fact]
    public void ASuspensionChangeIsPricedOnTheBuyConfigButtonAndBoughtThere()
    {
        OpenGarage();
        Click(Named("Tune"));
        Assert.True(Named("TuningPanel").ActiveSelf);
        var front = Named("Front Suspensions").GetComponent<Slider>()!;
        var price = Named("BuyConfig").Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        var travel = front.Value;

        front.Value = travel + 2f; // two units (20 cm) more travel
        Assert.Equal("200", price.Text);
        Click(Named("BuyConfig"));

        Assert.Equal((GarageScene.StartingMoney - 200).ToString(CultureInfo.InvariantCulture), Prefs.GetString(PrefKeys.Money));
        Assert.Equal("0", price.Text.Trim());
        var stored = Prefs.GetFloat(Car.Name + VehicleCustomization.FrontSuspensionsDistance);
        // The slider counts tenths of a metre and the preference holds metres: a slider at 5 is
        // stored as 0.5.
        Assert.Equal((travel + 2f) / 10f, stored, 3);
    }

    [Fact]
    public void BuyDriveDriftAndComeBack()
    {
        OpenGarage();
        Assert.True(GarageScene.Cars.Count >= 2, "the fleet has a car to buy");

        // Page right to the first locked car and give the player exactly its price.
        Click(Named("ArrowRight"));
        Assert.True(Named("LockPanel").ActiveSelf);
        var cost = Car.GetComponent<Cost>()!;
        // A car is priced in gold or in money, and the matching purse is filled with exactly its
        // cost, so that purse must read 0 after the purchase.
        var key = cost.IsGold ? PrefKeys.Goldc : PrefKeys.Money;
        Prefs.SetString(key, cost.CostOfCar.ToString(CultureInfo.InvariantCulture));
        Click(Named("Buy"));
        Click(Named(GarageInterface.ConfirmPurchaseName));
        Assert.False(Named("LockPanel").ActiveSelf);
        Assert.Equal("0", Prefs.GetString(key));
        // One page to the right of the first car is index 1 in the array of owned cars.
        Assert.True(ArrayPrefs.GetBoolArray(PrefKeys.AvaibleCars)[1]);

        Click(Named("Map " + Map));
        Assert.True(_runner.RunUntil(() => SceneManager.GetActiveScene().Name == Map, 2f));
        _runner.Step(3);
        var car = Car;
        Assert.Equal(new Vector3(0f, 0.5f, 40f), Holder.Transform.Position);
        Assert.False(car.GetComponent<DriftGarage.Platform.Physics.Rigidbody>()!.IsKinematic);

        // A slide, then let the run bank.
        var marks = GameObject.FindObjectOfType<Torq_Skidmarks>()!;
        // Read after the purchase and before the slide, so that the later difference is the
        // earnings of this run alone.
        var money = int.Parse(Prefs.GetString(PrefKeys.Money), CultureInfo.InvariantCulture);
        var feeder = new GameObject("Feeder").AddComponent<SkidFeeder>(f => f.Marks = marks);
        _runner.Advance(3f);
        // The run is banked only once the sliding ends, so the feeder is stopped and the wait
        // lasts until points exist and the drift check is back at 0.
        feeder.Enabled = false;
        Assert.True(_runner.RunUntil(() => marks.driftPointsForTheSession > 0 && marks.DriftCheck == 0, 5f));
        var points = marks.driftPointsForTheSession;
        var factor = marks.DriftFactor;
        var banked = int.Parse(Prefs.GetString(PrefKeys.Money), CultureInfo.InvariantCulture);
        // A run with a drift factor of 0 may pay nothing; otherwise the balance must have grown.
        Assert.True(banked > money || factor == 0f);

        SceneManager.LoadScene(GameNames.Garage);
        _runner.Step(3);

        // The surviving car must be the only one: the garage may not add another beside it.
        Assert.Equal(1, Holder.Transform.ChildCount);
        Assert.Single(GameObject.FindObjectsOfType<VehicleController>());
        var panel = Named("GETX2");
        Assert.True(panel.ActiveSelf);
        Assert.Equal(points.ToString(CultureInfo.InvariantCulture), Text(panel, "DRIFTPOINTS"));
        // The panel shows what the run earned and the money label the whole balance: from 100 to
        // 350 they read 250 and 350.
        Assert.Equal((banked - money).ToString(CultureInfo.InvariantCulture), Text(panel, "MONEY"));
        Assert.Equal(banked.ToString(CultureInfo.InvariantCulture), Selector.MoneyLabel!.Text);
        Assert.True(ArrayPrefs.GetBoolArray(PrefKeys.AvaibleCars)[1]);

        Click(panel.Transform.Find("Close")!.GameObject);
        Assert.False(panel.ActiveSelf);
    }

    private static string Text(GameObject panel, string child) => panel.Transform.Find(child)!.GameObject.GetComponent<Label>()!.Text;

    /// <summary>
    /// Looks through all objects, so panels that are switched off are found too. Single throws when
    /// the name is missing or used twice.
    /// </summary>
    private static GameObject Named(string name) => GameEngine.Current.AllObjects.Single(o => o.Name == name && !o.IsDestroyed);

    private static Vector2 Centre(GameObject element)
    {
        var rect = element.GetComponent<RectTransform>()!.ScreenRect;
        return rect.Center;
    }

    /// <summary>
    /// The smallest map the trip needs: ground, camera, dashboard, drift display and a start point,
    /// whose position the trip test expects the holder to take.
    /// </summary>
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

    /// <summary>
    /// Preferences a test relies on have to be written before this call if the scene is to open
    /// with them.
    /// </summary>
    private void OpenGarage()
    {
        _runner.LoadScene(GameNames.Garage);
        _runner.Step(3);
    }

    private void Click(GameObject element) => ScreenPointer.Click(_runner, element);
}
