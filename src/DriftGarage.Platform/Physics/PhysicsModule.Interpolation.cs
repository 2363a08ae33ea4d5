using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Physics;

public sealed partial class PhysicsModule
{
    /// <summary>
    /// Before a frame's steps: interpolated transforms go back to the physics pose, so FixedUpdate
    /// and the step see the real one. A transform moved by code keeps its new pose (the step
    /// teleports the body there); one only carried by a moved parent is carried from the physics pose.
    /// </summary>
    public void BeforeFixedSteps()
    {
        if (_disposed || !AnyShowsInterpolatedPose())
        {
            return;
        }

        MarkUnmovedBodies();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.ShowsInterpolatedPose)
            {
                PutBackPhysicsPose(body, body.UnmovedBeforePass);
            }
        }

        RestampUnmovedBodies();
    }

    /// <summary>After a frame's steps: interpolated bodies are drawn <see cref="Time.FixedStepAlpha"/> of the way from their previous step to their last.</summary>
    public void AfterFixedSteps()
    {
        if (_disposed || _bodies.Count == 0)
        {
            return;
        }

        var alpha = Time.FixedStepAlpha;
        MarkUnmovedBodies();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.UnmovedBeforePass && Interpolates(body))
            {
                DrawInterpolated(body, alpha);
            }
        }

        RestampUnmovedBodies();
    }

    /// <summary>Puts the physics pose back on a body's transform now (before code moves it, or when interpolation stops).</summary>
    internal void ShowPhysicsPose(Rigidbody body)
    {
        if (body.ShowsInterpolatedPose && body.Module == this)
        {
            var unmoved = body.TransformUnmoved;
            PutBackPhysicsPose(body, unmoved);
            if (unmoved)
            {
                body.WrittenVersion = body.Transform.Version;
            }
        }
    }

    private static bool Interpolates(Rigidbody body) =>
        body.Interpolation == RigidbodyInterpolation.Interpolate && !body.IsKinematic && body.Body != null;

    /// <summary>The body's origin pose in the simulation.</summary>
    private static void PhysicsPose(Rigidbody body, out Vector3 position, out Quaternion rotation)
    {
        var jb = body.Body!;
        rotation = Quaternion.Normalize(jb.Orientation);
        position = (Vector3)jb.Position - Vector3.Transform(body.AppliedCenterOfMass, rotation);
    }

    /// <summary>Where interpolation starts: the pose the body begins this step from (after any teleport).</summary>
    private static void RecordPreviousPose(Rigidbody body)
    {
        PhysicsPose(body, out var position, out var rotation);
        body.PreviousPosition = position;
        body.PreviousRotation = rotation;
    }

    private static void PutBackPhysicsPose(Rigidbody body, bool unmoved)
    {
        body.ShowsInterpolatedPose = false;
        var t = body.Transform;
        if (unmoved)
        {
            PhysicsPose(body, out var position, out var rotation);
            if (PhysicsMath.IsFinite(position) && PhysicsMath.IsFinite(rotation))
            {
                t.Position = position;
                t.Rotation = rotation;
            }
        }
        else if (t.LocalPosition == body.DrawnLocalPosition && t.LocalRotation == body.DrawnLocalRotation)
        {
            // Only a parent moved: carry the physics pose with it, as without interpolation.
            // The transform stays marked as moved, so the step still follows the parent.
            t.SetLocalPositionAndRotation(body.PhysicsLocalPosition, body.PhysicsLocalRotation);
        }

        // Otherwise code placed the transform itself; that pose stands and the step teleports there.
    }

    private void DrawInterpolated(Rigidbody body, float alpha)
    {
        PhysicsPose(body, out var position, out var rotation);
        var from = body.PreviousPosition;
        var fromRotation = body.PreviousRotation;
        if (position == from && rotation == fromRotation)
        {
            return; // did not move in the last step: the transform shows the physics pose
        }

        if (body.ShowsInterpolatedPose && body.DrawnStep == _stepIndex && body.DrawnAlpha == alpha)
        {
            return; // paused: the same pose again would only bump the transform's version
        }

        var t = body.Transform;
        if (!body.ShowsInterpolatedPose)
        {
            var parent = t.Parent;
            if (parent == null)
            {
                body.PhysicsLocalPosition = position;
                body.PhysicsLocalRotation = rotation;
            }
            else
            {
                body.PhysicsLocalPosition = parent.InverseTransformPoint(position);
                body.PhysicsLocalRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            }
        }

        var drawnPosition = Vector3.Lerp(from, position, alpha);
        var drawnRotation = Quaternion.Normalize(Quaternion.Slerp(fromRotation, rotation, alpha));
        if (!PhysicsMath.IsFinite(drawnPosition) || !PhysicsMath.IsFinite(drawnRotation))
        {
            return;
        }

        t.Position = drawnPosition;
        t.Rotation = drawnRotation;
        body.DrawnLocalPosition = t.LocalPosition;
        body.DrawnLocalRotation = t.LocalRotation;
        body.DrawnStep = _stepIndex;
        body.DrawnAlpha = alpha;
        body.ShowsInterpolatedPose = true;
    }

    private bool AnyShowsInterpolatedPose()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].ShowsInterpolatedPose)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Writing one transform moves its children, which may be bodies too; a body left untouched
    /// by code before a pass is still untouched by code after it.
    /// </summary>
    private void MarkUnmovedBodies()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].UnmovedBeforePass = _bodies[i].TransformUnmoved;
        }
    }

    private void RestampUnmovedBodies()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.UnmovedBeforePass)
            {
                body.WrittenVersion = body.Transform.Version;
            }
        }
    }
}
