/*
 * Keeps a camera on a sphere around a target. Init takes the starting distance, angles and pose;
 * LateUpdate then turns mouse input or idle time into goals (xDeg, yDeg, desiredDistance), and the
 * actual rotation and distance close part of the gap each frame. The position is computed last,
 * from that frame's rotation and distance, so code that turns or zooms belongs before it.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.UI;

namespace DriftGarage.Garage;

/// <summary>
/// Garage orbit camera: drag to orbit, scroll (or middle-drag with Alt+Ctrl) to zoom, and a slow
/// automatic circle once the player leaves it alone. Every speed is per frame: the motion uses a
/// fixed 0.02 step, not the real frame time.
/// </summary>
public sealed class CameraRotate : Behaviour
{
    private const float Step = 0.02f;

    public Transform? targetObject;
    public Vector3 targetOffset;
    public float averageDistance = 5.0f;
    public float maxDistance = 20f;
    public float minDistance = 0.6f;
    public float xSpeed = 200f;
    public float ySpeed = 200f;
    public int yMinLimit = -80;
    public int yMaxLimit = 80;
    public int zoomSpeed = 40;
    public float panSpeed = 0.3f;
    public float zoomDampening = 5.0f;
    /// <summary>
    /// Both a switch and a delay: 0 or less stops the automatic circle, and 1 starts it after about
    /// 50 frames, as idleTimer grows by 0.02 a frame.
    /// </summary>
    public float rotateOnOff = 1f;
    public float xDeg;
    public float yDeg;
    public float currentDistance;
    public float desiredDistance;
    public Quaternion currentRotation = Quaternion.Identity;
    public Quaternion desiredRotation = Quaternion.Identity;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 position;
    /// <summary>
    /// Only an orbit drag resets this and idleSmooth; scrolling does not, so the circle carries on
    /// through a zoom.
    /// </summary>
    public float idleTimer;
    public float idleSmooth;

    private bool _initialised;
    private bool _pressOnUi;

    /// <summary>
    /// Folds back a single turn before clamping: 370 becomes 10, but 300 is left alone and ends at
    /// 80 when that is the maximum.
    /// </summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return Mathf.Clamp(angle, min, max);
    }

    public void Init()
    {
        if (targetObject == null)
        {
            var target = new GameObject("Cam Target");
            target.Transform.Position = Transform.Position + (Transform.Forward * averageDistance);
            targetObject = target.Transform;
        }

        currentDistance = averageDistance;
        desiredDistance = averageDistance;
        position = Transform.Position;
        rotation = Transform.Rotation;
        currentRotation = Transform.Rotation;
        desiredRotation = Transform.Rotation;
        xDeg = VectorMath.Angle(Vector3.UnitX, Transform.Right);
        yDeg = VectorMath.Angle(Vector3.UnitY, Transform.Up);
        // Stands the camera back from the target along its forward axis: no rotation, distance 5,
        // no offset and a target at the origin give (0, 0, -5). Transform itself moves in
        // LateUpdate.
        position = targetObject.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance + targetOffset);
        _initialised = true;
    }

    protected override void Start() => Init();

    protected override void OnEnable()
    {
        // The first enable is followed by Start, which initialises; later ones re-read the pose.
        if (_initialised)
        {
            Init();
        }
    }

    protected override void LateUpdate()
    {
        if (targetObject == null)
        {
            return;
        }

        var mouseX = Input.GetAxis(InputAxes.MouseX);
        var mouseY = Input.GetAxis(InputAxes.MouseY);

        if (Input.GetMouseButton(2) && Input.GetKey(KeyCode.LeftAlt) && Input.GetKey(KeyCode.LeftControl))
        {
            desiredDistance += mouseY * -Step * zoomSpeed * 0.125f * MathF.Abs(desiredDistance);
        }
        else if (Input.GetMouseButton(0))
        {
            // A press that began on the interface (a button, a slider drag) is not an orbit.
            if (Input.GetMouseButtonDown(0))
            {
                // Decided once, on the frame the button goes down, and kept for the whole hold, so
                // a press on a button stays blocked after the pointer leaves it.
                _pressOnUi = EventSystem.IsPointerOverUI();
            }

            if (!_pressOnUi && !EventSystem.IsPointerCapturedByUI())
            {
                xDeg += mouseX * xSpeed * Step;
                yDeg -= mouseY * ySpeed * Step;
                yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
                TurnToward(zoomDampening * Step);
                idleTimer = 0f;
                idleSmooth = 0f;
            }
        }
        else
        {
            idleTimer += Step;
            if (idleTimer > rotateOnOff && rotateOnOff > 0f)
            {
                // The circle gathers speed: the first step adds 0.0001 and later ones more, up to
                // 1, where an xSpeed of 200 gives 0.2 degrees a frame.
                idleSmooth = Mathf.Clamp01(idleSmooth + ((idleSmooth + Step) * 0.005f));
                xDeg += idleSmooth * xSpeed * 0.001f;
            }

            yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
            TurnToward(zoomDampening * Step * 2f);
        }

        desiredDistance -= Input.GetAxis(InputAxes.MouseScrollWheel) * Step * zoomSpeed * MathF.Abs(desiredDistance);
        // The zoom steps scale with the distance, so minDistance must stay above 0: a goal of 0
        // could not grow again.
        desiredDistance = Mathf.Clamp(desiredDistance, minDistance, maxDistance);
        currentDistance += (desiredDistance - currentDistance) * Mathf.Clamp01(zoomDampening * Step);
        position = targetObject.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance + targetOffset);
        Transform.Position = position;
    }

    /// <summary>
    /// The factor is the share of the remaining turn made this frame: with the default damping, 0.1
    /// while dragging and 0.2 otherwise.
    /// </summary>
    private void TurnToward(float factor)
    {
        desiredRotation = Platform.Engine.Rotation.Euler(yDeg, xDeg, 0f);
        currentRotation = Transform.Rotation;
        rotation = Platform.Engine.Rotation.Lerp(currentRotation, desiredRotation, factor);
        Transform.Rotation = rotation;
    }
}
