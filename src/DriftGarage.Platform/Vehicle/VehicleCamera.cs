using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.UI;
using PlayerInput = DriftGarage.Platform.Input.Input;

namespace DriftGarage.Platform.Vehicle;

/// <summary>
/// The follow camera (on "TorqCamera"): keeps the player's car in view in one of the
/// <see cref="VehicleCameraMode"/>s. In third person it swings round with the car's direction of
/// travel, so a drift shows its angle. Dragging with the mouse (any button, the left one only when
/// the press did not land on the dashboard) or a finger looks around, the wheel zooms, and C,
/// the gamepad's Select or the dashboard's camera button cycles the modes.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    /// <summary>The current mode; the game writes it (third person is 0).</summary>
    public VehicleCameraMode CameraMode = VehicleCameraMode.ThirdPerson;

    /// <summary>Third-person distance and height for cars without a <see cref="VehicleCameraConfig"/>.</summary>
    public float ThirdPersonDistance = 6f;

    public float ThirdPersonHeight = 2f;

    /// <summary>How quickly the third-person view swings round behind the car (per second).</summary>
    public float RotationDamping = 3f;

    /// <summary>Height of the top-down view in metres.</summary>
    public float TopDownHeight = 22f;

    /// <summary>The fixed-position view moves on when the car is farther than this (metres).</summary>
    public float FixedPositionRange = 60f;

    /// <summary>Degrees of look-around per unit of mouse movement.</summary>
    public float OrbitSpeed = 3f;

    private Transform? _playerCar;
    private VehicleCameraConfig? _config;
    private float _distance = 6f;
    private float _height = 2f;
    private float _yaw;
    private float _orbitYaw;
    private float _orbitPitch;
    private float _zoom = 1f;
    private float _orbitIdle;
    private bool _hasFixedSpot;
    private Vector3 _fixedSpot;
    private Vector3 _hoodOffset = new(0f, 1.1f, 0.3f);
    private bool _leftDragLooks;

    /// <summary>
    /// The car being followed. Taking a car with a <see cref="VehicleCameraConfig"/> uses its framing,
    /// halved in the garage; outside the garage the camera also jumps to the car, switches to third
    /// person and resets.
    /// </summary>
    public Transform? PlayerCar
    {
        get => _playerCar != null && _playerCar.GameObject == null ? null : _playerCar;
        set => SetPlayerCar(value);
    }

    /// <summary>Third-person distance and height in use (after the garage halving).</summary>
    public float CurrentDistance => _distance;

    public float CurrentHeight => _height;

    /// <summary>Next mode, in enum order (bound to C and to the dashboard's camera button).</summary>
    public void ChangeCamera()
    {
        CameraMode = NextMode(CameraMode);
        if (SceneManager.GetActiveScene().Name != VehicleSettings.GarageScene)
        {
            GameEngine.Current.Settings.SetCameraMode(CameraMode);
        }

        _hasFixedSpot = false;
        ResetCamera();
    }

    /// <summary>The mode after <paramref name="mode"/> in the cycle the camera key and the settings screen share.</summary>
    public static VehicleCameraMode NextMode(VehicleCameraMode mode) => mode switch
    {
        VehicleCameraMode.ThirdPerson => VehicleCameraMode.TopDown,
        VehicleCameraMode.TopDown => VehicleCameraMode.Hood,
        VehicleCameraMode.Hood => VehicleCameraMode.FixedPosition,
        _ => VehicleCameraMode.ThirdPerson,
    };

    /// <summary>Drops the look-around and the smoothing and puts the camera where its mode wants it now.</summary>
    public void ResetCamera()
    {
        ResetState();
        var car = PlayerCar;
        if (car != null)
        {
            Place(car, snap: true, dt: 0f);
        }
    }

    protected internal override void Update()
    {
        if (PlayerInput.GetActionDown(InputAction.Camera) && !VehicleSettings.AreControlsHeld)
        {
            ChangeCamera();
        }

        if (PlayerInput.GetMouseButtonDown(0))
        {
            // A press on the pedals or buttons is theirs, not a look-around.
            _leftDragLooks = !EventSystem.IsPointerOverUI();
        }

        var looking = PlayerInput.GetMouseButton(1) || PlayerInput.GetMouseButton(2)
                      || (_leftDragLooks && PlayerInput.GetMouseButton(0));
        if (looking)
        {
            _orbitYaw += PlayerInput.GetAxis(InputAxes.MouseX) * OrbitSpeed;
            _orbitPitch = Math.Clamp(_orbitPitch - (PlayerInput.GetAxis(InputAxes.MouseY) * OrbitSpeed), -20f, 60f);
            _orbitIdle = 0f;
        }
        else
        {
            // Let go: after a moment the view eases back behind the car.
            _orbitIdle += Time.DeltaTime;
            if (_orbitIdle > 1.5f)
            {
                var ease = 1f - MathF.Exp(-Time.DeltaTime * 2f);
                _orbitYaw -= Mathf.DeltaAngle(0f, _orbitYaw) * ease;
                _orbitPitch -= _orbitPitch * ease;
            }
        }

        var scroll = PlayerInput.MouseScrollDelta;
        if (scroll != 0f)
        {
            _zoom = Math.Clamp(_zoom - (scroll * 0.1f), 0.5f, 2.5f);
        }
    }

    protected internal override void LateUpdate()
    {
        var car = PlayerCar;
        if (car != null)
        {
            Place(car, snap: false, dt: Time.DeltaTime);
        }
    }

    private static float HeadingYaw(Transform car, bool useVelocity)
    {
        var direction = car.Forward;
        if (useVelocity && car.GameObject.GetComponent<Rigidbody>() is { } body)
        {
            var v = body.Velocity;
            v.Y = 0f;
            var flatForward = new Vector3(direction.X, 0f, direction.Z);
            // Moving forward at speed: look along the travel, half-way towards the heading.
            if (v.LengthSquared() > 9f && Vector3.Dot(v, flatForward) > 0f)
            {
                direction = Vector3.Normalize(v) + (Vector3.Normalize(flatForward) * 0.6f);
            }
        }

        return MathF.Atan2(direction.X, direction.Z) * Mathf.Rad2Deg;
    }

    private void SetPlayerCar(Transform? car)
    {
        _playerCar = car;
        _config = car?.GameObject.GetComponent<VehicleCameraConfig>();
        _hasFixedSpot = false;
        if (car == null)
        {
            return;
        }

        _distance = ThirdPersonDistance;
        _height = ThirdPersonHeight;
        if (_config == null)
        {
            return;
        }

        _hoodOffset = _config.HoodOffset;
        var inGarage = SceneManager.GetActiveScene().Name == VehicleSettings.GarageScene;
        _distance = inGarage ? _config.ThirdPersonDistance * 0.5f : _config.ThirdPersonDistance;
        _height = inGarage ? _config.ThirdPersonHeight * 0.5f : _config.ThirdPersonHeight;
        if (!inGarage)
        {
            // Start on the car, tipped 10° about its own x axis. The follow takes the camera behind
            // the car at its next placement, so this reset drops the smoothing and the look-around
            // without moving the camera off that pose.
            Transform.SetPositionAndRotation(car.Position, car.Rotation * Rotation.Euler(10f, 0f, 0f));
            CameraMode = GameEngine.Current.Settings.CameraMode;
            ResetState();
        }
    }

    private void ResetState()
    {
        _orbitYaw = 0f;
        _orbitPitch = 0f;
        _zoom = 1f;
        _orbitIdle = 0f;
        var car = PlayerCar;
        if (car != null)
        {
            _yaw = HeadingYaw(car, useVelocity: false);
        }
    }

    private void Place(Transform car, bool snap, float dt)
    {
        var target = car.Position;
        switch (CameraMode)
        {
            case VehicleCameraMode.ThirdPerson:
                {
                    var wanted = HeadingYaw(car, useVelocity: true);
                    _yaw = snap ? wanted : Mathf.LerpAngle(_yaw, wanted, 1f - MathF.Exp(-dt * MathF.Max(0.1f, RotationDamping)));
                    var yaw = _yaw + _orbitYaw;
                    var pitch = _orbitPitch;
                    var back = Vector3.Transform(-Vector3.UnitZ, Rotation.Euler(pitch, yaw, 0f)) * (_distance * _zoom);
                    var position = target + back + (Vector3.UnitY * (_height * _zoom));
                    position.Y = MathF.Max(position.Y, target.Y + 0.3f);
                    var lookAt = target + (Vector3.UnitY * (_height * 0.35f));
                    Transform.SetPositionAndRotation(position, Rotation.LookRotation(lookAt - position, Vector3.UnitY));
                    break;
                }

            case VehicleCameraMode.TopDown:
                {
                    var forward = car.Forward;
                    forward.Y = 0f;
                    var up = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
                    var position = target + (Vector3.UnitY * (TopDownHeight * _zoom));
                    Transform.SetPositionAndRotation(position, Rotation.LookRotation(-Vector3.UnitY, up));
                    break;
                }

            case VehicleCameraMode.Hood:
                {
                    var rotation = car.Rotation * Rotation.Euler(_orbitPitch, _orbitYaw, 0f);
                    Transform.SetPositionAndRotation(car.TransformPoint(_hoodOffset), rotation);
                    break;
                }

            default:
                {
                    if (!_hasFixedSpot || Vector3.Distance(_fixedSpot, target) > FixedPositionRange)
                    {
                        ChooseFixedSpot(car);
                    }

                    var lookAt = target + (Vector3.UnitY * 0.5f);
                    Transform.SetPositionAndRotation(_fixedSpot, Rotation.LookRotation(lookAt - _fixedSpot, Vector3.UnitY));
                    break;
                }
        }
    }

    private void ChooseFixedSpot(Transform car)
    {
        // Ahead of the car along its travel and off to one side, like a camera at the roadside.
        var ahead = car.Forward;
        if (car.GameObject.GetComponent<Rigidbody>() is { } body && body.Velocity.LengthSquared() > 4f)
        {
            ahead = Vector3.Normalize(body.Velocity);
        }

        ahead.Y = 0f;
        ahead = ahead.LengthSquared() > 1e-4f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        var side = Vector3.Cross(Vector3.UnitY, ahead);
        _fixedSpot = car.Position + (ahead * (FixedPositionRange * 0.45f)) + (side * 7f) + (Vector3.UnitY * 2.5f);
        _hasFixedSpot = true;
    }
}
