/*
 * Drives the customizer panel's suspension sliders and its saving and loading against a car in a
 * headless runner. The constructor makes the car before the panel, because the panel receives it
 * in the initialiser passed to AddComponent. The car's name, "Sport(Clone)", prefixes the
 * preference keys, so the tests read and write stored values directly under that name. xUnit
 * builds a new instance per test case, so runner, car and panel are fresh each time, and Dispose
 * ends the runner.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Vehicle;

public sealed class VehicleCustomizerPanelTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    private readonly VehicleController _car;
    private readonly VehicleCustomizerPanel _panel;

    public VehicleCustomizerPanelTests()
    {
        _car = TestCars.Create("Sport(Clone)", Vector3.Zero);
        _panel = new GameObject("Torq_CustomizerExample").AddComponent<VehicleCustomizerPanel>(p => p.Car = _car);
    }

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void SlidersSetTheTravelOfOneAxleInTenthsOfAMetre()
    {
        var canvas = UiFactory.CreateCanvas();
        var front = UiFactory.CreateSlider(canvas.Transform, "Front Suspensions", new Vector2(300f, 40f), 0f, 10f, 3f);
        // The slider's 3 becomes 3 / 10 = 0.3 m on both front wheels, while the rear keeps the 0.2
        // m the car starts with.
        _panel.SetFrontSuspensionsDistance(front);
        Assert.Equal(0.3f, _car.FrontLeftWheel!.SuspensionDistance, 5);
        Assert.Equal(0.3f, _car.FrontRightWheel!.SuspensionDistance, 5);
        Assert.Equal(0.2f, _car.RearLeftWheel!.SuspensionDistance, 5);

        _panel.SetRearSuspensionsDistance(5f);
        Assert.Equal(0.5f, _car.RearRightWheel!.SuspensionDistance, 5);
        Assert.Equal(0.3f, _car.FrontLeftWheel.SuspensionDistance, 5);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-2f)]
    [InlineData(1000f)]
    public void ASliderValueThatIsNoTravelIsIgnored(float value)
    {
        using var log = Log.Capture();
        _panel.SetFrontSuspensionsDistance(value);
        Assert.Equal(0.2f, _car.FrontLeftWheel!.SuspensionDistance, 5);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void SaveThenLoadDropsUnsavedChangesAndRefreshesTheSlidersQuietly()
    {
        var canvas = UiFactory.CreateCanvas();
        var slider = UiFactory.CreateSlider(canvas.Transform, "Panel Front", new Vector2(300f, 40f), 0f, 10f, 0f);
        var notified = 0;
        // Counts listener calls, so a load that moved the slider with a notification would leave
        // this above zero.
        slider.OnValueChanged.AddListener(_ => notified++);
        _panel.FrontSuspensionsSlider = slider;

        _panel.SetFrontSuspensionsDistance(4f);
        _panel.SaveStats();
        Assert.Equal(0.4f, Prefs.GetFloat("Sport(Clone)_FrontSuspensionsDistance"), 5);

        _panel.SetFrontSuspensionsDistance(7f); // not saved
        _panel.LoadStats();
        Assert.Equal(0.4f, _car.FrontLeftWheel!.SuspensionDistance, 5);
        Assert.Equal(4f, slider.Value, 4);
        Assert.Equal(0, notified);
    }

    [Fact]
    public void WithoutACarLoadTakesTheOneTheFollowCameraFollows()
    {
        _panel.Car = null;
        var camera = new GameObject("TorqCamera").AddComponent<VehicleCamera>();
        camera.PlayerCar = _car.Transform;
        // The key carries the car's name, so the load must first find the car through the camera
        // before it can read 155.
        Prefs.SetFloat("Sport(Clone)_MaximumSpeed", 155f);

        _panel.LoadStats();

        Assert.Same(_car, _panel.Car);
        Assert.Equal(155f, _car.MaximumSpeed);
    }
}
