/*
 * Describes a box by centre and edge lengths in local space, and answers the shape queries that
 * Collider declares. Bounds, raycast and closest point pass the unscaled box with the full matrix
 * to PhysicsMath, while TryGetLocalVolume bakes the scale in itself. Both setters bump
 * ShapeVersion, even when the value is unchanged.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Physics;

/// <summary>A box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = PhysicsMath.Finite(value, Vector3.Zero);
            MarkShapeChanged();
        }
    }

    /// <summary>Edge lengths in local units; negative values are taken as their size.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(PhysicsMath.Finite(value, Vector3.One));
            MarkShapeChanged();
        }
    }

    internal override Bounds ComputeWorldBounds(Matrix4x4 localToWorld) =>
        PhysicsMath.TransformBox(localToWorld, _center, _size * 0.5f);

    internal override bool RaycastWorld(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit) =>
        PhysicsMath.RaycastOrientedBox(Transform.LocalToWorldMatrix, _center, _size * 0.5f, origin, direction, maxDistance, ref hit);

    internal override bool TryGetLocalVolume(Vector3 scale, out ConvexVolume volume)
    {
        // The centre keeps the sign of the scale so a mirrored object moves it across, but extents
        // must not be negative: size (2, 1, 4) at scale (-1, 2, 1) gives half extents (1, 1, 2).
        volume = new ConvexVolume
        {
            Kind = VolumeKind.Box,
            Position = _center * scale,
            Rotation = Quaternion.Identity,
            HalfExtents = Vector3.Abs(_size * scale) * 0.5f,
        };
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 position) =>
        PhysicsMath.ClosestPointOrientedBox(Transform.LocalToWorldMatrix, _center, _size * 0.5f, position);
}
