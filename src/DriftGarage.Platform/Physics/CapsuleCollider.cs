/*
 * Describes a capsule by centre, radius, full height and axis, and answers the shape queries that
 * Collider declares. WorldSegment reduces it to a world-space segment and radius, from which
 * bounds, raycast and closest point are worked out. TryGetLocalVolume derives the same measures
 * from a scale vector for the convex volume, so a change to the sizing rules has to be made in
 * both.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Physics;

/// <summary>A capsule: <see cref="Height"/> is the full length including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.YAxis;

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
            _radius = float.IsFinite(value) ? MathF.Abs(value) : 0.5f;
            MarkShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = float.IsFinite(value) ? MathF.Abs(value) : 2f;
            MarkShapeChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            // A number cast to the enum without a matching member falls back to the Y axis.
            _direction = Enum.IsDefined(value) ? value : CapsuleDirection.YAxis;
            MarkShapeChanged();
        }
    }

    /// <summary>World radius and the two centres of the caps' spheres.</summary>
    internal void WorldSegment(Matrix4x4 localToWorld, out Vector3 a, out Vector3 b, out float radius)
    {
        var axis = _direction switch
        {
            CapsuleDirection.XAxis => Vector3.UnitX,
            CapsuleDirection.ZAxis => Vector3.UnitZ,
            _ => Vector3.UnitY,
        };
        var scale = PhysicsMath.AxisScales(localToWorld);
        var axisScale = Vector3.Dot(scale, axis);
        // A capsule's cross-section must stay round, so the larger of the two scales across the
        // axis is used: scale (1, 1, 3) on a Y capsule triples the radius.
        var radialScale = _direction switch
        {
            CapsuleDirection.XAxis => MathF.Max(scale.Y, scale.Z),
            CapsuleDirection.ZAxis => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        radius = _radius * radialScale;
        // Half the distance between the cap centres. Height 2 and radius 0.5 unscaled give 1 - 0.5
        // = 0.5; if the radius grows to 1.5, the result is clamped to 0 and the capsule becomes a
        // sphere.
        var half = MathF.Max(0f, (_height * axisScale * 0.5f) - radius);
        var c = Vector3.Transform(_center, localToWorld);
        // Normalized because half already includes the axis scale, which would otherwise count
        // twice.
        var dir = Vector3.Normalize(Vector3.TransformNormal(axis, localToWorld));
        a = c - (dir * half);
        b = c + (dir * half);
    }

    internal override bool TryGetLocalVolume(Vector3 scale, out ConvexVolume volume)
    {
        // Sizes use the absolute scale so that mirroring can't make a radius negative; Position
        // below uses the signed one.
        var a = Vector3.Abs(scale);
        // The unrotated volume runs along Y. A turn of -90 degrees about Z takes +Y to +X, and +90
        // degrees about X takes +Y to +Z.
        var (axisScale, radialScale, align) = _direction switch
        {
            CapsuleDirection.XAxis => (a.X, MathF.Max(a.Y, a.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)),
            CapsuleDirection.ZAxis => (a.Z, MathF.Max(a.X, a.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (a.Y, MathF.Max(a.X, a.Z), Quaternion.Identity),
        };
        var radius = _radius * radialScale;
        volume = new ConvexVolume
        {
            Kind = VolumeKind.Capsule,
            Position = _center * scale,
            Rotation = align,
            Radius = radius,
            HalfLength = MathF.Max(0f, (_height * axisScale * 0.5f) - radius),
        };
        return true;
    }

    internal override Bounds ComputeWorldBounds(Matrix4x4 localToWorld)
    {
        WorldSegment(localToWorld, out var a, out var b, out var r);
        // The box around both cap centres, grown by the radius on every side, encloses the caps at
        // any tilt.
        return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        WorldSegment(Transform.LocalToWorldMatrix, out var a, out var b, out var r);
        return PhysicsMath.RaycastCapsule(a, b, r, origin, direction, maxDistance, ref hit);
    }

    internal override Vector3 ClosestPointWorld(Vector3 position)
    {
        WorldSegment(Transform.LocalToWorldMatrix, out var a, out var b, out var r);
        // A capsule is every point within r of its segment, so the nearest segment point serves as
        // the centre of a sphere test.
        var onSegment = PhysicsMath.ClosestPointOnSegment(a, b, position);
        return PhysicsMath.ClosestPointSphere(onSegment, r, position);
    }
}
