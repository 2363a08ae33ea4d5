using BenchmarkDotNet.Attributes;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Bench.Paint;

/// <summary>
/// Building the tree of a sphere, warm: the pools already hold the triangles and nodes, as for a
/// skinned mesh rebuilt while painting. The first build of a mesh also allocates those objects.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class HitSearchBuildBenchmarks
{
    private Vello_Tree _tree = null!;
    private Mesh _mesh = null!;

    [Params(1_000, 10_000, 100_000, 1_000_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _mesh = SphereMesh.Create(SphereMesh.RingsFor(Triangles));
        _tree = new Vello_Tree();
        _tree.SetMesh(_mesh);
        _tree.SetMesh(_mesh, 0, forceUpdate: true);
    }

    [GlobalCleanup]
    public void Cleanup() => _tree.Clear();

    [Benchmark]
    public int Rebuild()
    {
        _tree.SetMesh(_mesh, 0, forceUpdate: true);
        return _tree.nodes.Count;
    }

    private sealed class Columns : BenchmarkDotNet.Configs.ManualConfig
    {
        public Columns() => AddColumn(PerUnitColumn.NanosecondsPer("ns/triangle", nameof(Triangles), t => Convert.ToDouble(t, System.Globalization.CultureInfo.InvariantCulture)));
    }
}
