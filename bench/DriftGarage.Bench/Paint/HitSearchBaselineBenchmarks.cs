using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Bench.Paint;

/// <summary>
/// Segment queries on the unit sphere: the tree as it is against the copy of the tree before its
/// flat arrays (<see cref="HitSearchBaselineTree"/>), in the same run, so the ratio column is the
/// speed-up on this machine as loaded now. Setup stops if the two disagree on any query.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
[Config(typeof(Columns))]
public class HitSearchBaselineBenchmarks
{
    private const int Batch = 16;
    private const int QueryCount = 1024;

    private Vello_Tree _tree = null!;
    private HitSearchBaselineTree _baseline = null!;
    private SegmentQueries _queries = null!;
    private int _next;

    [Params(10_000, 100_000, 1_000_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var mesh = SphereMesh.Create(SphereMesh.RingsFor(Triangles));
        _tree = new Vello_Tree();
        _tree.SetMesh(mesh);
        _baseline = new HitSearchBaselineTree();
        _baseline.SetMesh(mesh);
        _queries = new SegmentQueries(QueryCount);
        CheckIdentical();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tree.Clear();
        _baseline.Clear();
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public float FlatTree()
    {
        var sum = 0f;
        for (var i = 0; i < Batch; i++)
        {
            var q = Next();
            sum += _tree.FindBetweenNearest(_queries.Starts[q], _queries.Ends[q])?.Distance01 ?? 0f;
        }

        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public float NodeObjectTree()
    {
        var sum = 0f;
        for (var i = 0; i < Batch; i++)
        {
            var q = Next();
            sum += _baseline.FindBetweenNearest(_queries.Starts[q], _queries.Ends[q])?.Distance01 ?? 0f;
        }

        return sum;
    }

    private int Next() => _next = (_next + 1) & (QueryCount - 1);

    /// <summary>Same triangle, weights and distance for every query, or the timings compare different work.</summary>
    private void CheckIdentical()
    {
        var hits = 0;
        for (var q = 0; q < QueryCount; q++)
        {
            var now = _tree.FindBetweenNearest(_queries.Starts[q], _queries.Ends[q]);
            var (nowHit, nowWeights, nowDistance, nowCorners) = now is null
                ? (false, default, 0f, default)
                : (true, now.Weights, now.Distance01, (now.Triangle!.PointA, now.Triangle.PointB, now.Triangle.PointC));
            var before = _baseline.FindBetweenNearest(_queries.Starts[q], _queries.Ends[q]);
            var same = before is null
                ? !nowHit
                : nowHit && before.Weights == nowWeights && before.Distance01 == nowDistance
                    && (before.Triangle!.PointA, before.Triangle.PointB, before.Triangle.PointC) == nowCorners;
            if (!same)
            {
                throw new InvalidOperationException($"query {q}: the tree and its baseline copy found different hits");
            }

            hits += nowHit ? 1 : 0;
        }

        Console.WriteLine($"// {Triangles} triangles: {hits} of {QueryCount} segments hit, the same in both trees");
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(PerUnitColumn.PerSecond("Queries/s"));
    }
}
