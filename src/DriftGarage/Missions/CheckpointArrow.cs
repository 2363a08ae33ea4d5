using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Missions;

/// <summary>
/// An arrow over the player's car towards the lit gate of its run, shown only while a gate is
/// lit. Its tip points along the flat direction to the gate, raised a little, and it rolls about
/// that line to show its face to the camera, so it reads as an arrow from behind, from above and
/// from the roadside; with the bonnet camera it floats ahead of the car, where that view looks.
/// The visual is the child <see cref="Visual"/>, so this component keeps running while it is hidden.
/// </summary>
public sealed class CheckpointArrow : Behaviour
{
    /// <summary>How often a missing car is looked for again (seconds).</summary>
    private const float SearchInterval = 0.5f;

    public CheckPointManager? Run;

    public GameObject? Visual;

    /// <summary>Height above the car's origin: just over the roof, under the drift counter on screen.</summary>
    public float Height = 2.1f;

    /// <summary>Where the arrow floats for the bonnet camera, in the car's space.</summary>
    public Vector3 HoodOffset = new(0f, 1.7f, 9f);

    /// <summary>Seen from high above the arrow is drawn this much larger and moved this far towards the gate, off the car's roof.</summary>
    public float TopDownScale = 1.7f;

    public float TopDownLead = 3.5f;

    /// <summary>How far the tip is raised from the flat direction (degrees), so the face shows from behind too.</summary>
    public float TipRaise = 25f;

    /// <summary>How quickly the arrow turns to a new gate (per second).</summary>
    public float TurnRate = 14f;

    private Transform? _car;
    private float _nextSearch;
    private Camera? _camera;
    private VehicleCamera? _follow;
    private bool _shown;

    /// <summary>The gate the arrow shows, or null when none is lit.</summary>
    public Transform? Target => Run == null ? null : Run.LitGate;

    /// <summary>The flat direction the arrow points in, from its own position to the lit gate.</summary>
    public static Vector3 FlatDirection(Vector3 from, Vector3 to)
    {
        var toward = to - from;
        toward.Y = 0f;
        return toward.LengthSquared() > 1e-4f ? Vector3.Normalize(toward) : Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        var target = Target;
        var car = target == null ? null : FindCar();
        var show = target != null && car != null;
        if (Visual != null && Visual.ActiveSelf != show)
        {
            Visual.SetActive(show);
        }

        var appeared = show && !_shown;
        _shown = show;
        if (!show)
        {
            return;
        }

        var camera = FindCamera();
        var mode = _follow == null ? VehicleCameraMode.ThirdPerson : _follow.CameraMode;
        var at = mode == VehicleCameraMode.Hood ? car!.TransformPoint(HoodOffset) : car!.Position + (Vector3.UnitY * Height);
        var flat = FlatDirection(at, target!.Position);
        if (flat == Vector3.Zero)
        {
            Transform.Position = at;
            return;
        }

        var scale = 1f;
        if (mode == VehicleCameraMode.TopDown)
        {
            at += flat * TopDownLead;
            scale = TopDownScale;
        }

        if (Transform.LocalScale.X != scale)
        {
            Transform.LocalScale = new Vector3(scale, scale, scale);
        }

        var tip = Vector3.Normalize(flat + (Vector3.UnitY * MathF.Tan(TipRaise * Mathf.Deg2Rad)));

        // Roll about the tip line so the face turns to the camera; straight up when the camera
        // looks along that line.
        var face = Vector3.UnitY;
        if (camera != null)
        {
            var toCamera = camera.Transform.Position - at;
            var across = toCamera - (Vector3.Dot(toCamera, tip) * tip);
            if (across.LengthSquared() > 1e-4f)
            {
                face = Vector3.Normalize(across);
            }
        }

        var wanted = Rotation.LookRotation(tip, face);
        var turn = 1f - MathF.Exp(-Time.DeltaTime * TurnRate);
        var rotation = appeared ? wanted : Quaternion.Slerp(Transform.Rotation, wanted, turn);
        Transform.SetPositionAndRotation(at, rotation);
    }

    private Camera? FindCamera()
    {
        if (_camera == null || _camera.GameObject == null || !_camera.IsActiveAndEnabled)
        {
            _camera = Camera.Main;
            _follow = _camera == null ? null : _camera.GetComponent<VehicleCamera>();
        }

        return _camera;
    }

    private Transform? FindCar()
    {
        if (_car != null && _car.GameObject != null && _car.GameObject.ActiveInHierarchy && _car.GameObject.CompareTag(GameNames.PlayerTag))
        {
            return _car;
        }

        _car = null;
        if (Time.TimeSinceStart < _nextSearch)
        {
            return null;
        }

        _nextSearch = Time.TimeSinceStart + SearchInterval;
        var found = GameObject.FindWithTag(GameNames.PlayerTag);
        _car = found == null ? null : found.Transform;
        return _car;
    }
}
