using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Platform.Vehicle;

public sealed partial class VehicleController
{
    private static void AntiRollBar(Rigidbody body, VehicleWheel? left, VehicleWheel? right, Vector3 up)
    {
        if (left == null || right == null || left.Controller == null)
        {
            return;
        }

        var stiffness = Sane(left.Controller.AntiRoll, 0f, 1e6f, 0f);
        var travelLeft = left.IsGrounded ? 1f - left.Compression : 1f;
        var travelRight = right.IsGrounded ? 1f - right.Compression : 1f;
        var force = (travelLeft - travelRight) * stiffness;
        if (left.IsGrounded)
        {
            body.AddForceAtPosition(up * -force, left.Transform.Position);
        }

        if (right.IsGrounded)
        {
            body.AddForceAtPosition(up * force, right.Transform.Position);
        }
    }

    private void PowerSlideRear(Rigidbody body, VehicleWheel? wheel, Vector3 forward)
    {
        var share = Sane(PowerSlide, 0f, 0.9f, 0f) * ThrottleInput;
        if (share <= 0f || IsReversing || wheel == null || !wheel.IsGrounded || IsDriven(wheel))
        {
            return; // a driven rear loosens by its own wheelspin
        }

        // Only a tyre past the peak of its curve: on grip the car drives as it always does.
        var slip = wheel.SidewaysSlip;
        var curve = wheel.SidewaysFriction;
        if (MathF.Abs(slip) <= curve.ExtremumSlip)
        {
            return;
        }

        var normal = wheel.GroundHit.Normal;
        var ahead = forward - (normal * Vector3.Dot(forward, normal));
        if (ahead.LengthSquared() < 1e-6f)
        {
            return;
        }

        // Along the slide, undoing that share of what the tyre holds against it.
        var sideways = Vector3.Cross(normal, Vector3.Normalize(ahead));
        var force = share * wheel.SuspensionForce * curve.Evaluate(slip);
        body.AddForceAtPosition(sideways * MathF.CopySign(force, slip), wheel.GroundHit.Point + (normal * wheel.ForceAppPointDistance));
    }

    private void Steer(float dt, float speedKmh, Vector3 velocity, Vector3 forward)
    {
        var lockAngle = Sane(SteerAngle, 0f, 80f, 36f);
        if (SteeringSensitivity)
        {
            var t = Math.Clamp(speedKmh / Sane(HighSpeedSteerAngleAtSpeed, 1f, 1000f, 130f), 0f, 1f);
            lockAngle += (Sane(HighSpeedSteerAngle, 0f, 80f, 14f) - lockAngle) * t;
        }

        var target = SteerInput * lockAngle;
        if (CounterSteering && velocity.LengthSquared() > 9f)
        {
            // Steer into the slide: the angle between heading and travel, as seen from the car.
            var right = Transform.Right;
            var slip = MathF.Atan2(Vector3.Dot(velocity, right), MathF.Abs(Vector3.Dot(velocity, forward))) * Mathf.Rad2Deg;
            if (MathF.Abs(slip) > 4f)
            {
                target += slip * 0.4f;
            }
        }

        var full = Sane(SteerAngle, 0f, 80f, 36f);
        target = Math.Clamp(target, -full, full);
        _steer = Mathf.MoveTowards(_steer, target, Sane(SteeringRate, 1f, 10000f, 240f) * dt);
    }

    private void Assists(Rigidbody body, Vector3 velocity, Vector3 forward, Vector3 up, float speedKmh, float dt)
    {
        var flat = velocity - (up * Vector3.Dot(velocity, up));
        if (flat.LengthSquared() < 4f)
        {
            return;
        }

        // Slip angle of the whole car: positive when it travels to the right of where it points.
        var slip = VectorMath.SignedAngle(forward, flat, up);
        var yawRate = Vector3.Dot(body.AngularVelocity, up);
        var stability = Sane(DriftStability, 0f, 1f, 0f);
        if (stability > 0f && MathF.Abs(slip) > 15f && slip * yawRate < 0f)
        {
            // Sliding to the right while turning left (or the reverse) swings the tail further out.
            var share = Math.Clamp((MathF.Abs(slip) - 15f) / 30f, 0f, 1f);
            body.AddTorque(-up * (yawRate * stability * share * 6f), ForceMode.Acceleration);
        }

        if (Vector3.Dot(flat, forward) <= 0f)
        {
            return;
        }

        if (SteeringHelper && speedKmh > 5f)
        {
            // Turn the direction of travel a little towards the heading every step.
            var turn = Quaternion.CreateFromAxisAngle(up, -slip * Mathf.Deg2Rad * MathF.Min(1f, 2.5f * dt));
            body.Velocity = Vector3.Transform(flat, turn) + (up * Vector3.Dot(velocity, up));
        }

        if (Esp && speedKmh > 20f && MathF.Abs(slip) > 12f)
        {
            body.AddTorque(-up * (yawRate * 3f), ForceMode.Acceleration);
        }
    }
}
