using System.Globalization;
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;
using DriftGarage.Scenes.Maps;

namespace DriftGarage.Tests.Scenes;

/// <summary>The real garage and a real map, played through their buttons: paging through cars and going out to drive and back.</summary>
public sealed class GarageFlowTests : IDisposable
{
    private const string Map = GameNames.Airfield;
    private readonly HeadlessRunner _runner = new();

    public GarageFlowTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        GameScenes.Register(_runner.Scenes);
    }

    private static GameObject Holder => Assert.Single(GameEngine.Current.AllObjects, o => o.Name == GameNames.PlaceForCar);

    private static GameObject Car => Holder.Transform.GetChild(0).GameObject;

    public void Dispose()
    {
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
    }

    /// <summary>The game's frame rate, and a slow machine's (two physics steps in some frames).</summary>
    [Theory]
    [InlineData(1f / 60f, 1)]
    [InlineData(1f / 30f, 2)]
    public void FortyRandomSwitchesLeaveEveryCarUprightOnTheTurntable(float frameTime, int seed)
    {
        _runner.FrameTime = frameTime;
        OpenGarage();
        var random = new Random(seed);
        var worst = 0f;
        string? worstCar = null;
        for (var i = 0; i < 40; i++)
        {
            Click(Named(random.Next(2) == 0 ? "ArrowLeft" : "ArrowRight"));

            // Pages quickly through some cars and stops on others.
            var frames = random.Next(0, 40);
            for (var f = 0; f < frames; f++)
            {
                _runner.Step();
                Track();
            }
        }

        _runner.Advance(3f);
        Track();
        Assert.True(worst <= 5f, $"{worstCar} tipped {worst:0} degrees");

        // Every car, once it has settled.
        for (var i = 0; i < GarageScene.Cars.Count; i++)
        {
            Click(Named("ArrowRight"));
            _runner.Advance(3f);
            Assert.InRange(Tilt(Car.Transform), 0f, 5f);
            Assert.Single(GameEngine.Current.AllObjects, o => o.GetComponent<VehicleController>() != null);
        }

        void Track()
        {
            var tilt = Tilt(Car.Transform);
            if (tilt > worst)
            {
                worst = tilt;
                worstCar = Car.Name;
            }
        }
    }

    [Fact]
    public void EveryCarIsSetDownOnTheDeckWithoutDroppingOrMarkingIt()
    {
        OpenGarage();
        var marks = GameObject.FindObjectOfType<DriftGarage.Driving.Torq_Skidmarks>()!;
        for (var i = 0; i < GarageScene.Cars.Count; i++)
        {
            Click(Named("ArrowRight"));
            var car = Car.Transform;
            var highest = car.Position.Y;
            for (var f = 0; f < 150; f++)
            {
                _runner.Step();
                highest = MathF.Max(highest, car.Position.Y);
            }

            // A metre's fall would carry the car across the title above it.
            Assert.True(highest - car.Position.Y < 0.1f, $"{car.Name} came down {highest - car.Position.Y:0.00} m");
        }

        Assert.Equal(0, marks.numMarks);
    }

    [Fact]
    public void SkidMarksShowOnTheMapsButNotInTheGarage()
    {
        OpenGarage();
        DriveOut(Map);
        HandbrakeSlide();
        var marks = GameObject.FindObjectOfType<DriftGarage.Driving.Torq_Skidmarks>()!;
        var renderer = marks.GetComponent<MeshRenderer>()!;
        Assert.True(marks.numMarks > 0);
        Assert.True(renderer.Enabled);

        DriveBack();
        _runner.Step(3);
        Assert.False(renderer.Enabled);

        Click(Named(GameNames.DriftResultPanel).Transform.Find("Close")!.GameObject);
        DriveOut(Map);
        Assert.True(renderer.Enabled);
    }

    /// <summary>Set down at the start (on arrival, and again by RESTART) and left alone: the car settling on its wheels is no drift.</summary>
    [Theory]
    [InlineData(GameNames.Desert, false)]
    [InlineData(GameNames.TheTrack, false)]
    [InlineData(GameNames.Airfield, false)]
    [InlineData(GameNames.Desert, true)]
    [InlineData(GameNames.TheTrack, true)]
    [InlineData(GameNames.Airfield, true)]
    public void ACarLeftStandingWhereItIsSetDownEarnsNothing(string map, bool restart)
    {
        OpenGarage();
        var before = StoredMoney();
        DriveOut(map);
        _runner.Advance(3f);
        if (restart)
        {
            Click(Named(MapKit.RestartName));
        }

        _runner.Advance(4f);
        var marks = GameObject.FindObjectOfType<DriftGarage.Driving.Torq_Skidmarks>()!;
        Assert.Equal(0, marks.DriftCheck);
        Assert.Equal(0, marks.driftPointsForTheSession);

        DriveBack();
        _runner.Step(3);
        Assert.Equal(before, StoredMoney());
        Assert.False(Named(GameNames.DriftResultPanel).ActiveSelf, "no last drive to show");
    }

    /// <summary>The restart button while the car is still rolling, and the driver already off the keys: the landing scores nothing.</summary>
    [Theory]
    [InlineData(GameNames.Desert)]
    [InlineData(GameNames.TheTrack)]
    [InlineData(GameNames.Airfield)]
    public void ARestartAfterADriveScoresNothingForTheLanding(string map)
    {
        OpenGarage();
        DriveOut(map);
        _runner.Advance(1f);
        _runner.Input.PressKey(KeyCode.UpArrow);
        _runner.Advance(3f);
        _runner.Input.ReleaseKey(KeyCode.UpArrow);
        // Coasting long enough for whatever the launch scored to be banked.
        _runner.Advance(3f);
        var marks = GameObject.FindObjectOfType<DriftGarage.Driving.Torq_Skidmarks>()!;
        Assert.Equal(0, marks.DriftCheck);
        var money = StoredMoney();
        var points = marks.driftPointsForTheSession;

        Click(Named(MapKit.RestartName));
        _runner.Advance(4f);
        Assert.Equal(0, marks.DriftCheck);
        Assert.Equal(points, marks.driftPointsForTheSession);
        Assert.Equal(money, StoredMoney());
    }

    [Fact]
    public void ADriveThatBankedPointsButPaidNothingShowsThemWithoutAnOfferToDoubleNothing()
    {
        OpenGarage();
        var before = StoredMoney();
        DriveOut(Map);

        // A short handbrake slide and straight back: the slide's first half second is banked
        // before its counter goes live, so it pays nothing, and the rest is still under way.
        HandbrakeSlide();
        DriveBack();
        _runner.Step(3);
        var marks = GameObject.FindObjectOfType<DriftGarage.Driving.Torq_Skidmarks>()!;
        Assert.True(marks.driftPointsForTheSession > 0, "the slide banked points");
        Assert.Equal(before, StoredMoney());

        var panel = Named(GameNames.DriftResultPanel);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(marks.driftPointsForTheSession.ToString(CultureInfo.InvariantCulture), Text(panel, GameNames.DriftPointsLabel));
        Assert.Equal("0", Text(panel, GameNames.DriftMoneyLabel));
        Assert.False(Named(GameNames.DoubleWithVideoButton, panel).ActiveSelf, "a video would double nothing");
        Assert.True(Named(GameNames.NothingToDoubleLabel, panel).ActiveSelf);

        Click(Named("Close", panel));
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void TheCarsPlaceInTheLineUpStandsOutFromTheWall()
    {
        OpenGarage();
        var index = Named("CarIndex").GetComponent<Label>()!;
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"Car 1 of {GarageScene.Cars.Count}"), index.Text);
        Click(Named("ArrowRight"));
        _runner.Step();
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"Car 2 of {GarageScene.Cars.Count}"), index.Text);

        // It sits on a plate of its own, with the contrast asked of body text.
        var plate = index.Transform.Parent!.GameObject.GetComponent<Image>()!;
        Assert.True(plate.RectTransform.ScreenRect.Contains(index.RectTransform.ScreenRect.Center));
        Assert.InRange(Contrast(index.Color, plate.Color), 4.5f, 21f);
        Assert.True(plate.Color.A > 0.8f, "the wall does not show through");
    }

    /// <summary>The first locked car to the right (priced in money) and, wrapping round to the left, the last one (in gold).</summary>
    [Theory]
    [InlineData("ArrowRight")]
    [InlineData("ArrowLeft")]
    public void ABuyAsksToConfirmWithThePriceAndOnlyTheConfirmationBuys(string arrow)
    {
        OpenGarage();
        Click(Named(arrow));
        var lockPanel = Named("LockPanel");
        Assert.True(lockPanel.ActiveSelf);
        var cost = Car.GetComponent<Cost>()!;
        var key = cost.IsGold ? PrefKeys.Goldc : PrefKeys.Money;
        var index = Holder.GetComponent<CarSelector>()!.SelfIndex;
        var panel = Named(GarageInterface.PurchasePanelName);
        var confirm = Named(GarageInterface.ConfirmPurchaseName);

        // Short of the price: the panel says so and its confirmation does nothing.
        Prefs.SetString(key, (cost.CostOfCar - 1).ToString(CultureInfo.InvariantCulture));
        Click(Named("Buy"));
        Assert.True(panel.ActiveSelf);
        Assert.False(confirm.GetComponent<Button>()!.Interactable);
        Assert.Contains("1 short", Text(panel, "Balance"), StringComparison.Ordinal);
        Click(confirm);
        Click(Named(GarageInterface.CancelPurchaseName));
        Assert.False(panel.ActiveSelf);
        Assert.False(ArrayPrefs.GetBoolArray(PrefKeys.AvaibleCars)[index]);

        // With exactly the price: the panel names the car and the price; cancel keeps the money.
        var price = cost.CostOfCar.ToString(CultureInfo.InvariantCulture);
        Prefs.SetString(key, price);
        Click(Named("Buy"));
        Assert.Equal(price, Text(panel, "Price").Replace(" ", "", StringComparison.Ordinal));
        Assert.Contains(GarageCarTitle.DisplayName(Car.Name), Text(panel, "Title"), StringComparison.Ordinal);
        Assert.Equal(cost.IsGold, Named("GoldIcon", panel).ActiveSelf);
        Assert.Equal(!cost.IsGold, Named("MoneyIcon", panel).ActiveSelf);
        Assert.True(lockPanel.ActiveSelf, "nothing is bought by the first click");
        Click(Named(GarageInterface.CancelPurchaseName));
        Assert.Equal(price, Prefs.GetString(key));
        Assert.True(lockPanel.ActiveSelf);

        Click(Named("Buy"));
        Click(confirm);
        Assert.False(panel.ActiveSelf);
        Assert.False(lockPanel.ActiveSelf);
        Assert.Equal("0", Prefs.GetString(key));
        Assert.True(ArrayPrefs.GetBoolArray(PrefKeys.AvaibleCars)[index]);
    }

    [Fact]
    public void OnEveryLockedCarTheBuyButtonStaysClearOfTheMapButtonsAndArrows()
    {
        OpenGarage();
        var mapButtons = GameScenes.Maps(_runner.Scenes).Select(m => Rect(Named("Map " + m))).ToList();
        Assert.NotEmpty(mapButtons);
        var clear = mapButtons.Append(Rect(Named("ArrowLeft"))).Append(Rect(Named("ArrowRight"))).ToList();
        var locked = 0;
        for (var i = 0; i < GarageScene.Cars.Count; i++)
        {
            Click(Named("ArrowLeft")); // from the starter, the first step wraps round
            if (!Named("LockPanel").ActiveSelf)
            {
                continue;
            }

            locked++;
            var buy = Rect(Named("Buy"));
            Assert.All(clear, other => Assert.False(buy.Overlaps(other), $"the buy button {buy} covers {other}"));

            // Where the map buttons stood, a click neither buys nor asks to.
            var money = Prefs.GetString(PrefKeys.Money);
            var gold = Prefs.GetString(PrefKeys.Goldc);
            foreach (var spot in mapButtons)
            {
                Click(spot.Center);
            }

            Assert.False(Named(GarageInterface.PurchasePanelName).ActiveSelf);
            Assert.Equal((money, gold), (Prefs.GetString(PrefKeys.Money), Prefs.GetString(PrefKeys.Goldc)));
            Assert.True(Named("LockPanel").ActiveSelf);
        }

        Assert.True(locked > 0);
    }

    [Fact]
    public void TwentyTripsToAMapKeepTheBoughtTuningAndLeaveNothingBehind()
    {
        OpenGarage();
        var travel = Car.GetComponent<VehicleController>()!.FrontLeftWheel!.SuspensionDistance;

        // Two units (20 cm) more front travel, bought through the tuning panel.
        Click(Named("Tune"));
        DragSlider(Named(GameNames.FrontSuspensionSlider).GetComponent<Slider>()!, 2f);
        Click(Named(GameNames.BuyConfigButton));
        var bought = Prefs.GetFloat(Car.Name + VehicleCustomization.FrontSuspensionsDistance);
        Assert.Equal(travel + 0.2f, bought, 2);

        long heapAfterWarmUp = 0;
        for (var trip = 1; trip <= 20; trip++)
        {
            DriveOut(Map);
            _runner.Step(5);
            Assert.Equal(bought, Car.GetComponent<VehicleController>()!.FrontLeftWheel!.SuspensionDistance, 3);
            DriveBack();
            _runner.Step(5);

            var holder = Holder;
            Assert.Same(holder, GameObject.Find(GameNames.EventSystemMain)!.GetComponent<QualityChoise>()!.CarSelector);
            Assert.Equal(bought, Car.GetComponent<VehicleController>()!.FrontLeftWheel!.SuspensionDistance, 3);
            // The first visits fill the content and collider caches the later ones reuse.
            if (trip == 2)
            {
                heapAfterWarmUp = CollectedHeap();
            }
        }

        var growth = CollectedHeap() - heapAfterWarmUp;
        Assert.True(growth < 2_000_000, $"the heap grew {growth / 1e6:0.0} MB over 18 trips");

        // The panel reads the live wallet: a change holds, is priced, and the purchase stores it.
        Click(Named("Tune"));
        var front = Named(GameNames.FrontSuspensionSlider).GetComponent<Slider>()!;
        Assert.Equal(bought * 10f, front.Value, 2);
        DragSlider(front, -1f);
        Assert.Equal((bought * 10f) - 1f, front.Value, 1);
        var price = Named(GameNames.BuyConfigButton).Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        Assert.Equal(QualityChoise.PricePerUnit.ToString(CultureInfo.InvariantCulture), price.Text);
        Click(Named(GameNames.BuyConfigButton));
        Assert.Equal(bought - 0.1f, Prefs.GetFloat(Car.Name + VehicleCustomization.FrontSuspensionsDistance), 2);
    }

    [Theory]
    [InlineData("ArrowRight", 1)] // car 2
    [InlineData("ArrowLeft", 6)] // from the first, round to the last
    public void BackFromAMapTheGarageShowsTheCarThatWasDriven(string arrow, int index)
    {
        ArrayPrefs.SetBoolArray(PrefKeys.AvaibleCars, Enumerable.Repeat(true, GarageScene.Cars.Count).ToArray());
        OpenGarage();
        Click(Named(arrow));
        var driven = Car.Name;
        Assert.Equal(GarageScene.Cars[index].Name + "(Clone)", driven);

        DriveOut(Map);
        _runner.Step(5);
        Assert.Equal(driven, Car.Name);
        DriveBack();
        _runner.Step(5);

        Assert.Equal(driven, Car.Name);
        Assert.Equal($"Car {index + 1} of {GarageScene.Cars.Count}", Named("CarIndex").GetComponent<Label>()!.Text);
        Assert.False(Named("LockPanel").ActiveSelf);
        Assert.Equal(index, GameObject.Find(GameNames.EventSystemMain)!.GetComponent<QualityChoise>()!.CurentCarIndex);

        // The arrows step on from the car shown.
        Click(Named("ArrowRight"));
        Assert.Equal(GarageScene.Cars[(index + 1) % GarageScene.Cars.Count].Name + "(Clone)", Car.Name);
    }

    [Fact]
    public void TheLastDrivePanelShowsTheMoneyTheDriftsPaid()
    {
        OpenGarage();
        DriveOut(Map);
        _runner.Advance(1f);
        var before = StoredMoney();
        var marks = GameObject.FindObjectOfType<DriftGarage.Driving.Torq_Skidmarks>()!;

        // Up to speed, then flicks of the handbrake too short for the counter to go live (they
        // count as points but pay nothing), then a held drift that is paid.
        _runner.Input.PressKey(KeyCode.UpArrow);
        _runner.Advance(3f);
        foreach (var seconds in new[] { 0.25f, 0.25f, 2.5f })
        {
            _runner.Input.PressKey(KeyCode.RightArrow);
            _runner.Input.PressKey(KeyCode.Space);
            _runner.Advance(seconds);
            _runner.Input.ReleaseKey(KeyCode.Space);
            _runner.Input.ReleaseKey(KeyCode.RightArrow);
            _runner.Advance(2.5f);
        }

        _runner.Input.ReleaseKey(KeyCode.UpArrow);
        Assert.True(_runner.RunUntil(() => marks.DriftCheck == 0 && !marks.Checker, 10f));
        var paid = StoredMoney() - before;
        Assert.True(paid > 0, "the held drift was paid");
        Assert.True(marks.driftPointsForTheSession * marks.DriftFactor > paid + 1, "the flicks scored points that were not paid");

        DriveBack();
        _runner.Step(3);

        var panel = Named(GameNames.DriftResultPanel);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(paid.ToString(CultureInfo.InvariantCulture), panel.Transform.Find(GameNames.DriftMoneyLabel)!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal(StoredMoney().ToString(CultureInfo.InvariantCulture), Holder.GetComponent<CarSelector>()!.MoneyLabel!.Text);
    }

    private static int StoredMoney() => int.Parse(Prefs.GetString(PrefKeys.Money), CultureInfo.InvariantCulture);

    /// <summary>Contrast ratio of two colours by their relative luminance (1 to 21).</summary>
    private static float Contrast(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);

        static float Luminance(Color c) => (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));

        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    private static float Tilt(Transform car) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(car.Up, Vector3.UnitY), -1f, 1f)) * Mathf.Rad2Deg;

    private static long CollectedHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static GameObject Named(string name) => Assert.Single(GameEngine.Current.AllObjects, o => o.Name == name);

    private void OpenGarage()
    {
        _runner.LoadScene(GameNames.Garage);
        _runner.Step(3);
    }

    private static Rect Rect(GameObject element) => element.GetComponent<RectTransform>()!.ScreenRect;

    private static string Text(GameObject panel, string child) => panel.Transform.Find(child)!.GameObject.GetComponent<Label>()!.Text;

    private static GameObject Named(string name, GameObject under) => under.Transform.Find(name)!.GameObject;

    /// <summary>Out through the map's button, until the map is the scene.</summary>
    private void DriveOut(string map)
    {
        Click(Named("Map " + map));
        Assert.True(_runner.RunUntil(() => SceneManager.GetActiveScene().Name == map, 5f));
    }

    /// <summary>Back through the map's garage button, until the garage is the scene.</summary>
    private void DriveBack()
    {
        Click(Named(MapKit.GarageButtonName));
        Assert.True(_runner.RunUntil(() => SceneManager.GetActiveScene().Name == GameNames.Garage, 5f));
    }

    /// <summary>Up to speed and a second and a half on the handbrake, turning right, then off the keys.</summary>
    private void HandbrakeSlide()
    {
        _runner.Advance(1f);
        _runner.Input.PressKey(KeyCode.UpArrow);
        _runner.Advance(2.5f);
        _runner.Input.PressKey(KeyCode.RightArrow);
        _runner.Input.PressKey(KeyCode.Space);
        _runner.Advance(1.5f);
        _runner.Input.ReleaseKey(KeyCode.Space);
        _runner.Input.ReleaseKey(KeyCode.RightArrow);
        _runner.Input.ReleaseKey(KeyCode.UpArrow);
        _runner.Advance(0.5f);
    }

    private void Click(GameObject element) => ScreenPointer.Click(_runner, element);

    private void Click(Vector2 point) => ScreenPointer.ClickAt(_runner, point);

    private void DragSlider(Slider slider, float units) => ScreenPointer.DragSlider(_runner, slider, units);
}
