using System.Numerics;

namespace DriftGarage.Content;

/// <summary>
/// A height profile y(z) from control points in increasing z, rounded by corner cutting
/// (Chaikin): each pass replaces every inner corner by two points a quarter of the way along its
/// edges, which keeps the ends and keeps z increasing.
/// </summary>
internal sealed class ProfileCurve
{
    private readonly float[] _z;
    private readonly float[] _y;

    /// <param name="controlPoints">Points in increasing z.</param>
    /// <param name="smoothingPasses">Corner-cutting passes.</param>
    /// <param name="cornerReach">
    /// When positive, every inner corner gets extra points this far along its edges first, so
    /// the rounding stays within about that distance of the corner instead of eating long edges.
    /// </param>
    public ProfileCurve(ReadOnlySpan<Vector2> controlPoints, int smoothingPasses, float cornerReach = 0f)
    {
        var points = new List<Vector2>(controlPoints.ToArray());
        if (cornerReach > 0f && points.Count > 2)
        {
            var tightened = new List<Vector2> { points[0] };
            for (var i = 1; i < points.Count; i++)
            {
                var a = points[i - 1];
                var b = points[i];
                var length = Vector2.Distance(a, b);
                var reach = MathF.Min(cornerReach, length * 0.45f);
                if (i > 1 && length > 1e-6f)
                {
                    tightened.Add(Vector2.Lerp(a, b, reach / length));
                }

                if (i < points.Count - 1 && length > 1e-6f)
                {
                    tightened.Add(Vector2.Lerp(b, a, reach / length));
                }

                tightened.Add(b);
            }

            points = tightened;
        }

        for (var pass = 0; pass < smoothingPasses && points.Count > 2; pass++)
        {
            var next = new List<Vector2>((points.Count * 2) + 2) { points[0] };
            for (var i = 0; i + 1 < points.Count; i++)
            {
                var a = points[i];
                var b = points[i + 1];
                if (i > 0)
                {
                    next.Add(Vector2.Lerp(a, b, 0.25f));
                }

                if (i + 2 < points.Count)
                {
                    next.Add(Vector2.Lerp(a, b, 0.75f));
                }
            }

            next.Add(points[^1]);
            points = next;
        }

        _z = new float[points.Count];
        _y = new float[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            _z[i] = points[i].X;
            _y[i] = points[i].Y;
        }
    }

    public float StartZ => _z[0];

    public float EndZ => _z[^1];

    /// <summary>Height at <paramref name="z"/>; constant beyond the ends.</summary>
    public float Evaluate(float z)
    {
        if (z <= _z[0])
        {
            return _y[0];
        }

        if (z >= _z[^1])
        {
            return _y[^1];
        }

        var hi = Array.BinarySearch(_z, z);
        if (hi >= 0)
        {
            return _y[hi];
        }

        hi = ~hi;
        var lo = hi - 1;
        var span = _z[hi] - _z[lo];
        var t = span > 1e-9f ? (z - _z[lo]) / span : 0f;
        return _y[lo] + ((_y[hi] - _y[lo]) * t);
    }
}
