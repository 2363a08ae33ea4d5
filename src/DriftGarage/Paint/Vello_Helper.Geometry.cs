using System.Numerics;
using System.Runtime.CompilerServices;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Paint;

/// <summary>Geometry behind the hit search: segment and point tests against one triangle.</summary>
/// <remarks>
/// The point tests work in the triangle's plane without building a rotated 2D frame: "p is left of
/// a→b" is ((B − A) × (P − A)) · n ≤ 0 with n = (A − B) × (A − C), which is what every rotation
/// whose third axis is −n̂ gives, and the weights come from dot products of in-plane vectors. That
/// also settles the frame for normals parallel to world up and for zero-area triangles.
/// </remarks>
public static partial class Vello_Helper
{
    /// <summary>
    /// Möller–Trumbore on the unnormalised segment start → end. True when the segment crosses the
    /// triangle with 0 ≤ t ≤ 1; <paramref name="distance01"/> is that t (0 at start, 1 at end).
    /// Zero-area triangles and segments never hit (det is exactly 0).
    /// </summary>
    public static bool IntersectBarycentric(Vector3 start, Vector3 end, Vello_Triangle triangle, out Vector3 weights, out float distance01) =>
        IntersectBarycentric(start, end, triangle.PointA, triangle.PointB - triangle.PointA, triangle.PointC - triangle.PointA, out weights, out distance01);

    /// <summary>The segment test on a triangle given as corner A and the edges A→B, A→C.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IntersectBarycentric(Vector3 start, Vector3 end, Vector3 a, Vector3 edge1, Vector3 edge2, out Vector3 weights, out float distance01)
    {
        weights = default;
        distance01 = 0f;
        var d = end - start;
        var p = Vector3.Cross(d, edge2);
        var det = Vector3.Dot(edge1, p);
        if (MathF.Abs(det) < Mathf.Epsilon)
        {
            return false;
        }

        var inv = 1f / det;
        var s = start - a;
        var u = inv * Vector3.Dot(s, p);
        if (u < -Mathf.Epsilon || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, edge1);
        var v = inv * Vector3.Dot(d, q);
        if (v < -Mathf.Epsilon || u + v > 1f)
        {
            return false;
        }

        weights = new Vector3(1f - (u + v), u, v);
        var t = inv * Vector3.Dot(edge2, q);
        distance01 = t;
        return t >= 0f && t <= 1f;
    }

    /// <summary>
    /// Nearest point of the triangle to <paramref name="point"/>: returns the squared distance and
    /// yields the point's weights. Outside the triangle the point is taken to the nearest of the
    /// edges it lies beyond (an edge's ends clamp to weights 1 and 0).
    /// </summary>
    public static float ClosestBarycentric(Vector3 point, Vello_Triangle triangle, out Vector3 weights) =>
        ClosestBarycentric(point, triangle.PointA, triangle.PointB, triangle.PointC, out weights);

    internal static float ClosestBarycentric(Vector3 point, Vector3 a, Vector3 b, Vector3 c, out Vector3 weights)
    {
        var n = Vector3.Cross(a - b, a - c);
        var beyondAB = Vector3.Dot(Vector3.Cross(b - a, point - a), n) <= 0f;
        var beyondBC = Vector3.Dot(Vector3.Cross(c - b, point - b), n) <= 0f;
        var beyondCA = Vector3.Dot(Vector3.Cross(a - c, point - c), n) <= 0f;
        if (!(beyondAB || beyondBC || beyondCA))
        {
            weights = InsideWeights(point, a, b, c);
            return SquaredDistance(point, a, b, c, weights);
        }

        // Beyond two edges (near an obtuse corner) the nearest point can be on either of them, so
        // both are measured; the first in the order AB, BC, CA keeps a tie. A zero-area triangle
        // (n = 0) counts as beyond all three and so gets the nearest point of its edges.
        var best = float.NaN;
        weights = default;
        if (beyondAB)
        {
            var t = ClosestBarycentric(point, a, b);
            Consider(point, a, b, c, new Vector3(1f - t, t, 0f), ref best, ref weights);
        }

        if (beyondBC)
        {
            var t = ClosestBarycentric(point, b, c);
            Consider(point, a, b, c, new Vector3(0f, 1f - t, t), ref best, ref weights);
        }

        if (beyondCA)
        {
            var t = ClosestBarycentric(point, c, a);
            Consider(point, a, b, c, new Vector3(t, 0f, 1f - t), ref best, ref weights);
        }

        return best;
    }

    /// <summary>
    /// The perpendicular test: true only when the point's projection onto the triangle's plane lies
    /// inside the triangle or on its edges; then yields its weights and squared distance. A
    /// zero-area triangle has no inside and always gives false.
    /// </summary>
    public static bool ClosestBarycentric(Vector3 point, Vello_Triangle triangle, out Vector3 weights, out float distanceSqr) =>
        ClosestBarycentric(point, triangle.PointA, triangle.PointB, triangle.PointC, out weights, out distanceSqr);

    internal static bool ClosestBarycentric(Vector3 point, Vector3 a, Vector3 b, Vector3 c, out Vector3 weights, out float distanceSqr)
    {
        weights = default;
        distanceSqr = 0f;
        var n = Vector3.Cross(a - b, a - c);
        if (n == Vector3.Zero)
        {
            return false;
        }

        // Right of (or on) every edge; a NaN anywhere fails the tests.
        if (!(Vector3.Dot(Vector3.Cross(b - a, point - a), n) >= 0f
            && Vector3.Dot(Vector3.Cross(c - b, point - b), n) >= 0f
            && Vector3.Dot(Vector3.Cross(a - c, point - c), n) >= 0f))
        {
            return false;
        }

        weights = InsideWeights(point, a, b, c);
        distanceSqr = SquaredDistance(point, a, b, c, weights);
        return true;
    }

    /// <summary>Parameter of the point nearest to <paramref name="point"/> on start → end, in 0..1; 0.5 for a zero-length segment.</summary>
    public static float ClosestBarycentric(Vector2 point, Vector2 start, Vector2 end)
    {
        var d = end - start;
        var lengthSqr = Vector2.Dot(d, d);
        if (lengthSqr <= 0f)
        {
            return 0.5f;
        }

        return Mathf.Clamp(Vector2.Dot(point - start, d) / lengthSqr, 0f, 1f);
    }

    /// <summary>The segment parameter for points in the segment's plane (the dot products are the in-plane ones).</summary>
    public static float ClosestBarycentric(Vector3 point, Vector3 start, Vector3 end)
    {
        var d = end - start;
        var lengthSqr = Vector3.Dot(d, d);
        if (lengthSqr <= 0f)
        {
            return 0.5f;
        }

        return Mathf.Clamp(Vector3.Dot(point - start, d) / lengthSqr, 0f, 1f);
    }

    public static bool PointLeftOfLine(Vector2 a, Vector2 b, Vector2 p) =>
        ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X)) >= 0f;

    public static bool PointRightOfLine(Vector2 a, Vector2 b, Vector2 p) =>
        ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X)) <= 0f;

    private static Vector3 InsideWeights(Vector3 point, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = point - a;
        var d00 = Vector3.Dot(ab, ab);
        var d01 = Vector3.Dot(ab, ac);
        var d11 = Vector3.Dot(ac, ac);
        var d20 = Vector3.Dot(ap, ab);
        var d21 = Vector3.Dot(ap, ac);
        var k = Reciprocal((d00 * d11) - (d01 * d01));
        var v = k * ((d11 * d20) - (d01 * d21));
        var w = k * ((d00 * d21) - (d01 * d20));
        return new Vector3(1f - v - w, v, w);
    }

    private static float SquaredDistance(Vector3 point, Vector3 a, Vector3 b, Vector3 c, Vector3 weights) =>
        Vector3.DistanceSquared(point, (a * weights.X) + (b * weights.Y) + (c * weights.Z));

    private static void Consider(Vector3 point, Vector3 a, Vector3 b, Vector3 c, Vector3 candidate, ref float best, ref Vector3 weights)
    {
        var d = SquaredDistance(point, a, b, c, candidate);
        if (float.IsNaN(best) || d < best)
        {
            best = d;
            weights = candidate;
        }
    }
}
