using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Missions;

/// <summary>Plays a map as a player does: the arrow keys towards a point, the handbrake for a drift, clicks on buttons.</summary>
internal sealed class KeyDriver(HeadlessRunner runner)
{
    private int _stuckFrames;

    public static VehicleController Car => GameObject.FindObjectsOfType<VehicleController>().Single(c => c.CompareTag("Player"));

    public static GameObject Named(string name) => GameEngine.Current.AllObjects.Single(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);

    public bool Until(Func<bool> condition, float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / runner.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            runner.Step();
        }

        return condition();
    }

    public void Click(GameObject element)
    {
        runner.Input.SetPointer(element.GetComponent<RectTransform>()!.ScreenRect.Center);
        runner.Input.PressButton(0);
        runner.Step();
        runner.Input.ReleaseButton(0);
        runner.Step();
    }

    /// <summary>Drives at <paramref name="cruise"/> km/h until within <paramref name="within"/> metres of the point; false when it took too long.</summary>
    public bool DriveTo(Vector3 goal, float cruise, float within = 5f, float seconds = 60f) => Until(() => Reached(goal, cruise, within), seconds);

    /// <summary>Drives through <paramref name="waypoints"/> in turn.</summary>
    public bool DriveThrough(float cruise, params Vector3[] waypoints)
    {
        foreach (var point in waypoints)
        {
            if (!DriveTo(point, cruise, within: 8f))
            {
                return false;
            }
        }

        return true;
    }

    public void Release()
    {
        foreach (var key in new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Space })
        {
            Hold(key, false);
        }
    }

    /// <summary>
    /// A handbrake drift to the right: up to speed, handbrake and lock until the tail is out, then
    /// about four seconds holding the angle with steering and throttle.
    /// </summary>
    public void Drift()
    {
        var car = Car;
        Hold(KeyCode.UpArrow, true);
        Until(() => car.Speed > 55f, 10f);
        Hold(KeyCode.Space, true);
        Hold(KeyCode.RightArrow, true);
        Hold(KeyCode.LeftArrow, false);
        Until(() => MathF.Abs(SlipAngle(car)) > 25f, 1.5f);
        Hold(KeyCode.Space, false);
        for (var i = 0; i < 200; i++)
        {
            var slip = MathF.Abs(SlipAngle(car));
            Hold(KeyCode.RightArrow, slip < 25f);
            Hold(KeyCode.LeftArrow, slip > 32f);
            Hold(KeyCode.UpArrow, slip < 35f);
            runner.Step();
        }

        Release();
    }

    /// <summary>A short slide: up to speed, then handbrake and right lock for <paramref name="frames"/> frames.</summary>
    public void Flick(float speed, int frames)
    {
        var car = Car;
        Hold(KeyCode.UpArrow, true);
        Until(() => car.Speed > speed, 10f);
        Hold(KeyCode.Space, true);
        Hold(KeyCode.RightArrow, true);
        runner.Step(frames);
        Release();
    }

    private bool Reached(Vector3 goal, float cruise, float within)
    {
        var car = Car;
        var toward = goal - car.Transform.Position;
        toward.Y = 0f;
        if (toward.Length() < within)
        {
            return true;
        }

        var forward = car.Transform.Forward;
        forward.Y = 0f;
        var angle = MathF.Atan2(Vector3.Cross(forward, toward).Y, Vector3.Dot(forward, toward)) * Mathf.Rad2Deg;
        Hold(KeyCode.RightArrow, angle > 6f);
        Hold(KeyCode.LeftArrow, angle < -6f);
        var wanted = MathF.Abs(angle) > 35f ? MathF.Min(cruise, 40f) : cruise;
        Hold(KeyCode.UpArrow, car.Speed < wanted);
        Hold(KeyCode.DownArrow, car.Speed > wanted + 10f);

        // R puts a car that is stuck against a rock back on its wheels.
        _stuckFrames = car.Speed < 3f ? _stuckFrames + 1 : 0;
        if (_stuckFrames > 150)
        {
            _stuckFrames = 0;
            runner.Input.PressKey(KeyCode.R);
            runner.Input.ReleaseKey(KeyCode.R);
        }

        return false;
    }

    private void Hold(KeyCode key, bool down)
    {
        if (down == runner.Input.IsKeyHeld(key))
        {
            return;
        }

        if (down)
        {
            runner.Input.PressKey(key);
        }
        else
        {
            runner.Input.ReleaseKey(key);
        }
    }

    private static float SlipAngle(VehicleController car)
    {
        var velocity = car.Body!.Velocity;
        velocity.Y = 0f;
        var forward = car.Transform.Forward;
        forward.Y = 0f;
        return velocity.LengthSquared() < 1f ? 0f : VectorMath.SignedAngle(forward, velocity, Vector3.UnitY);
    }
}
