/*
 * Times segment and nearest-point searches over one sphere mesh and checks at setup that the
 * competing methods agree. Setup loads the mesh into the tree and the raylib copy, unpacks its
 * triangle corners into flat arrays for the brute-force loops, and prepares a fixed set of
 * queries. The benchmarks walk those queries through the shared cursor behind Next, a batch per
 * invocation, and return a running sum so that the searches cannot be optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using Raylib_cs;

namespace DriftGarage.Bench.Paint;

/// <summary>
/// Segment and nearest-point queries on a unit sphere of about 1 k – 1 M triangles: the tree, a
/// brute-force scan of every triangle with the same triangle tests, and raylib's own
/// <c>GetRayCollisionMesh</c> (a CPU loop over the mesh) on the same rays.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
[Config(typeof(Columns))]
public class HitSearchBenchmarks
{
    /// <summary>
    /// Must match the loop count in the benchmarks, since OperationsPerInvoke divides the measured
    /// time by it to give the cost of one query.
    /// </summary>
    private const int Batch = 16;
    /// <summary>
    /// Must stay a power of two, because Next wraps with a bit mask, and at least 256 for
    /// CheckAgreement.
    /// </summary>
    private const int QueryCount = 1024;

    private Vello_Tree _tree = null!;
    private RaylibCpuMesh _raylib = null!;
    /// <summary>
    /// Corner t of _a, _b and _c belongs to triangle t, so the brute-force scans read no index
    /// buffer.
    /// </summary>
    private Vector3[] _a = [];
    private Vector3[] _b = [];
    private Vector3[] _c = [];
    private Vector3[] _starts = [];
    private Vector3[] _ends = [];
    private Vector3[] _points = [];
    private int _next;

    [Params(1_000, 10_000, 100_000, 1_000_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        // Triangles is only a target: 1,000 gives 16 rings and 960 real triangles.
        var mesh = SphereMesh.Create(SphereMesh.RingsFor(Triangles));
        _tree = new Vello_Tree();
        _tree.SetMesh(mesh);
        _raylib = new RaylibCpuMesh(mesh);

        var positions = mesh.VerticesSpan;
        var indices = mesh.GetTrianglesSpan(0);
        var count = indices.Length / 3;
        _a = new Vector3[count];
        _b = new Vector3[count];
        _c = new Vector3[count];
        for (var t = 0; t < count; t++)
        {
            _a[t] = positions[indices[t * 3]];
            _b[t] = positions[indices[(t * 3) + 1]];
            _c[t] = positions[indices[(t * 3) + 2]];
        }

        // The default seed is fixed, so every mesh size is measured on the same queries.
        var queries = new SegmentQueries(QueryCount);
        _starts = queries.Starts;
        _ends = queries.Ends;
        _points = queries.Points;

        // Comes last because it needs both meshes, the corner arrays and the queries; inside setup
        // it stays out of the timings.
        CheckAgreement(count);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The raylib copy holds unmanaged memory, which the garbage collector does not release.
        _raylib.Dispose();
        _tree.Clear();
    }

    [BenchmarkCategory("Segment"), Benchmark(OperationsPerInvoke = Batch)]
    public float TreeFindBetweenNearest()
    {
        var sum = 0f;
        for (var i = 0; i < Batch; i++)
        {
            var q = Next();
            // A miss adds 0, as BruteSegment's does.
            sum += _tree.FindBetweenNearest(_starts[q], _ends[q])?.Distance01 ?? 0f;
        }

        return sum;
    }

    /// <summary>
    /// Grouping by category lets this baseline stand beside the one for nearest-point queries.
    /// </summary>
    [BenchmarkCategory("Segment"), Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public float BruteForceSegment()
    {
        var sum = 0f;
        for (var i = 0; i < Batch; i++)
        {
            var q = Next();
            sum += BruteSegment(_starts[q], _ends[q], out _);
        }

        return sum;
    }

    [BenchmarkCategory("Segment"), Benchmark(OperationsPerInvoke = Batch)]
    public float RaylibGetRayCollisionMesh()
    {
        var sum = 0f;
        var mesh = _raylib.Mesh;
        for (var i = 0; i < Batch; i++)
        {
            var q = Next();
            // A ray has no end, so the direction is normalised to make Distance a length in mesh
            // units; hits past 6, the segment length, count as misses. The sum is therefore in
            // units, not in fractions of the segment.
            var hit = Raylib.GetRayCollisionMesh(new Ray(_starts[q], Vector3.Normalize(_ends[q] - _starts[q])), mesh, Matrix4x4.Identity);
            sum += hit.Hit && hit.Distance <= 6f ? hit.Distance : 0f;
        }

        return sum;
    }

    [BenchmarkCategory("Nearest"), Benchmark(OperationsPerInvoke = Batch)]
    public float TreeFindNearest()
    {
        var sum = 0f;
        for (var i = 0; i < Batch; i++)
        {
            sum += _tree.FindNearest(_points[Next()], 0.05f)?.Distance01 ?? 0f;
        }

        return sum;
    }

    [BenchmarkCategory("Nearest"), Benchmark(OperationsPerInvoke = Batch)]
    public float TreeFindNearestUnbounded()
    {
        var sum = 0f;
        for (var i = 0; i < Batch; i++)
        {
            sum += _tree.FindNearest(_points[Next()], float.PositiveInfinity) is { } r ? r.Weights.X : 0f;
        }

        return sum;
    }

    [BenchmarkCategory("Nearest"), Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public float BruteForceNearest()
    {
        var sum = 0f;
        for (var i = 0; i < Batch; i++)
        {
            sum += BruteNearest(_points[Next()], out _);
        }

        return sum;
    }

    /// <summary>
    /// Advances before reading, so the first query used is 1; after 1023, 1024 &amp; 1023 gives 0.
    /// </summary>
    private int Next() => _next = (_next + 1) & (QueryCount - 1);

    /// <summary>
    /// Returns the smallest hit fraction along the segment, or 0 on a miss; only best, which is
    /// then -1, tells a miss from a hit at the very start.
    /// </summary>
    private float BruteSegment(Vector3 start, Vector3 end, out int best)
    {
        best = -1;
        var bestT = float.PositiveInfinity;
        for (var t = 0; t < _a.Length; t++)
        {
            var a = _a[t];
            // The strict comparison keeps the lowest index when two triangles are hit at the same
            // distance, as on a shared edge.
            if (Vello_Helper.IntersectBarycentric(start, end, a, _b[t] - a, _c[t] - a, out _, out var d) && d < bestT)
            {
                bestT = d;
                best = t;
            }
        }

        return best >= 0 ? bestT : 0f;
    }

    /// <summary>
    /// Scans with no distance limit, so best stays -1 only when no triangle gives a finite result;
    /// CheckAgreement uses it as an index and so needs a mesh with triangles.
    /// </summary>
    private float BruteNearest(Vector3 point, out int best)
    {
        best = -1;
        var bestSqr = float.PositiveInfinity;
        for (var t = 0; t < _a.Length; t++)
        {
            var d = Vello_Helper.ClosestBarycentric(point, _a[t], _b[t], _c[t], out _);
            if (d < bestSqr)
            {
                bestSqr = d;
                best = t;
            }
        }

        return bestSqr;
    }

    /// <summary>All three must find the same surfaces, or the timings compare different work.</summary>
    private void CheckAgreement(int count)
    {
        int treeHits = 0, bruteHits = 0, raylibHits = 0, distanceMismatches = 0, nearestMismatches = 0;
        for (var q = 0; q < 256; q++)
        {
            var tree = _tree.FindBetweenNearest(_starts[q], _ends[q]);
            var brute = BruteSegment(_starts[q], _ends[q], out var bruteIndex);
            var ray = Raylib.GetRayCollisionMesh(new Ray(_starts[q], Vector3.Normalize(_ends[q] - _starts[q])), _raylib.Mesh, Matrix4x4.Identity);
            treeHits += tree is null ? 0 : 1;
            bruteHits += bruteIndex >= 0 ? 1 : 0;
            raylibHits += ray.Hit ? 1 : 0;
            // Fractions are scaled by the segment length 6 to compare in mesh units: 0.35 becomes
            // 2.1. Raylib gets a looser tolerance than the brute scan. Queries the tree misses are
            // skipped here and show up only as differing hit counts.
            if (tree is not null && (MathF.Abs((tree.Distance01 * 6f) - (brute * 6f)) > 1e-4f || (ray.Hit && MathF.Abs(ray.Distance - (tree.Distance01 * 6f)) > 1e-3f)))
            {
                distanceMismatches++;
            }

            var nearest = _tree.FindNearest(_points[q], float.PositiveInfinity);
            BruteNearest(_points[q], out var nearestIndex);
            var expected = new Vello_Triangle { PointA = _a[nearestIndex], PointB = _b[nearestIndex], PointC = _c[nearestIndex] };
            // Compares distances rather than triangle identity, because a point nearest to a
            // shared edge or corner has several equally near triangles.
            if (nearest is null || MathF.Abs(Vello_Helper.ClosestBarycentric(_points[q], nearest.Triangle!, out _) - Vello_Helper.ClosestBarycentric(_points[q], expected, out _)) > 1e-7f)
            {
                nearestMismatches++;
            }
        }

        // The leading slashes make the line look like BenchmarkDotNet's own log comments. The
        // counts are only reported and do not stop the run.
        Console.WriteLine($"// {count} triangles, 256 queries: hits tree {treeHits}, brute {bruteHits}, raylib {raylibHits}; " +
            $"hit distance mismatches {distanceMismatches}, nearest-distance mismatches {nearestMismatches}");
    }

    private sealed class Columns : ManualConfig
    {
        /// <summary>
        /// The mean is already per query thanks to OperationsPerInvoke, so its inverse is queries
        /// per second.
        /// </summary>
        public Columns() => AddColumn(PerUnitColumn.PerSecond("Queries/s"));
    }
}
