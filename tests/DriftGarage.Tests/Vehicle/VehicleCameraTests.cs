/*
 * Checks the camera against a real car driven by simulated input: following from behind, looking
 * around by dragging, and standing at a fixed spot. The constructor loads the ground, creates the
 * car, points the camera at it and lets both settle, so each test starts with the camera already
 * behind a car at rest. AssertBehind holds the shared rule for what counts as behind.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Vehicle;

public sealed class VehicleCameraTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    private readonly VehicleController _car;
    private readonly VehicleCamera _camera;

    public VehicleCameraTests()
    {
        _runner.Scenes.Add("Desert", () => TestCars.Ground());
        _runner.LoadScene("Desert");
        // The car is turned by a quarter from the default heading, so a camera that ignored the
        // car's direction would fail.
        _car = TestCars.Create("Car", new Vector3(0f, 0.75f, 0f), Rotation.Euler(0f, 90f, 0f));
        _camera = new GameObject("TorqCamera").AddComponent<VehicleCamera>();
        _camera.PlayerCar = _car.Transform;
        _runner.Step(20);
    }

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void ThirdPersonSitsBehindTheCarAndFollowsItsDirectionOfTravel()
    {
        AssertBehind(6.9f);
        _runner.Input.PressKey(KeyCode.UpArrow);
        _runner.Step(200);
        // The throttle is still held, so the car turns under power and its direction of travel
        // keeps changing.
        _runner.Input.PressKey(KeyCode.LeftArrow);
        _runner.Step(60);
        Assert.True(_car.Speed > 30f, $"speed {_car.Speed}");
        AssertBehind(5.5f);
        var toCar = Vector3.Normalize(_car.Transform.Position - _camera.Transform.Position);
        // A dot product of 0.95 allows the car to be about 18 degrees off the centre of the view.
        Assert.True(Vector3.Dot(toCar, _camera.Transform.Forward) > 0.95f, "looking at the car");
    }

    [Fact]
    public void DraggingLooksAroundAndTheViewEasesBackAfterwards()
    {
        var behind = _camera.Transform.Position;
        _runner.Input.PressButton(1);
        for (var i = 0; i < 20; i++)
        {
            // Twenty moves of 20 make a drag of 400, spread over frames as a real one would be.
            _runner.Input.MovePointer(new Vector2(20f, 0f));
            _runner.Step();
        }

        _runner.Input.ReleaseButton(1);
        _runner.Step();
        Assert.True(Vector3.Distance(behind, _camera.Transform.Position) > 3f, "the drag swung the camera round");
        var toCar = Vector3.Normalize(_car.Transform.Position - _camera.Transform.Position);
        Assert.True(Vector3.Dot(toCar, _camera.Transform.Forward) > 0.9f);

        _runner.Advance(6f);
        Assert.True(Vector3.Distance(behind, _camera.Transform.Position) < 0.5f, "the view came back behind the car");
    }

    [Fact]
    public void FixedPositionStaysPutWhileTheCarPassesAndMovesOnWhenItIsFar()
    {
        _camera.CameraMode = VehicleCameraMode.FixedPosition;
        _runner.Step();
        var spot = _camera.Transform.Position;
        _runner.Input.PressKey(KeyCode.UpArrow);
        _runner.Step(100);
        // Exact equality is meant: in this mode the camera must not drift at all while the car
        // drives past.
        Assert.Equal(spot, _camera.Transform.Position);
        Assert.True(_runner.RunUntil(() => _camera.Transform.Position != spot, 30f));
        Assert.True(Vector3.Distance(_camera.Transform.Position, _car.Transform.Position) < _camera.FixedPositionRange);
    }

    private void AssertBehind(float minimumDistance)
    {
        var offset = _camera.Transform.Position - _car.Transform.Position;
        var flat = new Vector3(offset.X, 0f, offset.Z);
        // Above 3 m/s (9 squared) behind is measured against the direction of travel, which
        // differs from the car's facing in a slide. Below that the facing is used, because a
        // velocity near zero has no dependable direction to normalise.
        var heading = _car.Body!.Velocity.LengthSquared() > 9f ? Vector3.Normalize(_car.Body.Velocity with { Y = 0f }) : _car.Transform.Forward;
        // A negative dot product means the camera is behind, and a fifth of the distance is given
        // away as tolerance: 6.9 demands at least 5.52 along the heading.
        Assert.True(Vector3.Dot(flat, heading) < -minimumDistance * 0.8f, $"camera offset {offset}");
        Assert.True(offset.Y > 1f, $"camera offset {offset}");
    }
}
