/*
 * Drives the test car at full throttle on flat ground and judges wheelspin by the skid samples
 * that reach a fake sink. LaunchTo60 runs one launch from rest and returns its step count and its
 * samples above the drift threshold, so a limited and an unlimited launch can be compared. The
 * other test checks that the limit still allows a slide started with the handbrake. The sink's
 * list grows throughout a test, so each measurement notes the count first and skips the earlier
 * samples.
 */
using System.Numerics;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Vehicle;

/// <summary>The test car (rear drive) flooring it from rest, with and without the launch traction limit.</summary>
public sealed class LaunchTractionTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    private readonly FakeSkidmarks _sink;

    public LaunchTractionTests()
    {
        _runner.Scenes.Add("Flat", () => TestCars.Ground());
        _runner.LoadScene("Flat");
        _sink = new GameObject("SkidmarksManager(Clone)").AddComponent<FakeSkidmarks>();
    }

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void FlooringItFromRestLaunchesWithoutABurnoutAndNoSlower()
    {
        // The launches run one after the other from the same z, 500 m inside the slab's edge,
        // which leaves the long side ahead. A limit of 0 turns the feature off.
        var (limitedSteps, limitedPoints) = LaunchTo60(25f, new Vector3(-20f, 0.75f, -1500f));
        var (freeSteps, freePoints) = LaunchTo60(0f, new Vector3(20f, 0.75f, -1500f));

        // The unlimited launch is the control: if it did not spin its wheels, a score of zero for
        // the limited one would prove nothing.
        Assert.True(freePoints > 5, $"without the limit the launch scored only {freePoints} points: the check shows nothing");
        Assert.True(limitedPoints == 0, $"the limited launch still scored {limitedPoints} drift points");
        Assert.True(limitedSteps <= freeSteps * 1.1f, $"0–60 km/h took {limitedSteps} steps against {freeSteps} unlimited");
    }

    [Fact]
    public void AHandbrakeFlickAtLowSpeedStillLetsTheThrottleSwingTheTailRound()
    {
        var car = TestCars.Create("Car", new Vector3(0f, 0.75f, -1500f));
        _runner.Step(50);
        Assert.Equal(25f, car.LaunchTractionSpeed); // on by default
        _runner.Input.PressKey(KeyCode.UpArrow);
        Assert.True(_runner.RunUntil(() => car.Speed >= 20f, 10f));

        _runner.Input.PressKey(KeyCode.LeftArrow);
        _runner.Input.PressKey(KeyCode.Space);
        _runner.Advance(0.5f);
        _runner.Input.ReleaseKey(KeyCode.Space);

        // Counted from after the handbrake is released, so marks made by the locked wheels do not
        // help the result.
        var before = _sink.Calls.Count;
        var yaw = 0f;
        var spin = 0f;
        for (var i = 0; i < 100; i++)
        {
            _runner.Step();
            yaw = MathF.Max(yaw, MathF.Abs(car.Body!.AngularVelocity.Y));
            spin = MathF.Max(spin, car.RearLeftWheel!.ForwardSlip);
        }

        // Well under the limit's speed, the throttle keeps the rear spinning and the car turning on the spot.
        Assert.True(car.Speed < 25f, $"at {car.Speed:0} km/h");
        Assert.True(spin > 1f, $"rear slip ratio only {spin:0.00}");
        Assert.True(yaw > 1.5f, $"yaw rate only {yaw:0.00} rad/s");
        // More than 100 samples in 100 steps needs more than one strong mark per step on average.
        Assert.True(_sink.Calls.Skip(before).Count(c => c.Intensity > Torq_Skidmarks.DriftThreshold) > 100);
    }

    private (int Steps, int Points) LaunchTo60(float launchTractionSpeed, Vector3 start)
    {
        var car = TestCars.Create("Car", start);
        car.LaunchTractionSpeed = launchTractionSpeed;
        // Lets the car drop from its start height and settle before the throttle goes on.
        _runner.Step(50);
        var before = _sink.Calls.Count;
        var steps = 0;
        _runner.Input.PressKey(KeyCode.UpArrow);
        while (car.Speed < 60f)
        {
            _runner.Step();
            // Counts the step and also ends the loop: a car that cannot reach 60 fails at step
            // 1000 instead of hanging the run.
            Assert.True(++steps < 20 * 50, $"never reached 60 km/h (at {car.Speed:0})");
        }

        _runner.Input.ReleaseKey(KeyCode.UpArrow);
        var points = _sink.Calls.Skip(before).Count(c => c.Intensity > Torq_Skidmarks.DriftThreshold);
        // The car goes before the next launch, since two cars would answer the same key and write
        // to the same sink.
        EngineObject.Destroy(car.GameObject);
        _runner.Step();
        return (steps, points);
    }
}
