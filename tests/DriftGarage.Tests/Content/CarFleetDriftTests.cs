using System.Numerics;
using DriftGarage.Content.Cars;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Tests.Vehicle;

namespace DriftGarage.Tests.Content;

/// <summary>
/// Every car of the fleet on a flat slab, driven the way a player drifts: flat out from rest to
/// the entry speed, handbrake and full lock until the tail is out, then counter-steer towards the
/// slide with the throttle holding the angle, and finally hands off.
/// </summary>
public sealed class CarFleetDriftTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    public static TheoryData<int> CarIndices() => CarFleetTests.CarIndices();

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void EveryCarLaunchesCleanHoldsAHandbrakeDriftAndStraightensWhenLetGo(int index)
    {
        foreach (var entry in new[] { 50f, 60f, 70f })
        {
            var run = Drive(index, entry);
            var what = $"{CarFleet.Models[index].TemplateName} from {entry} km/h";

            // A launch is not a free burnout, and flat out on the straight leaves no marks at all.
            Assert.True(run.LaunchPoints <= 5, $"{what}: the launch scored {run.LaunchPoints} drift points");
            Assert.True(run.CruiseSkids == 0, $"{what}: {run.CruiseSkids} skid samples flat out on the straight");

            Assert.True(run.BreakLooseSeconds < 1.5f, $"{what}: the handbrake took {run.BreakLooseSeconds:0.00} s to bring the tail out");
            Assert.True(run.SlideSeconds >= 3f, $"{what}: the slide held only {run.SlideSeconds:0.00} s");
            Assert.True(run.RecoverySeconds is >= 0f and <= 3f, $"{what}: hands off, still sliding after {run.RecoverySeconds:0.00} s (−1: never)");
            Assert.True(run.RecoveredAtKmh > 15f, $"{what}: came straight only at {run.RecoveredAtKmh:0} km/h");
            Assert.True(run.MaxLean < 5f, $"{what}: leaned {run.MaxLean:0.0}°");
        }
    }

    /// <summary>Body slip angle in degrees: positive while the car travels to the right of where it points.</summary>
    private static float SlipAngle(VehicleController car)
    {
        var velocity = car.Body!.Velocity;
        velocity.Y = 0f;
        var forward = car.Transform.Forward;
        forward.Y = 0f;
        return velocity.LengthSquared() < 1f ? 0f : VectorMath.SignedAngle(forward, velocity, Vector3.UnitY);
    }

    private DriftRun Drive(int index, float entry)
    {
        var sink = new GameObject("SkidmarksManager(Clone)").AddComponent<FakeSkidmarks>();
        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(4000f, 1f, 4000f);
            b.Center = new Vector3(0f, -0.5f, 0f);
        });
        var root = CarFleet.Templates[index].Instantiate(new Vector3(0f, 0.3f, -1500f), Quaternion.Identity);
        var car = root.GetComponent<VehicleController>()!;
        _runner.Advance(1f); // settle on the springs

        var run = new DriftRun { RecoverySeconds = -1f };
        var startSlip = car.RearLeftWheel!.StartSlip;

        void Frame(float throttle, float steer, bool handbrake)
        {
            car.SetScreenInput(throttle, 0f, steer, handbrake);
            _runner.Step();
            run.MaxLean = MathF.Max(run.MaxLean, VectorMath.Angle(Vector3.UnitY, car.Transform.Up));
        }

        // Flat out from rest; the first 30 km/h are the launch.
        var steps = 0;
        while (car.Speed < 30f && ++steps < 500)
        {
            Frame(1f, 0f, false);
        }

        run.LaunchPoints = sink.Calls.Count(c => c.Intensity > Torq_Skidmarks.DriftThreshold);
        var before = sink.Calls.Count;
        while (car.Speed < entry && ++steps < 1500)
        {
            Frame(1f, 0f, false);
        }

        Assert.True(car.Speed >= entry, $"never reached {entry} km/h (at {car.Speed:0})");
        run.CruiseSkids = sink.Calls.Count - before;

        // Off the throttle, full left lock and the handbrake until the tail is out.
        var pull = 0;
        while (SlipAngle(car) < 25f && pull < 100)
        {
            Frame(0f, -1f, true);
            pull++;
        }

        run.BreakLooseSeconds = pull * Step;

        // Counter-steer once the slide passes 25°, steer back in below; throttle up as the angle falls.
        var held = 0;
        var longest = 0;
        for (var i = 0; i < 200; i++)
        {
            var slip = SlipAngle(car);
            var angle = MathF.Abs(slip);
            var steer = MathF.Sign(slip) * Math.Clamp((angle - 25f) / 25f, -1f, 1f);
            var throttle = Math.Clamp(0.6f + ((30f - angle) / 20f), 0f, 1f);
            Frame(throttle, steer, false);

            angle = MathF.Abs(SlipAngle(car));
            var sliding = angle is > 15f and < 75f && car.Speed > 15f
                          && MathF.Abs(car.RearLeftWheel!.SidewaysSlip) > startSlip
                          && MathF.Abs(car.RearRightWheel!.SidewaysSlip) > startSlip;
            held = sliding ? held + 1 : 0;
            longest = Math.Max(longest, held);
        }

        run.SlideSeconds = longest * Step;

        // Hands off: the car comes straight by itself, still rolling.
        for (var i = 0; i < 200; i++)
        {
            Frame(0f, 0f, false);
            if (MathF.Abs(SlipAngle(car)) < 5f && MathF.Abs(car.Body!.AngularVelocity.Y) < 0.5f)
            {
                run.RecoverySeconds = (i + 1) * Step;
                run.RecoveredAtKmh = car.Speed;
                break;
            }
        }

        EngineObject.Destroy(root);
        EngineObject.Destroy(ground);
        EngineObject.Destroy(sink.GameObject);
        _runner.Step();
        return run;
    }

    private struct DriftRun
    {
        public int LaunchPoints;
        public int CruiseSkids;
        public float BreakLooseSeconds;
        public float SlideSeconds;
        public float RecoverySeconds;
        public float RecoveredAtKmh;
        public float MaxLean;
    }
}
