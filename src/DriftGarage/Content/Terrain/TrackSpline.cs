using System.Numerics;

namespace DriftGarage.Content.Terrain;

/// <summary>
/// A closed centripetal Catmull-Rom curve through control points, measured by arc length, for
/// circuits: evenly spaced points for ribbons, and positions with headings for placing barriers,
/// kerbs, cones and the start gate.
/// </summary>
public sealed class TrackSpline
{
    private const int SamplesPerSpan = 24;

    private readonly Vector3[] _controls;
    private readonly List<Vector3> _dense = [];
    private readonly List<float> _distance = [];

    public TrackSpline(IReadOnlyList<Vector3> controlPoints)
    {
        if (controlPoints.Count < 3)
        {
            throw new ArgumentException("a closed track needs at least three control points", nameof(controlPoints));
        }

        _controls = [.. controlPoints];
        var n = _controls.Length;
        for (var i = 0; i < n; i++)
        {
            for (var s = 0; s < SamplesPerSpan; s++)
            {
                _dense.Add(Evaluate(i, (float)s / SamplesPerSpan));
            }
        }

        _dense.Add(_dense[0]);
        _distance.Add(0f);
        for (var i = 1; i < _dense.Count; i++)
        {
            _distance.Add(_distance[^1] + Vector3.Distance(_dense[i - 1], _dense[i]));
        }

        Length = _distance[^1];
    }

    /// <summary>Length of one lap in metres.</summary>
    public float Length { get; }

    public IReadOnlyList<Vector3> ControlPoints => _controls;

    /// <summary>
    /// A default club circuit of about 1.3 km on flat ground around the origin: a long main
    /// straight along +Z through the origin, a hairpin, a fast sweeper and an S-bend.
    /// </summary>
    public static TrackSpline Circuit() => new(
    [
        new(0f, 0f, -120f), new(0f, 0f, 0f), new(0f, 0f, 120f), new(20f, 0f, 185f),
        new(75f, 0f, 200f), new(120f, 0f, 160f), new(105f, 0f, 95f), new(150f, 0f, 45f),
        new(215f, 0f, 30f), new(235f, 0f, -40f), new(190f, 0f, -95f), new(150f, 0f, -70f),
        new(110f, 0f, -120f), new(60f, 0f, -185f), new(15f, 0f, -175f),
    ]);

    /// <summary>The point at <paramref name="distance"/> metres along the lap (wrapping).</summary>
    public Vector3 PointAt(float distance)
    {
        var (i, t) = Locate(distance);
        return Vector3.Lerp(_dense[i], _dense[i + 1], t);
    }

    /// <summary>Unit direction of travel (in the ground plane) at <paramref name="distance"/>.</summary>
    public Vector3 TangentAt(float distance)
    {
        var (i, _) = Locate(distance);
        var d = _dense[i + 1] - _dense[i];
        d.Y = 0f;
        return MeshBuilder.SafeNormalize(d, Vector3.UnitZ);
    }

    /// <summary>
    /// A pose on the track: <paramref name="lateral"/> metres to the right of the centreline,
    /// rotated so that its +Z looks along the direction of travel.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) PoseAt(float distance, float lateral = 0f)
    {
        var forward = TangentAt(distance);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var yaw = MathF.Atan2(forward.X, forward.Z);
        return (PointAt(distance) + (right * lateral), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }

    /// <summary>Points every <paramref name="spacing"/> metres (the lap divided evenly), not repeating the first.</summary>
    public List<Vector3> SamplePoints(float spacing)
    {
        var count = Math.Max(8, (int)MathF.Round(Length / MathF.Max(spacing, 0.1f)));
        var points = new List<Vector3>(count);
        for (var k = 0; k < count; k++)
        {
            points.Add(PointAt(Length * k / count));
        }

        return points;
    }

    /// <summary>
    /// Curvature (1 / radius, positive turning right) at <paramref name="distance"/>, from the
    /// heading change over a few metres; kerbs go where it is large.
    /// </summary>
    public float CurvatureAt(float distance, float window = 4f)
    {
        var a = TangentAt(distance - window);
        var b = TangentAt(distance + window);
        var cross = (a.Z * b.X) - (a.X * b.Z);
        var angle = MathF.Atan2(cross, Vector3.Dot(a, b));
        return angle / (2f * window);
    }

    private (int Index, float T) Locate(float distance)
    {
        var d = distance % Length;
        if (d < 0f)
        {
            d += Length;
        }

        var hi = _distance.BinarySearch(d);
        if (hi < 0)
        {
            hi = ~hi;
        }

        hi = Math.Clamp(hi, 1, _distance.Count - 1);
        var lo = hi - 1;
        var span = _distance[hi] - _distance[lo];
        return (lo, span > 1e-6f ? (d - _distance[lo]) / span : 0f);
    }

    private Vector3 Evaluate(int span, float t)
    {
        var n = _controls.Length;
        var p0 = _controls[(span + n - 1) % n];
        var p1 = _controls[span];
        var p2 = _controls[(span + 1) % n];
        var p3 = _controls[(span + 2) % n];

        // Centripetal parameterisation: no cusps or loops on uneven spacing.
        static float Knot(float t0, Vector3 a, Vector3 b) => t0 + MathF.Sqrt(MathF.Max(Vector3.Distance(a, b), 1e-4f));
        var t0 = 0f;
        var t1 = Knot(t0, p0, p1);
        var t2 = Knot(t1, p1, p2);
        var t3 = Knot(t2, p2, p3);
        var u = float.Lerp(t1, t2, t);
        var a1 = (((t1 - u) / (t1 - t0)) * p0) + (((u - t0) / (t1 - t0)) * p1);
        var a2 = (((t2 - u) / (t2 - t1)) * p1) + (((u - t1) / (t2 - t1)) * p2);
        var a3 = (((t3 - u) / (t3 - t2)) * p2) + (((u - t2) / (t3 - t2)) * p3);
        var b1 = (((t2 - u) / (t2 - t0)) * a1) + (((u - t0) / (t2 - t0)) * a2);
        var b2 = (((t3 - u) / (t3 - t1)) * a2) + (((u - t1) / (t3 - t1)) * a3);
        return (((t2 - u) / (t2 - t1)) * b1) + (((u - t1) / (t2 - t1)) * b2);
    }
}
