/*
 * Measures a car's acceleration, braking distance and top speed in the full driving simulation,
 * buys boosts, then measures again and compares. Measure goes from the garage to the road and
 * back, so Buy can use the TUNE panel between two runs in the same world. Keys are pressed through
 * the runner's input, and times come from the simulated clock. The figures go to the test output
 * as well as into the assertions.
 */
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;
using Xunit.Abstractions;

namespace DriftGarage.Tests.Garage;

/// <summary>
/// The starter car on the same straight road before and after a boost bought with the TUNE
/// panel's button: the keyboard drives it, as a player would.
/// </summary>
public sealed class BoostDrivingTests(ITestOutputHelper output) : IDisposable
{
    private readonly TuningWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ATorqueBoostQuickensZeroToHundred()
    {
        var before = Measure(ZeroToHundredSeconds);
        Buy(GarageTuningPanel.TorqueBoostName, 1);
        var after = Measure(ZeroToHundredSeconds);

        output.WriteLine($"0-100 km/h: {before:0.00} s before, {after:0.00} s after one torque boost");
        Assert.True(after < before, $"0-100 km/h took {before:0.00} s before and {after:0.00} s after the boost");
    }

    [Fact]
    public void BrakeBoostsShortenTheStopFromHundred()
    {
        var before = Measure(StopFromHundredMetres);
        Buy(GarageTuningPanel.BrakeBoostName, 3);
        var after = Measure(StopFromHundredMetres);

        output.WriteLine($"100-0 km/h: {before:0.0} m before, {after:0.0} m after three brake boosts");
        Assert.True(after < before, $"the stop took {before:0.0} m before and {after:0.0} m after the boosts");
    }

    [Fact]
    public void ASpeedBoostRaisesTheTopSpeedReached()
    {
        var before = Measure(TopSpeed);
        Buy(GarageTuningPanel.SpeedBoostName, 1);
        var after = Measure(TopSpeed);

        output.WriteLine($"top speed: {before:0.0} km/h before, {after:0.0} km/h after one speed boost");
        // A gain of more than 3 km/h is asked for here, where the other two tests accept any
        // improvement.
        Assert.True(after > before + 3f, $"top speed {before:0.0} km/h before and {after:0.0} km/h after the boost");
    }

    /// <summary>
    /// Expects the garage to be the active scene, as Measure leaves it. Clicks are not checked for
    /// success; a refused purchase shows only as an unchanged measurement.
    /// </summary>
    private void Buy(string button, int times)
    {
        _world.OpenTune();
        for (var i = 0; i < times; i++)
        {
            _world.Click(TuningWorld.Named(button));
        }
    }

    /// <summary>
    /// The first call opens the garage; the second finds it already active after BackToGarage. The
    /// car passed to the run belongs to that drive alone and is fetched anew each time.
    /// </summary>
    private float Measure(Func<VehicleController, float> run)
    {
        if (SceneManager.GetActiveScene().Name != GameNames.Garage)
        {
            _world.OpenGarage();
        }

        var car = _world.DriveTo(TuningWorld.RoadMap);
        _world.Runner.Advance(1f); // settle on the springs
        var result = run(car);
        _world.BackToGarage();
        return result;
    }

    /// <summary>
    /// Uses simulated fixed time, so the speed of the machine does not matter. A car that has not
    /// reached 100 km/h after 30 s fails the test.
    /// </summary>
    private float ZeroToHundredSeconds(VehicleController car)
    {
        var input = _world.Runner.Input;
        input.PressKey(KeyCode.UpArrow);
        var start = Time.FixedTime;
        Assert.True(_world.Runner.RunUntil(() => car.Speed >= 100f, 30f), "the car reaches 100 km/h");
        input.ReleaseKey(KeyCode.UpArrow);
        return Time.FixedTime - start;
    }

    private float StopFromHundredMetres(VehicleController car)
    {
        var input = _world.Runner.Input;
        input.PressKey(KeyCode.UpArrow);
        Assert.True(_world.Runner.RunUntil(() => car.Speed >= 100f, 30f), "the car reaches 100 km/h");
        // The throttle is released before the brake is pressed, and no frame runs before the start
        // position is read.
        input.ReleaseKey(KeyCode.UpArrow);
        input.PressKey(KeyCode.DownArrow);
        var from = car.Transform.Position;
        // Below 1 km/h counts as stopped. The straight-line distance stands for the path because
        // the road is straight.
        Assert.True(_world.Runner.RunUntil(() => car.Speed < 1f, 20f), "the car stops");
        input.ReleaseKey(KeyCode.DownArrow);
        return System.Numerics.Vector3.Distance(from, car.Transform.Position);
    }

    private float TopSpeed(VehicleController car)
    {
        var input = _world.Runner.Input;
        input.PressKey(KeyCode.UpArrow);
        var top = 0f;
        // The condition never holds, so the full 40 s are driven and it serves only to sample the
        // speed; the highest sample is kept, not the last.
        _world.Runner.RunUntil(
            () =>
            {
                top = MathF.Max(top, car.Speed);
                return false;
            },
            40f);
        input.ReleaseKey(KeyCode.UpArrow);
        return top;
    }
}
