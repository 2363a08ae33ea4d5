/*
 * Computes ray hits, closest points and world boxes for boxes, spheres, capsules and triangles
 * without keeping any state. Box methods first split a matrix into unit axes and scaled half
 * extents with OrientedBox, then work in that frame. Ray methods return false on a miss and, where
 * they take a RaycastHit by reference, write only its point, normal and distance on a hit. The
 * sphere solver expects a unit direction, and the capsule method inherits that need because it
 * tests its two end spheres with it.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Physics;

/// <summary>Shape geometry shared by the colliders and queries (all in world space, allocation-free).</summary>
internal static class PhysicsMath
{
    /// <summary>
    /// Replaces the whole vector when a single component is NaN or infinite; good components are
    /// not mixed with the fallback's.
    /// </summary>
    public static Vector3 Finite(Vector3 v, Vector3 fallback) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : fallback;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Tests only for NaN and infinity; a zero or unnormalised quaternion passes.
    /// </summary>
    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Lengths of the matrix's three basis rows (the scale along each local axis).</summary>
    public static Vector3 AxisScales(Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    /// <summary>
    /// Works on row lengths, so mirroring does not matter: a scale of (-2, 1, 1) gives 2.
    /// </summary>
    public static float MaxAxisScale(Matrix4x4 m)
    {
        var s = AxisScales(m);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    /// <summary>World box of a local box (centre, half extents) under <paramref name="m"/>.</summary>
    public static Bounds TransformBox(Matrix4x4 m, Vector3 center, Vector3 extents)
    {
        // Row-vector convention: the rows are the images of the local axes. Each world half extent
        // sums the absolute share of all three local extents, since the signs that reach furthest
        // can always be chosen. A unit-extent cube turned 45° about Y gets 0.707 + 0.707 = 1.414
        // along world X.
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            (MathF.Abs(m.M11) * extents.X) + (MathF.Abs(m.M21) * extents.Y) + (MathF.Abs(m.M31) * extents.Z),
            (MathF.Abs(m.M12) * extents.X) + (MathF.Abs(m.M22) * extents.Y) + (MathF.Abs(m.M32) * extents.Z),
            (MathF.Abs(m.M13) * extents.X) + (MathF.Abs(m.M23) * extents.Y) + (MathF.Abs(m.M33) * extents.Z));
        // Bounds is given the full size here, hence the doubling of the half extents.
        return new Bounds(c, e * 2f);
    }

    /// <summary>Splits a local-to-world matrix into an orthonormal frame and the box's world half extents.</summary>
    public static void OrientedBox(Matrix4x4 m, Vector3 center, Vector3 extents, out Vector3 worldCenter, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 halfSize)
    {
        worldCenter = Vector3.Transform(center, m);
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var sx = x.Length();
        var sy = y.Length();
        var sz = z.Length();
        // An axis scaled to almost nothing has no usable direction, so dividing would give NaN or
        // huge values. The matching unit axis stands in, and the half size on that axis stays
        // close to zero.
        ax = sx > 1e-12f ? x / sx : Vector3.UnitX;
        ay = sy > 1e-12f ? y / sy : Vector3.UnitY;
        az = sz > 1e-12f ? z / sz : Vector3.UnitZ;
        halfSize = new Vector3(extents.X * sx, extents.Y * sy, extents.Z * sz);
    }

    /// <summary>
    /// Moves the ray into the box's frame, where the box is axis-aligned from -h to h, and lets
    /// RaySlab solve it. The hit is left untouched on a miss.
    /// </summary>
    public static bool RaycastOrientedBox(Matrix4x4 m, Vector3 center, Vector3 extents, Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        OrientedBox(m, center, extents, out var c, out var ax, out var ay, out var az, out var h);
        var rel = origin - c;
        // Projecting on unit axes keeps lengths, so the t found in the box's frame is also valid
        // along the world ray and needs no rescaling.
        var o = new Vector3(Vector3.Dot(rel, ax), Vector3.Dot(rel, ay), Vector3.Dot(rel, az));
        var d = new Vector3(Vector3.Dot(direction, ax), Vector3.Dot(direction, ay), Vector3.Dot(direction, az));
        if (!RaySlab(o, d, -h, h, maxDistance, out var t, out var axis, out var sign))
        {
            return false;
        }

        var n = axis switch
        {
            0 => ax,
            1 => ay,
            _ => az,
        };
        // The sign from RaySlab picks the face on the side the ray came from, so the normal faces
        // against the ray.
        hit.Point = origin + (direction * t);
        hit.Normal = n * sign;
        hit.Distance = t;
        return true;
    }

    /// <summary>Ray against an axis-aligned box; a ray starting inside reports no hit (as surfaces are hit from outside).</summary>
    public static bool RaySlab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance, out float t, out int axis, out float sign)
    {
        // The ray is inside the box for t from tMin to tMax, narrowed axis by axis. Starting at 0
        // and maxDistance rejects boxes behind the origin or out of reach. For o = (-5, 0, 0), d =
        // (1, 0, 0) and a box from -1 to 1, X gives 4 and 6, so t = 4, axis = 0 and sign = -1.
        var tMin = 0f;
        var tMax = maxDistance;
        axis = -1;
        sign = 0f;
        t = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = Component(o, i);
            var di = Component(d, i);
            var lo = Component(min, i);
            var hi = Component(max, i);
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside them, otherwise the axis sets no limit. This also avoids dividing by zero.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi)
                {
                    return false;
                }

                continue;
            }

            var inv = 1f / di;
            var t1 = (lo - oi) * inv;
            var t2 = (hi - oi) * inv;
            var s = -1f;
            // A negative direction meets the high face first, so the distances are swapped and the
            // normal points to the positive side.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }

            // The latest entry over the axes is where the ray really enters the box, so its axis
            // supplies the normal.
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }

            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        // No entry lay ahead of the origin, so the ray starts inside the box or on the face it
        // enters by.
        if (axis < 0)
        {
            return false;
        }

        t = tMin;
        return true;
    }

    /// <summary>
    /// Clamps the point's coordinates in the box's frame and rebuilds the world position. A point
    /// inside is not changed by the clamps. The extents must not be negative, since Math.Clamp
    /// throws when its minimum exceeds its maximum.
    /// </summary>
    public static Vector3 ClosestPointOrientedBox(Matrix4x4 m, Vector3 center, Vector3 extents, Vector3 p)
    {
        OrientedBox(m, center, extents, out var c, out var ax, out var ay, out var az, out var h);
        var rel = p - c;
        var x = Math.Clamp(Vector3.Dot(rel, ax), -h.X, h.X);
        var y = Math.Clamp(Vector3.Dot(rel, ay), -h.Y, h.Y);
        var z = Math.Clamp(Vector3.Dot(rel, az), -h.Z, h.Z);
        return c + (ax * x) + (ay * y) + (az * z);
    }

    /// <summary>
    /// Solves t² + 2bt + c = 0, which holds only for a unit direction. With radius 1 at the origin
    /// and a ray from (-5, 0, 0) along +X, b = -5, c = 24 and disc = 1, so t = 5 - 1 = 4.
    /// </summary>
    public static bool RaycastSphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var m = origin - center;
        var b = Vector3.Dot(m, direction);
        var c = Vector3.Dot(m, m) - (radius * radius);
        // The origin is inside or on the sphere, which counts as no hit.
        if (c <= 0f)
        {
            return false;
        }

        // The origin is outside and the ray leads away from the centre, so no point ahead can
        // touch.
        if (b > 0f)
        {
            return false;
        }

        var disc = (b * b) - c;
        if (disc < 0f)
        {
            return false;
        }

        // The smaller root is the near side, where the ray enters.
        var t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance)
        {
            return false;
        }

        hit.Point = origin + (direction * t);
        hit.Normal = Vector3.Normalize(hit.Point - center);
        hit.Distance = t;
        return true;
    }

    public static Vector3 ClosestPointSphere(Vector3 center, float radius, Vector3 p)
    {
        var d = p - center;
        var len = d.Length();
        // Returning p for inside points also covers p at the centre, where the division would be
        // by zero.
        return len <= radius ? p : center + (d * (radius / len));
    }

    public static Vector3 ClosestPointOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Both ends nearly coincide, so there is no direction to project on and a stands for the
        // whole segment.
        if (len2 < 1e-12f)
        {
            return a;
        }

        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>
    /// Takes the nearest of three candidates: the spheres around a and b, and the side of the
    /// cylinder between them. For a = (0, 0, 0), b = (0, 2, 0), radius 1 and a ray from (-5, 1, 0)
    /// along +X, each sphere gives t = 5, but the side gives t = 4 and wins.
    /// </summary>
    public static bool RaycastCapsule(Vector3 a, Vector3 b, float radius, Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var best = float.MaxValue;
        var found = false;
        var tmp = default(RaycastHit);
        if (RaycastSphere(a, radius, origin, direction, maxDistance, ref tmp) && tmp.Distance < best)
        {
            best = tmp.Distance;
            hit = Merge(hit, tmp);
            found = true;
        }

        if (RaycastSphere(b, radius, origin, direction, maxDistance, ref tmp) && tmp.Distance < best)
        {
            best = tmp.Distance;
            hit = Merge(hit, tmp);
            found = true;
        }

        // Cylinder part: solve in the plane perpendicular to the axis.
        var axis = b - a;
        var len = axis.Length();
        if (len > 1e-6f)
        {
            var u = axis / len;
            var m = origin - a;
            // Removing the part along the axis leaves a ray against a circle. The remaining
            // direction is generally shorter than 1, so the quadratic needs its leading term qa.
            var dPerp = direction - (u * Vector3.Dot(direction, u));
            var mPerp = m - (u * Vector3.Dot(m, u));
            var qa = dPerp.LengthSquared();
            var qb = 2f * Vector3.Dot(dPerp, mPerp);
            var qc = mPerp.LengthSquared() - (radius * radius);
            // With qa near zero the ray runs along the axis and cannot cross the side; with qc at
            // or below zero it starts within the endless cylinder.
            if (qa > 1e-12f && qc > 0f)
            {
                var disc = (qb * qb) - (4f * qa * qc);
                if (disc >= 0f)
                {
                    var t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                    if (t >= 0f && t <= maxDistance && t < best)
                    {
                        var p = origin + (direction * t);
                        var s = Vector3.Dot(p - a, u);
                        // The quadratic describes an endless cylinder, so hits beyond either end
                        // are dropped and left to the spheres.
                        if (s >= 0f && s <= len)
                        {
                            hit.Point = p;
                            hit.Normal = Vector3.Normalize(p - (a + (u * s)));
                            hit.Distance = t;
                            found = true;
                        }
                    }
                }
            }
        }

        return found;
    }

    /// <summary>Möller–Trumbore, two-sided. <paramref name="u"/>, <paramref name="v"/> weigh the second and third corner.</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
    {
        // A false result may leave u or v partly computed, so callers should read the outputs only
        // on true. There is no distance limit here; comparing t with a maximum is up to the
        // caller.
        t = u = v = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        // The ray lies parallel to the triangle's plane or the triangle has no area. Testing the
        // absolute value is what lets both sides be hit.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }

        var inv = 1f / det;
        var s = origin - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        // For a = (0, 0, 0), b = (1, 0, 0), c = (0, 1, 0) and a ray from (0.25, 0.5, -3) along +Z,
        // this gives u = 0.25, v = 0.5 and t = 3. The first corner weighs the rest, 0.25.
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    /// <summary>Closest point of triangle abc to p (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Finds which region of the triangle p projects to: a corner, an edge or the face. The
        // tests depend on their order and reuse earlier dot products, so they should not be
        // rearranged.
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        var vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            // d1 - d3 equals the squared length of ab, so the quotient is the fraction of the way
            // from a to b.
            return a + (ab * (d1 / (d1 - d3)));
        }

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        var vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }

        var va = (d3 * d6) - (d5 * d4);
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f)
        {
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }

        // No corner or edge claimed the point, so va, vb and vc are the unscaled weights of a, b
        // and c; dividing by their sum gives the point on the face.
        var denom = 1f / (va + vb + vc);
        return a + (ab * (vb * denom)) + (ac * (vc * denom));
    }

    /// <summary>
    /// Copies just the geometry, so whatever else the caller's hit already holds survives.
    /// </summary>
    private static RaycastHit Merge(RaycastHit into, RaycastHit from)
    {
        into.Point = from.Point;
        into.Normal = from.Normal;
        into.Distance = from.Distance;
        return into;
    }

    private static float Component(Vector3 v, int i) => i switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };
}
