/*
 * Finds the car's wheels, derives its default balance from where they sit, and puts the car
 * upright on request. Awake runs CollectWheels to fill the corner fields and _wheels; Start may
 * then call DefaultCenterOfMass, which needs that list. ResetCar runs on the player's reset key
 * and uses FindGroundBelow and RestHeight to pick a height. Wheel positions are read in the car's
 * local space, with X to the right and Z forward.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using PhysicsWorld = DriftGarage.Platform.Physics.Physics;

namespace DriftGarage.Platform.Vehicle;

public sealed partial class VehicleController
{
    /// <summary>Puts the car back on its wheels where it is, facing its current heading, at rest.</summary>
    public void ResetCar()
    {
        // Either axis being frozen is enough to skip the reset.
        if (_body != null && (_body.Constraints & (RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ)) != 0)
        {
            return; // held in place (the garage's turntable): nothing to get unstuck from
        }

        var heading = Transform.Forward;
        heading.Y = 0f;
        // A car standing on its nose or tail has no flat heading, but its up axis then lies level
        // and gives a direction.
        if (heading.LengthSquared() < 1e-4f)
        {
            heading = Transform.Up;
            heading.Y = 0f;
        }

        var rotation = heading.LengthSquared() < 1e-4f ? Quaternion.Identity : Rotation.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
        var position = Transform.Position;
        var target = position + Vector3.UnitY;
        // The ray starts 3 m up so it still finds the surface when the car has sunk into it.
        // Without a hit the car is just lifted by one metre.
        if (FindGroundBelow(position + (Vector3.UnitY * 3f), out var groundY))
        {
            target.Y = groundY + RestHeight() + 0.25f;
        }

        Transform.SetPositionAndRotation(target, rotation);
        if (_body != null)
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }

        foreach (var wheel in _wheels)
        {
            wheel.ResetState();
        }

        _steer = 0f;
        IsReversing = false;
        // Gear, target and timer are cleared together; a shift still running would otherwise end
        // after the reset and put the car in its old target gear.
        _gear = 1;
        _targetGear = 1;
        _shiftTimer = 0f;
        PhysicsWorld.SyncTransforms();
    }

    private void CollectWheels()
    {
        var found = GetComponentsInChildren<VehicleWheel>(includeInactive: true);
        // Corners already wired are kept, as AssignCorners fills only the empty ones.
        if (FrontLeftWheel == null || FrontRightWheel == null || RearLeftWheel == null || RearRightWheel == null)
        {
            AssignCorners(found);
        }

        var list = new List<VehicleWheel>(4);
        foreach (var wheel in new[] { FrontLeftWheel, FrontRightWheel, RearLeftWheel, RearRightWheel })
        {
            // A wheel wired to two corners must be listed once, or FixedUpdate would step it and
            // apply its force twice.
            if (wheel != null && !list.Contains(wheel))
            {
                list.Add(wheel);
            }
        }

        foreach (var wheel in found)
        {
            if (!list.Contains(wheel))
            {
                list.Add(wheel);
            }
        }

        foreach (var wheel in list)
        {
            // AntiRollBar takes its stiffness through this link and does nothing while it is null.
            wheel.Controller = this;
        }

        _wheels = list.ToArray();
    }

    private void AssignCorners(VehicleWheel[] wheels)
    {
        // Wheels not wired by the template are placed by where they sit on the car.
        var maxZ = float.NegativeInfinity;
        var minZ = float.PositiveInfinity;
        foreach (var wheel in wheels)
        {
            var local = Transform.InverseTransformPoint(wheel.Transform.Position);
            maxZ = MathF.Max(maxZ, local.Z);
            minZ = MathF.Min(minZ, local.Z);
        }

        // Front and rear split halfway between the outermost wheels, not at the car's origin:
        // wheels at Z 1.4 and -1.2 split at 0.1. When two wheels claim one corner the first keeps
        // it, and the other still joins _wheels as an extra.
        var middle = (maxZ + minZ) * 0.5f;
        foreach (var wheel in wheels)
        {
            var local = Transform.InverseTransformPoint(wheel.Transform.Position);
            var front = local.Z >= middle;
            var left = local.X < 0f;
            if (front && left)
            {
                FrontLeftWheel ??= wheel;
            }
            else if (front)
            {
                FrontRightWheel ??= wheel;
            }
            else if (left)
            {
                RearLeftWheel ??= wheel;
            }
            else
            {
                RearRightWheel ??= wheel;
            }
        }
    }

    private Vector3 DefaultCenterOfMass()
    {
        if (_wheels.Length == 0)
        {
            return new Vector3(0f, -0.2f, 0f);
        }

        var sum = Vector3.Zero;
        foreach (var wheel in _wheels)
        {
            var local = Transform.InverseTransformPoint(wheel.Transform.Position);
            // Half the suspension travel below the mount stands in for the axle height. A mount at
            // 0.1 with 0.2 of travel gives 0, and the centre of mass sits 0.05 above that; X stays
            // 0 so uneven wheels cannot pull the balance sideways.
            sum += local - new Vector3(0f, wheel.SuspensionDistance * 0.5f, 0f);
        }

        var mean = sum / _wheels.Length;
        return new Vector3(0f, mean.Y + 0.05f, mean.Z);
    }

    private float RestHeight()
    {
        var height = 0.5f;
        foreach (var wheel in _wheels)
        {
            var local = Transform.InverseTransformPoint(wheel.Transform.Position);
            // The wheel that needs the most room decides, so none starts in the ground: a mount at
            // -0.2, radius 0.35 and travel 0.2 give 0.65. The result is at least 0.5.
            height = MathF.Max(height, -local.Y + wheel.Radius + (wheel.SuspensionDistance * 0.5f));
        }

        return height;
    }

    private bool FindGroundBelow(Vector3 origin, out float groundY)
    {
        groundY = 0f;
        // All hits are needed because the ray starts above the car and may meet its own body
        // first.
        var hits = PhysicsWorld.RaycastAll(origin, -Vector3.UnitY, 20f, LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        var best = float.PositiveInfinity;
        foreach (var hit in hits)
        {
            if (hit.Collider?.AttachedRigidbody is { } hitBody && hitBody == _body)
            {
                continue;
            }

            // Keeps the nearest remaining hit whatever order they come in; other bodies count as
            // ground too.
            if (hit.Distance < best)
            {
                best = hit.Distance;
                groundY = hit.Point.Y;
            }
        }

        return best < float.PositiveInfinity;
    }
}
