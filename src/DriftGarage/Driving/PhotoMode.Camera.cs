using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.UI;
using PhysicsWorld = DriftGarage.Platform.Physics.Physics;
using PlayerInput = DriftGarage.Platform.Input.Input;
using QueryTriggers = DriftGarage.Platform.Physics.QueryTriggerInteraction;

namespace DriftGarage.Driving;

/// <summary>
/// The free camera: it looks at a point it orbits (mouse drag, the right stick) at a distance
/// (the wheel); the driving keys and the left stick move that point across the ground, Q and E
/// (or the shoulders) lower and raise it. Camera and point both stay within <see cref="Radius"/>
/// of the car and above whatever is under them.
/// </summary>
public sealed partial class PhotoMode
{
    /// <summary>How far from the car the camera may go, in metres.</summary>
    public const float Radius = 25f;

    /// <summary>Height the camera keeps above the ground (the near plane is 0.1 m).</summary>
    public const float Clearance = 0.3f;

    public const float MinDistance = 1.5f;
    public const float MaxDistance = 20f;

    /// <summary>Metres a second the looked-at point moves.</summary>
    public const float MoveSpeed = 8f;

    private const float MinPitch = -30f;
    private const float MaxPitch = 85f;
    private const float MouseOrbit = 3f;
    private const float StickOrbit = 90f;
    private const float LookHeight = 0.8f;

    private Vector3 _centre;
    private Vector3 _pivot;
    private float _yaw;
    private float _pitch;
    private float _distance;
    private bool _dragLooks;

    /// <summary>Where the free camera is: its position (for tests and the strip).</summary>
    public Vector3 CameraPosition => _camera?.Transform.Position ?? Vector3.Zero;

    /// <summary>Starts the orbit where the map camera is, looking at the car.</summary>
    private void BeginOrbit(Vector3 car, Vector3 camera)
    {
        _centre = car;
        _pivot = car + (Vector3.UnitY * LookHeight);
        var towards = _pivot - camera;
        var length = towards.Length();
        if (length < 1e-3f)
        {
            towards = Vector3.UnitZ;
            length = 1f;
        }

        var forward = towards / length;
        _distance = Math.Clamp(length, MinDistance, MaxDistance);
        _yaw = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
        _pitch = Math.Clamp(MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * Mathf.Rad2Deg, MinPitch, MaxPitch);
        _dragLooks = false;
        PlaceCamera();
    }

    private void SteerCamera(float dt)
    {
        if (PlayerInput.GetMouseButtonDown(0))
        {
            // A press on the strip's buttons or slider is theirs, not an orbit.
            _dragLooks = !EventSystem.IsPointerOverUI();
        }

        // Not on the frame of the press: its movement is the pointer's way to where it pressed.
        var looking = PlayerInput.GetMouseButton(1) || PlayerInput.GetMouseButton(2) || (_dragLooks && PlayerInput.GetMouseButton(0));
        if (looking && !PlayerInput.GetMouseButtonDown(0) && !PlayerInput.GetMouseButtonDown(1) && !PlayerInput.GetMouseButtonDown(2))
        {
            _yaw += PlayerInput.GetAxis(InputAxes.MouseX) * MouseOrbit;
            _pitch -= PlayerInput.GetAxis(InputAxes.MouseY) * MouseOrbit;
        }

        var deadZone = GameEngine.Current.Bindings.DeadZone;
        _yaw += Stick(PlayerInput.GetGamepadAxis(GamepadAxis.RightX), deadZone) * StickOrbit * dt;
        _pitch += Stick(PlayerInput.GetGamepadAxis(GamepadAxis.RightY), deadZone) * StickOrbit * dt;
        _pitch = Math.Clamp(_pitch, MinPitch, MaxPitch);

        var scroll = PlayerInput.MouseScrollDelta;
        if (scroll != 0f)
        {
            _distance = Math.Clamp(_distance * (1f - (scroll * 0.1f)), MinDistance, MaxDistance);
        }

        // The driving keys and stick, raw: the smoothed axes glide on game time, which is stopped.
        var across = PlayerInput.GetAxisRaw(InputAxes.Horizontal);
        var along = PlayerInput.GetAxisRaw(InputAxes.Vertical);
        var rise = (PlayerInput.GetKey(KeyCode.E) || PlayerInput.GetGamepadButton(GamepadButton.RightShoulder) ? 1f : 0f)
                   - (PlayerInput.GetKey(KeyCode.Q) || PlayerInput.GetGamepadButton(GamepadButton.LeftShoulder) ? 1f : 0f);
        if (across != 0f || along != 0f || rise != 0f)
        {
            var yaw = _yaw * Mathf.Deg2Rad;
            var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            var right = new Vector3(forward.Z, 0f, -forward.X);
            _pivot += ((forward * along) + (right * across) + (Vector3.UnitY * rise)) * (MoveSpeed * dt);
        }

        PlaceCamera();
    }

    private static float Stick(float value, float deadZone) => MathF.Abs(value) <= deadZone ? 0f : value;

    private void PlaceCamera()
    {
        if (_camera == null)
        {
            return;
        }

        _pivot = Confine(_pivot);
        var rotation = Rotation.Euler(_pitch, _yaw, 0f);
        var position = Confine(_pivot - (Vector3.Transform(Vector3.UnitZ, rotation) * _distance));
        var look = _pivot - position;
        if (look.LengthSquared() > 1e-4f)
        {
            rotation = Rotation.LookRotation(look, Vector3.UnitY);
        }

        _camera.Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>The nearest point to <paramref name="point"/> within the radius and above the ground.</summary>
    private Vector3 Confine(Vector3 point)
    {
        point = WithinRadius(point);
        if (GroundBelow(point) is { } ground && point.Y < ground + Clearance)
        {
            point.Y = ground + Clearance;

            // Raised onto a slope the point may have left the sphere: pull it in level.
            var offset = point - _centre;
            if (offset.LengthSquared() > Radius * Radius)
            {
                var level = new Vector2(offset.X, offset.Z);
                var room = MathF.Sqrt(MathF.Max(0f, (Radius * Radius) - (offset.Y * offset.Y)));
                if (level.Length() > room && level.LengthSquared() > 1e-8f)
                {
                    level *= room / level.Length();
                    point = new Vector3(_centre.X + level.X, point.Y, _centre.Z + level.Y);
                }
            }
        }

        return WithinRadius(point);
    }

    private Vector3 WithinRadius(Vector3 point)
    {
        var offset = point - _centre;
        var length = offset.Length();
        return length > Radius ? _centre + (offset * (Radius / length)) : point;
    }

    /// <summary>Height of what is under <paramref name="point"/> (the ground, a prop, the car's roof), or null over nothing.</summary>
    private float? GroundBelow(Vector3 point)
    {
        var top = MathF.Max(point.Y, _centre.Y) + 2f;
        if (PhysicsWorld.Raycast(new Vector3(point.X, top, point.Z), -Vector3.UnitY, out var hit, Radius * 4f, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore))
        {
            return hit.Point.Y;
        }

        // Below a hill's surface the first cast starts under it: look from above the sphere.
        var high = _centre.Y + Radius + 5f;
        return PhysicsWorld.Raycast(new Vector3(point.X, high, point.Z), -Vector3.UnitY, out hit, Radius * 4f, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore)
            ? hit.Point.Y
            : null;
    }
}
