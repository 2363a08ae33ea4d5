/*
 * Drives cars and plain bodies through a single speed trap and checks the payout, the panel and
 * the board. Each test begins with Load, which stores a balance and loads the scene; the scene's
 * build callback is what fills _trap and _settings, so neither can be read earlier. Car then adds
 * a car with an exact speed, the runner steps until the panel shows or the car is through, and the
 * outcome is read back through Panel, Caption, BoardTexture and Money. Units are changed by
 * pointer presses on the settings screen, not by setting the value.
 */
using System.Numerics;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Settings;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Settings;
using DriftGarage.Tests.Vehicle;

namespace DriftGarage.Tests.Missions;

/// <summary>
/// One speed trap on an empty map, driven through by a car whose wheels hang free (no ground, no
/// gravity, no drag), so the speed it enters with is exactly the speed it was given.
/// </summary>
public sealed class SpeedTrapTests : IDisposable
{
    /// <summary>
    /// In km/h. The value is a whole 20 m/s, so the case at exactly the required speed does not
    /// hang on a rounded velocity.
    /// </summary>
    private const int Required = 72;
    private const int Reward = 250;

    private readonly HeadlessRunner _runner = new();
    /// <summary>
    /// Null until the scene's build callback runs inside LoadScene.
    /// </summary>
    private VelocityCheck _trap = null!;
    private SettingsScreen _settings = null!;

    public SpeedTrapTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        // Only registers the callback; nothing is built until Load asks for the scene, after the
        // balance has been stored.
        _runner.Scenes.Add("Map", () =>
        {
            // The trap stands at z = 50, in the path of cars that start at z = 20 or 40. Snapping
            // is off because the map has no ground to snap to.
            _trap = SpeedTrapBuilder.Build(null, new SpeedTrapLayout
            {
                Name = "TestTrap",
                Position = new Vector3(0f, 0f, 50f),
                RequiredKmh = Required,
                Reward = Reward,
                SnapToGround = false,
            });
            _settings = SettingsScreen.Build(UiFactory.CreateCanvas("SettingsCanvas").RectTransform.Transform, [() => { }, () => { }, () => { }]);
        });
    }

    public void Dispose() => _runner.Dispose();

    private Image Panel => _trap.Velocity!.GetComponent<Image>()!;

    /// <summary>
    /// Read as text, so a balance that is not a number can be compared exactly as it was stored.
    /// </summary>
    private static string Money => Prefs.GetString("Money");

    private string Caption => _trap.Velocity!.Transform.Find(SpeedTrapBuilder.RequiredCaptionName)!.GameObject.GetComponent<Label>()!.Text;

    /// <summary>
    /// The board's unit and number are checked through the name of its texture, for example "Trap
    /// Board 45 MPH".
    /// </summary>
    private string BoardTexture =>
        _trap.Transform.Find(SpeedTrapBuilder.GantryName)!.Find("BoardFront")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.Name;

    /// <summary>Presses the settings screen's unit button until it shows <paramref name="units"/>, then closes the screen.</summary>
    private void ChooseUnits(SpeedUnits units)
    {
        _settings.GameObject.SetActive(true);
        _runner.Step();
        // At most two presses, and none if the unit is already right; the assert after the loop
        // catches a button that never reaches the wanted unit. Each press runs two frames, so a
        // car on the map keeps moving meanwhile.
        for (var i = 0; i < 2 && GameEngine.Current.Settings.Units != units; i++)
        {
            Press(_settings.Transform.Find(SettingsScreen.UnitsName)!.GameObject);
        }

        Assert.Equal(units, GameEngine.Current.Settings.Units);
        Press(_settings.Transform.Find(SettingsScreen.CloseName)!.GameObject);
        Assert.False(_settings.GameObject.ActiveSelf);
    }

    private void Press(GameObject button)
    {
        // Press and release fall in separate frames, so the UI sees the button go down before it
        // sees it come up.
        _runner.Input.SetPointer(button.GetComponent<RectTransform>()!.ScreenRect.Center);
        _runner.Input.PressButton(0);
        _runner.Step();
        _runner.Input.ReleaseButton(0);
        _runner.Step();
    }

    private void Load(string money = "500")
    {
        // The balance goes in before the scene is loaded, so the trap never runs with a value left
        // from elsewhere.
        Prefs.SetString("Money", money);
        _runner.LoadScene("Map");
        _runner.Step();
    }

    /// <summary>A free-rolling car 30 m short of the trap, moving at <paramref name="kmh"/> along +z.</summary>
    private static VehicleController Car(float kmh, float z = 20f)
    {
        var car = TestCars.Create("TrapCar", new Vector3(0f, 1.5f, z));
        // With drag, downforce and gravity off, nothing changes the speed on the way, which a case
        // only 0.01 km/h below the limit depends on.
        car.AirDrag = 0f;
        car.Downforce = 0f;
        var body = car.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.Drag = 0f;
        body.AngularDrag = 0f;
        // From km/h to m/s: 72 becomes 20 m/s, which covers 30 m in 1.5 s. Even 30 km/h (8.33 m/s)
        // needs only 3.6 s, well within the 10 s the tests wait.
        body.Velocity = new Vector3(0f, 0f, kmh / 3.6f);
        return car;
    }

    /// <summary>Runs until the car is past the trap's far side and clear of it.</summary>
    private void PassThrough(VehicleController car) =>
        Assert.True(_runner.RunUntil(() => car.Transform.Position.Z > 50f + SpeedTrapBuilder.TriggerDepth, 10f), "the car never got through");

    [Theory]
    [InlineData(72f, true)] // exactly the required speed
    [InlineData(71.99f, false)] // 0.01 below
    [InlineData(110f, true)]
    [InlineData(30f, false)]
    public void ACarAtOrAboveTheRequiredSpeedIsPaidAndASlowerOneIsNot(float kmh, bool paid)
    {
        Load();
        using var log = Log.Capture();
        var car = Car(kmh);

        Assert.True(_runner.RunUntil(() => _trap.Velocity!.ActiveSelf, 10f), "the panel never showed");

        // Shows that the car really kept the tested speed, so the 71.99 case was not decided by a
        // car that had slowed down.
        Assert.Equal(kmh, car.Speed, 3);
        // The starting 500 plus the reward of 250 gives 750.
        Assert.Equal(paid ? "750" : "500", Money);
        // An exact count, so a trap that paid twice in one pass would fail here too.
        Assert.Equal(paid ? 1 : 0, log.Messages.Count(m => m == VelocityCheck.PaidLogLine));
        Assert.Equal(paid ? SpeedTrapBuilder.SuccessColor : SpeedTrapBuilder.PanelColor, Panel.Color);
        Assert.Equal(Required.ToString(System.Globalization.CultureInfo.InvariantCulture), _trap.RequredVelocityLabel!.Text);
        Assert.Equal("250", _trap.RewardLabel!.Text);
    }

    /// <summary>
    /// The last two rows show the same 45 mph but differ in pay: 71.99 km/h is 44.73 mph and also
    /// rounds to 45, yet it stays below 72 km/h.
    /// </summary>
    [Theory]
    [InlineData(SpeedUnits.Kmh, 72f, "72", "72 KMH", "Required (km/h)", true)]
    [InlineData(SpeedUnits.Mph, 72f, "45", "45 MPH", "Required (mph)", true)] // 44.74 mph, rounded up: the shown speed is enough
    [InlineData(SpeedUnits.Mph, 71.99f, "45", "45 MPH", "Required (mph)", false)] // the trap still compares in km/h
    public void TheBoardAndThePanelShowTheRequiredSpeedInThePlayersUnit(SpeedUnits units, float kmh, string shown, string board, string caption, bool paid)
    {
        Load();
        ChooseUnits(units);
        // Checked before any car exists, so the board must follow the setting by itself and not
        // wait for a pass.
        Assert.Equal("Trap Board " + board, BoardTexture);

        Car(kmh);
        Assert.True(_runner.RunUntil(() => _trap.Velocity!.ActiveSelf, 10f), "the panel never showed");

        Assert.Equal(shown, _trap.RequredVelocityLabel!.Text);
        Assert.Equal(caption, Caption);
        Assert.Equal(paid ? "750" : "500", Money);
    }

    [Fact]
    public void AUnitChosenDuringTheDriveTurnsTheBoardAndTheOpenPanelAtOnce()
    {
        Load();
        Car(100f);
        Assert.True(_runner.RunUntil(() => _trap.Velocity!.ActiveSelf, 10f));
        Assert.Equal("72", _trap.RequredVelocityLabel!.Text);

        // The panel was filled in km/h when the car entered, and no new car enters, so its labels
        // must be rewritten by the unit change itself.
        ChooseUnits(SpeedUnits.Mph);
        Assert.Equal(("45", "Required (mph)", "Trap Board 45 MPH"), (_trap.RequredVelocityLabel.Text, Caption, BoardTexture));

        ChooseUnits(SpeedUnits.Kmh);
        Assert.Equal(("72", "Required (km/h)", "Trap Board 72 KMH"), (_trap.RequredVelocityLabel.Text, Caption, BoardTexture));
    }

    [Theory]
    [InlineData(90f)] // paid: green, then back to the scene's colour
    [InlineData(40f)] // slow: never green, and still the scene's colour
    public void ThePanelHidesOneSecondAfterTheCarLeavesInTheScenesColour(float kmh)
    {
        Load();
        var car = Car(kmh);
        PassThrough(car);

        // Together with the next wait this pins the hide between 0.8 and 1.3 s after the car has
        // cleared the trap.
        _runner.Advance(0.8f);
        Assert.True(_trap.Velocity!.ActiveSelf, "the panel went before its second was up");
        Assert.True(_runner.RunUntil(() => !_trap.Velocity.ActiveSelf, 0.5f), "the panel stayed up");
        Assert.Equal(SpeedTrapBuilder.PanelColor, Panel.Color);
    }

    [Fact]
    public void TwoPassesInARowPayTwiceAndTheColourStillComesBack()
    {
        Load("500");
        var first = Car(100f);
        PassThrough(first);
        Assert.Equal("750", Money);

        // The second car is through before the first one's hide is due.
        _runner.Step();
        // Starting 10 m short at 27.8 m/s, it reaches the trap's centre in about 0.36 s, while the
        // first pass still has its panel up.
        var second = Car(100f, z: 40f);
        PassThrough(second);
        Assert.Equal("1000", Money);
        // The second pass must be green in its own right, and the colour that comes back below
        // must be the panel's own, not the green left by the first pass.
        Assert.Equal(SpeedTrapBuilder.SuccessColor, Panel.Color);

        Assert.True(_runner.RunUntil(() => !_trap.Velocity!.ActiveSelf, 2f), "the panel stayed up");
        Assert.Equal(SpeedTrapBuilder.PanelColor, Panel.Color);
    }

    [Theory]
    [InlineData("lots")]
    [InlineData("12.5")]
    [InlineData("")]
    public void AStoredBalanceThatIsNotAWholeNumberIsLeftAndNothingIsPaid(string stored)
    {
        Load(stored);
        using var log = Log.Capture();
        var car = Car(100f);

        Assert.True(_runner.RunUntil(() => _trap.Velocity!.ActiveSelf, 10f));

        Assert.Equal(stored, Money);
        Assert.DoesNotContain(VelocityCheck.PaidLogLine, log.Messages);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("TestTrap", StringComparison.Ordinal));
        Assert.Equal(SpeedTrapBuilder.PanelColor, Panel.Color);
        // The car was fast enough to earn the reward, so only the unreadable balance can have
        // stopped the payment.
        Assert.True(car.Speed > Required);
    }

    [Fact]
    public void APlayerBodyWithoutACarControllerSeesThePanelAndIsPaidNothing()
    {
        Load();
        var body = CheckpointWorld.Body("Player Box", new Vector3(0f, 0f, 30f));

        CheckpointWorld.Glide(_runner, body, new Vector3(0f, 0f, 50f), speed: 40f);

        Assert.True(_trap.Velocity!.ActiveSelf);
        Assert.Equal("500", Money);
    }

    [Fact]
    public void AnotherBodyDrivingThroughIsIgnored()
    {
        Load();
        // Here the body carries the tag "Untagged"; the test above leaves the tag at the helper's
        // default and does get the panel.
        var body = CheckpointWorld.Body("Crate", new Vector3(0f, 0f, 30f), tag: "Untagged");

        CheckpointWorld.Glide(_runner, body, new Vector3(0f, 0f, 50f), speed: 40f);

        Assert.False(_trap.Velocity!.ActiveSelf);
        Assert.Equal("500", Money);
    }
}
