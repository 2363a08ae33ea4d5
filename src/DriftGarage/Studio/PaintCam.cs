using System.Numerics;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Studio;

/// <summary>
/// The paint screen's orbit camera: the studio camera's axes (its keys, the gamepad and the on-screen stick) turn the pivot
/// (pitch within the limits, yaw without bound) and the camera object glides behind it; the mouse
/// wheel, away from the interface, zooms within the distance bounds. The car selector places the
/// pivot at the car and seeds <see cref="yDeg"/> and <see cref="xDeg"/> from the garage camera.
/// </summary>
public sealed class PaintCam : Behaviour
{
    public int yMinLimit;
    public int yMaxLimit = 80;
    public Quaternion desiredRotation = Quaternion.Identity;
    public Quaternion rotation = Quaternion.Identity;
    public float yDeg = 16f;
    public float xDeg = 253f;
    public float currentDistance;
    public float desiredDistance = 2f;
    public float maxDistance = 3f;
    public float minDistance = 5f;
    public Vector3 position;

    /// <summary>The pivot that is turned; this object when unset.</summary>
    public GameObject? targetObject;

    /// <summary>The camera object that is moved (a child of the pivot, so it faces the car).</summary>
    public GameObject? camObject;

    public float sensitivity = 1.5f;

    /// <summary>Whether the mouse wheel zooms; the wheel over the interface never does.</summary>
    public bool WheelZoom = true;

    public static float ClampAngle(float angle, float min, float max) => CameraRotate.ClampAngle(angle, min, max);

    public void CameraControlUpdate()
    {
        if (WheelZoom && !EventSystem.IsPointerOverUI())
        {
            desiredDistance = PaintOrbit.Zoom(desiredDistance);
        }

        PaintOrbit.Step(
            ref yDeg,
            ref xDeg,
            ref desiredRotation,
            ref rotation,
            ref desiredDistance,
            ref currentDistance,
            ref position,
            new PaintOrbit.OrbitLimits(yMinLimit, yMaxLimit, minDistance, maxDistance, sensitivity),
            targetObject ??= GameObject,
            camObject);
    }

    protected override void Start() => currentDistance = Mathf.Clamp(desiredDistance, minDistance, maxDistance);

    protected override void Update() => CameraControlUpdate();
}
