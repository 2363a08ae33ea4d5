/*
 * Answers overlap tests and moving-sphere tests for a box, sphere or capsule by building the
 * matching Jitter support shape and passing it to NarrowPhase. Kind picks which size fields are
 * read, and any kind other than Box or Sphere is taken as a capsule. Overlap resolves the first
 * volume's shape and hands it to With, which resolves the second; the triangle and sweep methods
 * build their own shapes. Each test runs in coordinates shifted so that one volume's position is
 * zero, and the sweeps shift the touching point back to world space.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace DriftGarage.Platform.Physics;

/// <summary>A convex collider in world space, for overlap tests (triggers, sphere queries).</summary>
internal struct ConvexVolume
{
    /// <summary>
    /// Set this together with the sizes it needs: HalfExtents for a box, Radius for a sphere,
    /// Radius and HalfLength for a capsule. The other size fields are ignored.
    /// </summary>
    public VolumeKind Kind;
    public Vector3 Position;
    public Quaternion Rotation;

    /// <summary>Box half extents.</summary>
    public Vector3 HalfExtents;

    /// <summary>Sphere or capsule radius.</summary>
    public float Radius;

    /// <summary>Half the capsule's segment (along the rotation's Y axis).</summary>
    public float HalfLength;

    /// <summary>
    /// Floor for half extents and radii, so a flat or zero-size collider still has some thickness
    /// in the narrow phase. Half extents (1, 0, 1) become (1, 0.0001, 1).
    /// </summary>
    private const float MinimumSize = 1e-4f;

    public static bool Overlap(in ConvexVolume a, in ConvexVolume b)
    {
        // Work around a's position so far-away worlds keep their precision.
        var origin = a.Position;
        // With a at (10000, 0, 0) and b at (10002, 0, 0), the test runs at (0, 0, 0) and (2, 0,
        // 0). Splitting the choice of shape between here and With covers nine pairings with three
        // cases in each.
        return a.Kind switch
        {
            VolumeKind.Box => With(SupportPrimitives.CreateBox(Safe(a.HalfExtents)), a.Rotation, a.Position - origin, b, origin),
            VolumeKind.Sphere => With(SupportPrimitives.CreateSphere(Safe(a.Radius)), a.Rotation, a.Position - origin, b, origin),
            _ => With(SupportPrimitives.CreateCapsule(Safe(a.Radius), a.HalfLength), a.Rotation, a.Position - origin, b, origin),
        };
    }

    /// <summary>Whether the triangle (world corners) touches the volume.</summary>
    public readonly bool OverlapsTriangle(Vector3 p0, Vector3 p1, Vector3 p2)
    {
        // The corners are already in world space, so the triangle takes the identity rotation
        // while the volume keeps its own. Subtracting Position puts the volume at zero, which is
        // why both positions passed below are zero.
        var tri = new TriangleSupport(p0 - Position, p1 - Position, p2 - Position);
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        JQuaternion rotation = Rotation;
        switch (Kind)
        {
            case VolumeKind.Box:
                {
                    var box = SupportPrimitives.CreateBox(Safe(HalfExtents));
                    return NarrowPhase.Overlap(in tri, in box, in identity, in rotation, in zero, in zero);
                }

            case VolumeKind.Sphere:
                {
                    var sphere = SupportPrimitives.CreateSphere(Safe(Radius));
                    return NarrowPhase.Overlap(in tri, in sphere, in identity, in rotation, in zero, in zero);
                }

            default:
                {
                    var capsule = SupportPrimitives.CreateCapsule(Safe(Radius), HalfLength);
                    return NarrowPhase.Overlap(in tri, in capsule, in identity, in rotation, in zero, in zero);
                }
        }
    }

    /// <summary>Moves this sphere along the unit <paramref name="direction"/>: distance to the first touch of <paramref name="target"/>, and the touching point on it.</summary>
    public readonly bool Sweep(Vector3 direction, in ConvexVolume target, out float distance, out Vector3 point)
    {
        // Only Radius and Position of this volume are read and Kind is not checked, so the caller
        // must hold a sphere. Its rotation stays identity because turning a sphere changes
        // nothing.
        var sphere = SupportPrimitives.CreateSphere(Safe(Radius));
        var origin = Position;
        JQuaternion identity = JQuaternion.Identity;
        JQuaternion qb = target.Rotation;
        JVector pa = JVector.Zero;
        JVector pb = target.Position - origin;
        // The sphere moves by direction per unit of lambda, so lambda is a distance only when
        // direction has length 1. With length 2, a touch 6 away would come back as 3.
        JVector sweepA = direction;
        JVector sweepB = JVector.Zero;
        bool hit;
        JVector pointA, pointB, normal;
        float lambda;
        switch (target.Kind)
        {
            case VolumeKind.Box:
                {
                    var box = SupportPrimitives.CreateBox(Safe(target.HalfExtents));
                    hit = NarrowPhase.Sweep(in sphere, in box, in identity, in qb, in pa, in pb, in sweepA, in sweepB, out pointA, out pointB, out normal, out lambda);
                    break;
                }

            case VolumeKind.Sphere:
                {
                    var other = SupportPrimitives.CreateSphere(Safe(target.Radius));
                    hit = NarrowPhase.Sweep(in sphere, in other, in identity, in qb, in pa, in pb, in sweepA, in sweepB, out pointA, out pointB, out normal, out lambda);
                    break;
                }

            default:
                {
                    var capsule = SupportPrimitives.CreateCapsule(Safe(target.Radius), target.HalfLength);
                    hit = NarrowPhase.Sweep(in sphere, in capsule, in identity, in qb, in pa, in pb, in sweepA, in sweepB, out pointA, out pointB, out normal, out lambda);
                    break;
                }
        }

        // Both outputs are written on a miss too, so read them only when the method returns true.
        distance = lambda;
        point = (Vector3)pointB + origin;
        return hit && float.IsFinite(lambda);
    }

    /// <summary>As <see cref="Sweep"/>, against one triangle (world corners).</summary>
    public readonly bool SweepTriangle(Vector3 direction, Vector3 p0, Vector3 p1, Vector3 p2, out float distance, out Vector3 point)
    {
        var sphere = SupportPrimitives.CreateSphere(Safe(Radius));
        var origin = Position;
        // The corners are taken relative to the sphere's start, so both shapes can be passed with
        // zero position and identity rotation.
        var tri = new TriangleSupport(p0 - origin, p1 - origin, p2 - origin);
        JQuaternion identity = JQuaternion.Identity;
        JVector zero = JVector.Zero;
        JVector sweepA = direction;
        var hit = NarrowPhase.Sweep(in sphere, in tri, in identity, in identity, in zero, in zero, in sweepA, in zero, out _, out var pointB, out _, out var lambda);
        distance = lambda;
        point = (Vector3)pointB + origin;
        return hit && float.IsFinite(lambda);
    }

    /// <summary>
    /// Finishes the pairing begun in Overlap. positionA must already be relative to origin, while b
    /// still holds its world position and is shifted here.
    /// </summary>
    private static bool With<TA>(TA shapeA, Quaternion rotationA, Vector3 positionA, in ConvexVolume b, Vector3 origin)
        where TA : struct, ISupportMappable
    {
        JQuaternion qa = rotationA;
        JQuaternion qb = b.Rotation;
        JVector pa = positionA;
        JVector pb = b.Position - origin;
        switch (b.Kind)
        {
            case VolumeKind.Box:
                {
                    var box = SupportPrimitives.CreateBox(Safe(b.HalfExtents));
                    return NarrowPhase.Overlap(in shapeA, in box, in qa, in qb, in pa, in pb);
                }

            case VolumeKind.Sphere:
                {
                    var sphere = SupportPrimitives.CreateSphere(Safe(b.Radius));
                    return NarrowPhase.Overlap(in shapeA, in sphere, in qa, in qb, in pa, in pb);
                }

            default:
                {
                    var capsule = SupportPrimitives.CreateCapsule(Safe(b.Radius), b.HalfLength);
                    return NarrowPhase.Overlap(in shapeA, in capsule, in qa, in qb, in pa, in pb);
                }
        }
    }

    private static JVector Safe(Vector3 halfExtents) => Vector3.Max(halfExtents, new Vector3(MinimumSize));

    private static float Safe(float radius) => MathF.Max(radius, MinimumSize);
}
