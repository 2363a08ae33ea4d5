/*
 * Keeps a local centre and radius and answers the collider's geometric queries from them. Bounds,
 * raycast and closest point take the centre through the local-to-world matrix and use WorldRadius,
 * while TryGetLocalVolume applies the scale alone, leaving rotation and position out. Both setters
 * call MarkShapeChanged after storing.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Physics;

/// <summary>A sphere in the object's local space; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = PhysicsMath.Finite(value, Vector3.Zero);
            MarkShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            // A negative radius is stored as its magnitude, so -2 becomes 2; NaN or infinity
            // resets it to 0.5 instead of keeping the old value.
            _radius = float.IsFinite(value) ? MathF.Abs(value) : 0.5f;
            MarkShapeChanged();
        }
    }

    internal float WorldRadius(Matrix4x4 localToWorld) => _radius * PhysicsMath.MaxAxisScale(localToWorld);

    internal override Bounds ComputeWorldBounds(Matrix4x4 localToWorld)
    {
        var c = Vector3.Transform(_center, localToWorld);
        return new Bounds(c, new Vector3(2f * WorldRadius(localToWorld)));
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var m = Transform.LocalToWorldMatrix;
        return PhysicsMath.RaycastSphere(Vector3.Transform(_center, m), WorldRadius(m), origin, direction, maxDistance, ref hit);
    }

    internal override bool TryGetLocalVolume(Vector3 scale, out ConvexVolume volume)
    {
        var a = Vector3.Abs(scale);
        // The centre is scaled per axis, sign included, but the radius needs one magnitude: 0.5
        // under scale (1, -3, 2) becomes 1.5.
        volume = new ConvexVolume
        {
            Kind = VolumeKind.Sphere,
            Position = _center * scale,
            Rotation = Quaternion.Identity,
            Radius = _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)),
        };
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 position)
    {
        var m = Transform.LocalToWorldMatrix;
        return PhysicsMath.ClosestPointSphere(Vector3.Transform(_center, m), WorldRadius(m), position);
    }
}
