/*
 * Checks that a car and its follow camera move smoothly when frames and physics steps do not line
 * up, and that the wheel models stay attached to the body as it is drawn. The constructor places a
 * car on flat ground, gives each wheel an empty model to position, sets a camera to follow the car
 * and switches it to scripted input. The tests then drive it up to speed and compare positions
 * over 60 frames. Judder turns a list of per-frame distances into one figure for unevenness.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Vehicle;

/// <summary>A car driven on a 60 Hz display over the 50 Hz physics, with the follow camera behind it.</summary>
public sealed class VehicleInterpolationTests : IDisposable
{
    /// <summary>
    /// At 60 frames to 50 physics steps per second, about ten frames in each second run no step,
    /// which is what makes uneven movement visible.
    /// </summary>
    private readonly HeadlessRunner _runner = new(1f / 60f);
    private readonly VehicleController _car;
    private readonly VehicleCamera _camera;
    private readonly List<(VehicleWheel Wheel, Transform Model)> _wheels = new();

    public VehicleInterpolationTests()
    {
        _runner.Scenes.Add("Desert", () => TestCars.Ground());
        _runner.LoadScene("Desert");
        _car = TestCars.Create("Car", new Vector3(0f, 0.75f, 0f));
        foreach (var wheel in _car.GetComponentsInChildren<VehicleWheel>())
        {
            var model = new GameObject(wheel.Name + " Model");
            // The model hangs from the car and not from its wheel, so it reaches the mount only if
            // the wheel moves it there.
            model.Transform.SetParent(_car.Transform, worldPositionStays: false);
            wheel.WheelModel = model.Transform;
            _wheels.Add((wheel, model.Transform));
        }

        _camera = new GameObject("TorqCamera").AddComponent<VehicleCamera>();
        _camera.PlayerCar = _car.Transform;
        // Lets SetAiInput supply throttle and steering, so the tests need no keys.
        _car.AiDriven = true;
    }

    public void Dispose() => _runner.Dispose();

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.None)]
    public void TheCarAndTheFollowCameraMoveEvenlyFrameToFrameOnlyWhenInterpolated(RigidbodyInterpolation mode)
    {
        _car.Body!.Interpolation = mode;
        _runner.Step(30);
        _car.SetAiInput(throttle: 0.6f, brake: 0f, steer: 0f, handbrake: false);
        // Measuring starts after this run-up, so pulling away and the camera's catching up do not
        // count as judder.
        _runner.Advance(2f);

        var carMoves = new List<float>();
        var cameraMoves = new List<float>();
        var car = _car.Transform.Position;
        var camera = _camera.Transform.Position;
        for (var i = 0; i < 60; i++)
        {
            _runner.Step();
            carMoves.Add(Vector3.Distance(car, _car.Transform.Position));
            cameraMoves.Add(Vector3.Distance(camera, _camera.Transform.Position));
            car = _car.Transform.Position;
            camera = _camera.Transform.Position;
        }

        Assert.True(_car.Speed > 25f, $"speed {_car.Speed} km/h");
        // Without interpolation, 50 of 60 frames move a full step d and ten move nothing. The mean
        // is then 5/6 d and the largest change d, so the result is about 1.2, well over the limit
        // of 0.8.
        var judder = Judder(carMoves);
        var cameraJudder = Judder(cameraMoves);
        if (mode == RigidbodyInterpolation.Interpolate)
        {
            // Speeding up changes the distance per frame only a little from one frame to the next.
            Assert.True(judder < 0.1f, $"car judder {judder}");
            Assert.True(cameraJudder < 0.1f, $"camera judder {cameraJudder}");
        }
        else
        {
            // Frames that run no step stand still, then the next ones jump a whole step.
            Assert.True(judder > 0.8f, $"car judder {judder}");
            Assert.True(cameraJudder > 0.5f, $"camera judder {cameraJudder}");
        }
    }

    [Fact]
    public void WheelModelsStayOnTheDrawnBodyAndTheirMountsWhileDriving()
    {
        _runner.Step(30);
        _car.SetAiInput(throttle: 0.8f, brake: 0f, steer: 0.4f, handbrake: false);
        _runner.Advance(1.5f);
        var worstSideways = 0f;
        var worstBehind = 0f;
        var drawnBehind = 0f;
        for (var i = 0; i < 60; i++)
        {
            _runner.Step();
            // The body's position is the simulated one and the transform's the drawn one. A gap
            // between them must appear during the run, otherwise the wheel checks would not show
            // that the models follow the drawn car.
            drawnBehind = MathF.Max(drawnBehind, Vector3.Distance(_car.Body!.Position, _car.Transform.Position));
            foreach (var (wheel, model) in _wheels)
            {
                // In the car's drawn frame the model sits straight below its mount, within the travel.
                var mount = wheel.Transform.LocalPosition;
                // Converting into the car's own frame removes its travel and turning, so what
                // remains is the model's offset from its mount.
                var local = _car.Transform.InverseTransformPoint(model.Position);
                worstSideways = MathF.Max(worstSideways, MathF.Abs(local.X - mount.X));
                worstBehind = MathF.Max(worstBehind, MathF.Abs(local.Z - mount.Z));
                // The model may hang from the mount down to the full travel: with 0.2 m of travel,
                // between 0.2 m below it and level with it, give or take 1 mm.
                Assert.InRange(local.Y, mount.Y - wheel.SuspensionDistance - 1e-3f, mount.Y + 1e-3f);
            }
        }

        Assert.True(_car.Speed > 15f, $"speed {_car.Speed} km/h");
        Assert.True(drawnBehind > 0.05f, "the car is drawn between steps");
        Assert.True(worstSideways < 1e-3f, $"a wheel model strayed {worstSideways} m sideways");
        Assert.True(worstBehind < 1e-3f, $"a wheel model strayed {worstBehind} m along the car");
    }

    /// <summary>Largest change of the per-frame distance between neighbouring frames, as a share of the mean.</summary>
    private static float Judder(List<float> moves)
    {
        // Dividing by the mean makes the figure independent of speed: moves of 1, 1, 0, 1 have
        // mean 0.75 and largest change 1, giving 1.33, while even moves give 0. The list must not
        // be empty, as Average would throw, and a car that never moved would give NaN, which fails
        // either comparison.
        var mean = moves.Average();
        var worst = 0f;
        for (var i = 1; i < moves.Count; i++)
        {
            worst = MathF.Max(worst, MathF.Abs(moves[i] - moves[i - 1]));
        }

        return worst / mean;
    }
}
