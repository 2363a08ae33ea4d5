/*
 * Presses the on-screen driving controls with a simulated pointer and checks the inputs that
 * arrive at the car, the speed and gear labels, and the follow camera's mode. The constructor
 * fixes the screen size, loads a flat ground, places a car and builds a dashboard bound to it,
 * then runs 50 steps so the car settles. Tests find a widget by name, aim at the middle of its
 * screen rectangle through Centre, press the button and step the runner so the input travels from
 * dashboard to car. LabelText reads back what the dashboard displays.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Vehicle;

public sealed class VehicleDashboardTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    private readonly VehicleController _car;
    private readonly VehicleDashboard _dashboard;

    public VehicleDashboardTests()
    {
        // Set before the canvas is built, so the widget rectangles that the pointer positions come
        // from belong to a known screen size.
        Screen.Width = 1280;
        Screen.Height = 720;
        _runner.Scenes.Add("Flat", () => TestCars.Ground());
        _runner.LoadScene("Flat");
        _car = TestCars.Create("Car", new Vector3(0f, 0.75f, 0f));
        _dashboard = UiFactory.CreateCanvas("CustomizedTorqCanvas").GameObject.AddComponent<VehicleDashboard>(d => d.CarController = _car);
        _runner.Step(50);
    }

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Each row names one widget and the throttle, brake, steer and handbrake it must produce while
    /// held; left is -1 and right is 1.
    /// </summary>
    [Theory]
    [InlineData(VehicleDashboard.GasName, 1f, 0f, 0f, false)]
    [InlineData(VehicleDashboard.BrakeName, 0f, 1f, 0f, false)]
    [InlineData(VehicleDashboard.LeftName, 0f, 0f, -1f, false)]
    [InlineData(VehicleDashboard.RightName, 0f, 0f, 1f, false)]
    [InlineData(VehicleDashboard.HandbrakeName, 0f, 0f, 0f, true)]
    public void HoldingAControlWithThePointerDrivesTheCarUntilReleased(string control, float throttle, float brake, float steer, bool handbrake)
    {
        var centre = Centre(control);
        _runner.Input.SetPointer(centre);
        _runner.Input.PressButton();
        _runner.Step(3);

        Assert.Equal(throttle, _car.ThrottleInput);
        Assert.Equal(brake, _car.BrakeInput);
        Assert.Equal(steer, _car.SteerInput);
        Assert.Equal(handbrake, _car.HandbrakeInput);

        _runner.Input.ReleaseButton();
        _runner.Step(3);
        // Steer is taken as an absolute value so that a leftover -1 cannot cancel a leftover
        // throttle of 1 and make the sum look like zero.
        Assert.Equal(0f, _car.ThrottleInput + _car.BrakeInput + MathF.Abs(_car.SteerInput));
        Assert.False(_car.HandbrakeInput);
    }

    [Fact]
    public void TheGasPedalMovesTheCarAndTheSpeedometerAndGearFollow()
    {
        _runner.Input.SetPointer(Centre(VehicleDashboard.GasName));
        _runner.Input.PressButton();
        Assert.True(_runner.RunUntil(() => _car.Speed > 50f, 20f));
        // One more step gives the dashboard a frame to write the labels for the state that ended
        // the wait.
        _runner.Step();

        Assert.Equal(((int)MathF.Round(_car.Speed)).ToString(System.Globalization.CultureInfo.InvariantCulture), LabelText(VehicleDashboard.SpeedName));
        Assert.Equal(_car.CurrentGear.ToString(System.Globalization.CultureInfo.InvariantCulture), LabelText(VehicleDashboard.GearName));
        Assert.True(_car.CurrentGear >= 2);

        // Brake to a stop and keep holding: the car reverses and the gear reads R.
        _runner.Input.ReleaseButton();
        // The release gets a step of its own, so the gas pedal lets go before the pointer is
        // pressed again on the brake.
        _runner.Step();
        _runner.Input.SetPointer(Centre(VehicleDashboard.BrakeName));
        _runner.Input.PressButton();
        Assert.True(_runner.RunUntil(() => _car.IsReversing && _car.Speed > 3f, 20f));
        _runner.Step();
        Assert.Equal("R", LabelText(VehicleDashboard.GearName));
    }

    [Fact]
    public void TheKeyboardStillWorksAlongsideTheScreenAndTheStrongerSteerWins()
    {
        _runner.Input.PressKey(KeyCode.LeftArrow);
        _runner.Step(30); // the key axis glides to full
        _runner.Input.SetPointer(Centre(VehicleDashboard.RightName));
        _runner.Input.PressButton();
        _runner.Step(2);
        Assert.Equal(-1f, _car.SteerInput); // both full: the keyboard's value stays

        _runner.Input.ReleaseKey(KeyCode.LeftArrow);
        _runner.Step(30);
        // With the key up, its axis has glided back from -1 towards 0, so the pointer's full right
        // is now the stronger of the two.
        Assert.Equal(1f, _car.SteerInput);
    }

    [Fact]
    public void TheCameraButtonCyclesTheFollowCamera()
    {
        var camera = new GameObject("TorqCamera").AddComponent<VehicleCamera>();
        camera.PlayerCar = _car.Transform;
        // The starting mode is recorded first, so four presses give five entries and the last one
        // must match the first.
        var seen = new List<VehicleCameraMode> { camera.CameraMode };
        for (var i = 0; i < 4; i++)
        {
            _runner.Input.SetPointer(Centre(VehicleDashboard.CameraName));
            _runner.Input.PressButton();
            // Press and release are stepped separately, so each pass counts as one new press and
            // moves the camera on by one mode.
            _runner.Step();
            _runner.Input.ReleaseButton();
            _runner.Step();
            seen.Add(camera.CameraMode);
        }

        Assert.Equal(
            [VehicleCameraMode.ThirdPerson, VehicleCameraMode.TopDown, VehicleCameraMode.Hood, VehicleCameraMode.FixedPosition, VehicleCameraMode.ThirdPerson],
            seen);

        // The C key continues the same cycle: the clicks ended on ThirdPerson, so one key press
        // must give TopDown.
        _runner.Input.PressKey(KeyCode.C);
        _runner.Step();
        Assert.Equal(VehicleCameraMode.TopDown, camera.CameraMode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnADesktopThePedalsShowOnceThePointerPressesOneAndOnATouchScreenAtOnce(bool touch)
    {
        // The constructor's dashboard was built before the touch flag was set, so it is removed,
        // and a step is run, before another is built under the wanted flag. From here on the test
        // uses the local dashboard and not the field, which is why it works out the pedal's centre
        // itself instead of calling Centre.
        GameObject.Destroy(_dashboard.GameObject);
        _runner.Step();
        _runner.Input.IsTouch = touch;
        var dashboard = UiFactory.CreateCanvas("CustomizedTorqCanvas").GameObject.AddComponent<VehicleDashboard>(d => d.CarController = _car);
        _runner.Step();
        string[] pedals = [VehicleDashboard.GasName, VehicleDashboard.BrakeName, VehicleDashboard.LeftName, VehicleDashboard.RightName, VehicleDashboard.HandbrakeName];
        // Visibility is read from the alpha the image is drawn with; above 0.5 counts as shown. A
        // hidden pedal therefore still exists and can be found by name.
        float Seen(string widget) => dashboard.Transform.Find(widget)!.GameObject.GetComponent<Image>()!.DrawColor.A;
        Assert.Equal(touch, dashboard.PedalsShown);
        Assert.All(pedals, p => Assert.Equal(touch, Seen(p) > 0.5f));
        Assert.True(Seen(VehicleDashboard.CameraName) > 0.5f); // the camera button is always there

        // The hidden pedal still answers the pointer, and from then on all of them are drawn.
        var rect = dashboard.Transform.Find(VehicleDashboard.GasName)!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        _runner.Input.SetPointer(new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height * 0.5f)));
        _runner.Input.PressButton();
        _runner.Step(3);
        Assert.Equal(1f, _car.ThrottleInput);
        Assert.True(dashboard.PedalsShown);
        Assert.All(pedals, p => Assert.True(Seen(p) > 0.5f));
        _runner.Input.ReleaseButton();
        _runner.Step();
    }

    /// <summary>
    /// Middle of a widget in screen coordinates: a rectangle at X 100 with width 80 gives 140. The
    /// widget must exist under the field's dashboard, otherwise the lookup throws and the test
    /// fails.
    /// </summary>
    private Vector2 Centre(string widget)
    {
        var rect = _dashboard.Transform.Find(widget)!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height * 0.5f));
    }

    private string LabelText(string widget) => _dashboard.Transform.Find(widget)!.GameObject.GetComponent<Label>()!.Text;
}
