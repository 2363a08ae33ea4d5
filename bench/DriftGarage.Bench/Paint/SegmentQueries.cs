using System.Numerics;

namespace DriftGarage.Bench.Paint;

/// <summary>
/// The hit-search benchmarks' queries on the unit sphere: segments of length 6 from a shell of
/// radius 3 through the sphere's inner half, and points within ±0.02 of the surface.
/// </summary>
internal sealed class SegmentQueries
{
    public SegmentQueries(int count, int seed = 12345)
    {
        var random = new Random(seed);
        Vector3 OnSphere()
        {
            while (true)
            {
                var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
                var l = v.Length();
                if (l > 0.1f && l <= 1f)
                {
                    return v / l;
                }
            }
        }

        Starts = new Vector3[count];
        Ends = new Vector3[count];
        Points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var start = OnSphere() * 3f;
            var target = OnSphere() * 0.5f * (float)random.NextDouble();
            Starts[i] = start;
            Ends[i] = start + (Vector3.Normalize(target - start) * 6f);
            Points[i] = OnSphere() * (1f + (((float)random.NextDouble() * 0.04f) - 0.02f));
        }
    }

    public Vector3[] Starts { get; }

    public Vector3[] Ends { get; }

    public Vector3[] Points { get; }
}
