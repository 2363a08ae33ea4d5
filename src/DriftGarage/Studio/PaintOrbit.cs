using System.Numerics;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;

namespace DriftGarage.Studio;

/// <summary>The orbit step shared by the two paint cameras (they keep their own fields).</summary>
internal static class PaintOrbit
{
    /// <summary>Share of the remaining gap closed per frame by the three glides.</summary>
    public const float Glide = 0.05f;

    /// <summary>Scene units of distance per notch of the mouse wheel.</summary>
    public const float ZoomPerNotch = 0.35f;

    /// <summary>The desired distance after the wheel's notches this frame (the step clamps it).</summary>
    public static float Zoom(float desiredDistance)
    {
        var notches = Input.MouseScrollDelta;
        return notches == 0f ? desiredDistance : desiredDistance - (notches * ZoomPerNotch);
    }

    public static void Step(
        ref float yDeg,
        ref float xDeg,
        ref Quaternion desiredRotation,
        ref Quaternion rotation,
        ref float desiredDistance,
        ref float currentDistance,
        ref Vector3 position,
        in OrbitLimits limits,
        GameObject? targetObject,
        GameObject? camObject)
    {
        // The studio's own axes (its keys, stick and on-screen stick): the driving axes would add the driving keys.
        yDeg += Input.GetAxis(InputAxes.StudioVertical) * limits.Sensitivity;
        xDeg -= Input.GetAxis(InputAxes.StudioHorizontal) * limits.Sensitivity;
        yDeg = CameraRotate.ClampAngle(yDeg, limits.YMin, limits.YMax);
        desiredRotation = Rotation.Euler(yDeg, xDeg, 0f);
        if (targetObject is null || !targetObject)
        {
            return;
        }

        var pivot = targetObject.Transform;
        rotation = Quaternion.Normalize(Quaternion.Lerp(pivot.Rotation, desiredRotation, Glide));
        pivot.Rotation = desiredRotation;
        desiredDistance = Mathf.Clamp(desiredDistance, limits.MinDistance, limits.MaxDistance);
        currentDistance += (desiredDistance - currentDistance) * Glide;
        position = pivot.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance);
        if (camObject is null || !camObject)
        {
            return;
        }

        var cam = camObject.Transform;
        cam.Position += (position - cam.Position) * Glide;
    }

    internal readonly record struct OrbitLimits(float YMin, float YMax, float MinDistance, float MaxDistance, float Sensitivity);
}
