using System.Numerics;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Studio;

/// <summary>
/// A second paint orbit camera with the same step as <see cref="PaintCam"/> that does not run by
/// itself: whatever drives it (a bound call) calls <see cref="CameraControlUpdate"/>.
/// </summary>
public sealed class PaintCamera : Behaviour
{
    public int yMinLimit;
    public int yMaxLimit = 80;
    public Quaternion desiredRotation = Quaternion.Identity;
    public Quaternion rotation = Quaternion.Identity;
    public float yDeg = 15f;
    public float xDeg;
    public float currentDistance;
    public float desiredDistance = 2f;
    public float maxDistance = 3f;
    public float minDistance = 5f;
    public Vector3 position;
    public GameObject? targetObject;
    public GameObject? camObject;
    public float sensitivity = 1.5f;

    public static float ClampAngle(float angle, float min, float max) => CameraRotate.ClampAngle(angle, min, max);

    public void CameraControlUpdate() => PaintOrbit.Step(
        ref yDeg,
        ref xDeg,
        ref desiredRotation,
        ref rotation,
        ref desiredDistance,
        ref currentDistance,
        ref position,
        new PaintOrbit.OrbitLimits(yMinLimit, yMaxLimit, minDistance, maxDistance, sensitivity),
        targetObject,
        camObject);

    protected override void Start() => currentDistance = Mathf.Clamp(desiredDistance, minDistance, maxDistance);
}
