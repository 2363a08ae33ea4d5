/*
 * Simulates a car on flat ground and measures its top speed, grip, skid marks, balance, recovery,
 * braking and ride height. Most tests get a settled car from Spawn, bring it to speed with
 * AccelerateTo, then press or release keys and step the runner while recording the worst or
 * highest value seen. Skid marks go to a FakeSkidmarks component that keeps its calls, so the
 * tests can check each sample against the wheel that made it. Keys stay down until released, which
 * matters wherever a test moves from accelerating to braking or turning.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Vehicle;

/// <summary>The car on a flat slab, driven with the keys a player uses.</summary>
public sealed class VehicleHandlingTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public VehicleHandlingTests()
    {
        _runner.Scenes.Add("Flat", () => TestCars.Ground());
        _runner.LoadScene("Flat");
    }

    public void Dispose()
    {
        // This setting is static and outlives the test, so it is cleared here to keep one test's
        // template from reaching the next.
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
    }

    [Theory]
    [InlineData(200f)]
    [InlineData(120f)]
    public void FullThrottleSettlesAtTheMaximumSpeedAndNotAbove(float maximum)
    {
        var car = Spawn();
        car.MaximumSpeed = maximum;
        _runner.Input.PressKey(KeyCode.UpArrow);

        var top = 0f;
        // 2250 steps, which is 45 seconds at 50 steps per second. The peak is tracked on each one,
        // so a brief overshoot fails the test even if the car settles lower afterwards.
        for (var i = 0; i < 45 * 50; i++)
        {
            _runner.Step();
            top = MathF.Max(top, car.Speed);
        }

        Assert.True(top <= maximum, $"reached {top} km/h with a maximum of {maximum}");
        // The settled speed must also come close to the limit: above 180 km/h for a maximum of
        // 200, and above 108 for 120.
        Assert.True(car.Speed > maximum * 0.9f, $"settled at {car.Speed} km/h, far below {maximum}");
        Assert.True(car.Transform.Up.Y > 0.99f); // still level
    }

    [Fact]
    public void HandbrakeAndFullLockAt60BreakTheRearLooseAndChainSkidMarksPerWheel()
    {
        // Made before the car, so that its wheels pick up this sink, as the assertion after the
        // spawn confirms.
        var sink = new GameObject("SkidmarksManager(Clone)").AddComponent<FakeSkidmarks>();
        var car = Spawn();
        Assert.All(car.Wheels, w => Assert.Same(sink, w.Skidmarks));
        AccelerateTo(car, 60f);
        _runner.Step(25); // a launch leaves wheelspin marks; cruising on grip leaves none
        var cruising = sink.Calls.Count;
        _runner.Step(10);
        Assert.Equal(cruising, sink.Calls.Count);
        Assert.All(car.Wheels, w => Assert.Equal(-1, w.LastSkidmark));

        _runner.Input.ReleaseKey(KeyCode.UpArrow);
        _runner.Input.PressKey(KeyCode.RightArrow);
        _runner.Input.PressKey(KeyCode.Space);

        // Each wheel's previous mark index, -1 where it has none. It is updated at the end of each
        // step so that the next sample can be compared with its predecessor.
        var last = car.Wheels.Select(w => w.LastSkidmark).ToArray();
        var maxRearSlip = 0f;
        for (var step = 0; step < 75; step++)
        {
            var before = sink.Calls.Count;
            _runner.Step();
            var made = sink.Calls.Count - before;
            Assert.InRange(made, 0, car.Wheels.Count); // at most one sample per wheel per step

            for (var w = 0; w < car.Wheels.Count; w++)
            {
                var wheel = car.Wheels[w];
                var index = wheel.LastSkidmark;
                if (index >= 0)
                {
                    // This step's sample of this wheel, chained to the wheel's previous one.
                    Assert.InRange(index, before, sink.Calls.Count - 1);
                    // An index is the position of the call in the sink's list. With 40 calls
                    // before the step and two wheels marking, the new indices are 40 and 41.
                    var call = sink.Calls[index];
                    Assert.Equal(last[w], call.LastIndex);
                    // The intensity is the average of the two slips' sizes: 0.8 sideways and 0.4
                    // forward give 0.6. One slip just above StartSlip with the other at zero gives
                    // slightly more than half of StartSlip, which is the lower bound checked
                    // below.
                    var expected = (MathF.Abs(wheel.SidewaysSlip) * 0.5f) + (MathF.Abs(wheel.ForwardSlip) * 0.5f);
                    Assert.Equal(expected, call.Intensity, 4);
                    Assert.True(call.Intensity > wheel.StartSlip * 0.5f && call.Intensity <= 2f, $"intensity {call.Intensity}");
                    Assert.True(Vector3.Distance(call.Pos, wheel.GroundHit.Point) < 1.5f);
                    Assert.Equal(wheel.GroundHit.Normal, call.Normal);
                }

                // A wheel that made no mark stores -1 here, so its next sample must begin a new
                // trail and not join the old one.
                last[w] = index;
            }

            maxRearSlip = MathF.Max(maxRearSlip, MathF.Abs(car.RearLeftWheel!.SidewaysSlip));
        }

        Assert.True(maxRearSlip > car.RearLeftWheel!.StartSlip, $"rear slip only {maxRearSlip}");
        Assert.True(sink.Calls.Count > 40, $"{sink.Calls.Count} skid samples");

        // Every index is used as a predecessor at most once: trails never fork.
        var predecessors = sink.Calls.Where(c => c.LastIndex >= 0).Select(c => c.LastIndex).ToList();
        Assert.Equal(predecessors.Count, predecessors.Distinct().Count());
        Assert.Contains(sink.Calls, c => c.LastIndex == -1);
    }

    [Fact]
    public void AWheelCreatesTheManagerFromTheTemplateWhenTheSceneHasNone()
    {
        // Counts runs of the template. The first wheel to need a manager builds it, and the other
        // wheels, including those of the second car, must reuse it, so the count stays at 1.
        var built = 0;
        VehicleSettings.SkidmarksManager = new Prefab("SkidmarksManager", root =>
        {
            built++;
            root.AddComponent<FakeSkidmarks>();
        });

        var car = Spawn();
        TestCars.Create("Second", new Vector3(10f, 0.75f, 0f));

        Assert.Equal(1, built);
        var manager = GameObject.Find("SkidmarksManager(Clone)");
        Assert.NotNull(manager);
        Assert.Equal(Vector3.Zero, manager!.Transform.Position);
        Assert.Equal(Quaternion.Identity, manager.Transform.Rotation);
        Assert.All(car.Wheels, w => Assert.Same(manager.GetComponent<FakeSkidmarks>(), w.Skidmarks));
    }

    [Fact]
    public void ADisabledControllerReportsNoSkidsButTheCarStillStands()
    {
        var sink = new GameObject("SkidmarksManager(Clone)").AddComponent<FakeSkidmarks>();
        var car = Spawn();
        AccelerateTo(car, 50f);
        // The throttle key is still held and the handbrake is added, which would normally cause
        // skids. The count is taken after the launch, so its wheelspin marks do not matter.
        car.Enabled = false;
        _runner.Input.PressKey(KeyCode.Space);
        var before = sink.Calls.Count;
        _runner.Step(100);
        Assert.Equal(before, sink.Calls.Count);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(car.Transform.Position.Y > 0.3f);
    }

    [Fact]
    public void HardCorneringAtOrdinarySpeedsKeepsTheCarOnItsWheels()
    {
        var car = Spawn();
        AccelerateTo(car, 90f);
        _runner.Input.PressKey(KeyCode.LeftArrow);
        var worstTilt = 0f;
        for (var i = 0; i < 200; i++)
        {
            if (i == 100)
            {
                _runner.Input.ReleaseKey(KeyCode.LeftArrow);
                _runner.Input.PressKey(KeyCode.RightArrow); // a sharp change of direction
            }

            _runner.Step();
            // Up.Y is the cosine of the tilt, so 12° corresponds to about 0.978. The clamp keeps a
            // value rounded slightly past 1 from turning Acos into NaN.
            worstTilt = MathF.Max(worstTilt, MathF.Acos(Math.Clamp(car.Transform.Up.Y, -1f, 1f)) * Mathf.Rad2Deg);
        }

        Assert.True(worstTilt < 12f, $"tilted {worstTilt}°");
        Assert.True(car.GroundedWheels == 4);
    }

    [Fact]
    public void RPutsAFlippedCarBackOnItsWheelsWhereItIs()
    {
        var car = Spawn();
        _runner.Step(20);
        // Rolled by 180° and left to drop onto its roof, away from the spawn point, so a reset
        // that sent the car back to its start would be noticed.
        car.Transform.SetPositionAndRotation(new Vector3(30f, 1.2f, -12f), Rotation.Euler(0f, 70f, 180f));
        _runner.Step(30);

        _runner.Input.PressKey(KeyCode.R);
        _runner.Step();
        _runner.Input.ReleaseKey(KeyCode.R);
        _runner.Step(100);

        Assert.True(car.Transform.Up.Y > 0.98f, $"up is {car.Transform.Up}");
        // The second component is Z, so this compares the place on the ground and ignores height,
        // which changes as the car is righted.
        Assert.True(Vector2.Distance(new Vector2(30f, -12f), new Vector2(car.Transform.Position.X, car.Transform.Position.Z)) < 1f);
        Assert.Equal(4, car.GroundedWheels);
        Assert.True(car.Speed < 1f);
    }

    [Fact]
    public void MoreTorqueAcceleratesSoonerAndWeakerBrakesStopLater()
    {
        float TimeTo80(float torque)
        {
            var car = Spawn(new Vector3(0f, 0.75f, -1500f));
            car.EngineTorque = torque;
            var steps = AccelerateTo(car, 80f);
            // The car is destroyed, the key released and a step run before returning, so the next
            // measurement starts without a leftover car or input.
            EngineObject.Destroy(car.GameObject);
            _runner.Input.ReleaseKey(KeyCode.UpArrow);
            _runner.Step();
            return steps;
        }

        float StoppingDistance(float brake)
        {
            var car = Spawn(new Vector3(20f, 0.75f, -1500f));
            car.BrakeTorque = brake;
            AccelerateTo(car, 100f);
            _runner.Input.ReleaseKey(KeyCode.UpArrow);
            _runner.Input.PressKey(KeyCode.DownArrow);
            // Measured from the moment the brake key goes down, so the run-up to 100 km/h does not
            // count.
            var start = car.Transform.Position;
            Assert.True(_runner.RunUntil(() => car.Speed < 1f, 20f));
            _runner.Input.ReleaseKey(KeyCode.DownArrow);
            var distance = Vector3.Distance(start, car.Transform.Position);
            EngineObject.Destroy(car.GameObject);
            _runner.Step();
            return distance;
        }

        // Double torque must need less than 80% of the steps: if the weaker car takes 500, the
        // stronger must take fewer than 400.
        Assert.True(TimeTo80(3600f) < TimeTo80(1800f) * 0.8f);
        Assert.True(StoppingDistance(1500f) > StoppingDistance(4500f) * 1.3f);
    }

    [Theory]
    [InlineData(0.2f, 35000f, 0.3f, 35000f)] // more travel: the car sits higher
    [InlineData(0.2f, 35000f, 0.2f, 70000f)] // stiffer springs: it sinks less
    public void SuspensionTuningChangesTheRideHeight(float distance, float spring, float higherDistance, float higherSpring)
    {
        float RideHeight(float d, float k, float x)
        {
            var car = TestCars.Create("Car", new Vector3(x, 0.9f, 0f));
            foreach (var wheel in car.Wheels)
            {
                wheel.SuspensionDistance = d;
                wheel.SuspensionSpring = k;
            }

            _runner.Step(150);
            Assert.Equal(4, car.GroundedWheels);
            return car.Transform.Position.Y;
        }

        // The first car is still there when the second is built, so they stand 40 m apart. The
        // difference must exceed 2 cm, so settling noise cannot pass for a higher ride.
        Assert.True(RideHeight(higherDistance, higherSpring, 20f) > RideHeight(distance, spring, -20f) + 0.02f);
    }

    private VehicleController Spawn(Vector3? position = null)
    {
        var car = TestCars.Create("Car", position ?? new Vector3(0f, 0.75f, -1500f));
        _runner.Step(50); // settle on the springs
        return car;
    }

    /// <summary>Full throttle until the speed is reached; the number of steps it took.</summary>
    private int AccelerateTo(VehicleController car, float kmh)
    {
        // The key is still down on return, so a caller that wants to brake or coast must release
        // it. A car already at the speed returns 0 steps.
        _runner.Input.PressKey(KeyCode.UpArrow);
        var steps = 0;
        while (car.Speed < kmh)
        {
            _runner.Step();
            // The count rises before the check, so the 3000th step fails the test instead of
            // letting the loop run forever.
            Assert.True(++steps < 60 * 50, $"never reached {kmh} km/h (at {car.Speed})");
        }

        return steps;
    }
}
