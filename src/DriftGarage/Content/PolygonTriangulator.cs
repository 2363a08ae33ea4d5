/*
 * Cuts a polygon outline into triangles by removing corners one at a time from a ring of indices
 * into the caller's points. Near-duplicate neighbours go first, then the signed area fixes the
 * winding. Each pass then drops a flat corner or emits a convex one that AnyInside finds empty,
 * until three indices remain for the last triangle.
 */
using System.Numerics;

namespace DriftGarage.Content;

/// <summary>
/// Ear-clipping triangulation of a simple polygon in 2D. Repeated and collinear points (the
/// collapsed features of a car's cross-section) are tolerated: they are dropped without
/// producing slivers.
/// </summary>
internal static class PolygonTriangulator
{
    /// <summary>
    /// Triangles as index triples into <paramref name="points"/>, each wound like the polygon
    /// (same sign of area as the whole outline).
    /// </summary>
    public static List<int> Triangulate(ReadOnlySpan<Vector2> points)
    {
        var result = new List<int>();
        var ring = new List<int>(points.Length);
        for (var i = 0; i < points.Length; i++)
        {
            // Compares with the last kept point, not the previous input; the limit is squared, so
            // points within 1e-6 units merge.
            if (ring.Count == 0 || Vector2.DistanceSquared(points[ring[^1]], points[i]) > 1e-12f)
            {
                ring.Add(i);
            }
        }

        // The outline is closed, so trailing points that coincide with the first are duplicates
        // too.
        while (ring.Count > 1 && Vector2.DistanceSquared(points[ring[0]], points[ring[^1]]) <= 1e-12f)
        {
            ring.RemoveAt(ring.Count - 1);
        }

        if (ring.Count < 3)
        {
            return result;
        }

        var area = 0f;
        for (var i = 0; i < ring.Count; i++)
        {
            var a = points[ring[i]];
            var b = points[ring[(i + 1) % ring.Count]];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        // Only the sign of the doubled area matters: multiplied into Cross, it makes convex
        // corners positive for either winding.
        var sign = area >= 0f ? 1f : -1f;
        var guard = ring.Count * ring.Count;
        while (ring.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < ring.Count; i++)
            {
                var ip = ring[(i + ring.Count - 1) % ring.Count];
                var ic = ring[i];
                var inx = ring[(i + 1) % ring.Count];
                var cross = Cross(points[ip], points[ic], points[inx]) * sign;
                if (MathF.Abs(cross) < 1e-10f)
                {
                    // Collinear or doubled-back point: drop it, it adds no area.
                    ring.RemoveAt(i);
                    clipped = true;
                    break;
                }

                if (cross < 0f || AnyInside(points, ring, ip, ic, inx, sign))
                {
                    continue;
                }

                // For the square (0,0), (1,0), (1,1), (0,1), corner 0 gives 3, 0, 1 and the
                // remaining ring gives 1, 2, 3.
                result.Add(ip);
                result.Add(ic);
                result.Add(inx);
                ring.RemoveAt(i);
                clipped = true;
                break;
            }

            // Another pass over an unchanged ring would fail the same way, so the triangles
            // gathered so far are returned.
            if (!clipped)
            {
                break;
            }
        }

        if (ring.Count == 3 && MathF.Abs(Cross(points[ring[0]], points[ring[1]], points[ring[2]])) >= 1e-10f)
        {
            result.Add(ring[0]);
            result.Add(ring[1]);
            result.Add(ring[2]);
        }

        return result;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));

    private static bool AnyInside(ReadOnlySpan<Vector2> points, List<int> ring, int ia, int ib, int ic, float sign)
    {
        var a = points[ia];
        var b = points[ib];
        var c = points[ic];
        foreach (var k in ring)
        {
            if (k == ia || k == ib || k == ic)
            {
                continue;
            }

            var p = points[k];
            // Matches by position, since a repeated point under another index would otherwise
            // count as inside and block the ear.
            if (p == a || p == b || p == c)
            {
                continue;
            }

            // Zero counts as inside, so a point on an edge also blocks the ear.
            if (Cross(a, b, p) * sign >= 0f && Cross(b, c, p) * sign >= 0f && Cross(c, a, p) * sign >= 0f)
            {
                return true;
            }
        }

        return false;
    }
}
