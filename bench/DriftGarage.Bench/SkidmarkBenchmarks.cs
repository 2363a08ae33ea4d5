using System.Numerics;
using BenchmarkDotNet.Attributes;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;

namespace DriftGarage.Bench;

/// <summary>
/// The skid-mark hot path: one wheel's sample while a drift run is live (the counter label is
/// rewritten on every sample), and the after-frame mesh rebuild from a full ring of 1 024
/// sections in four wheel trails. Both must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SkidmarkBenchmarks
{
    private const int Wheels = 4;

    private HeadlessRunner _runner = null!;
    private Torq_Skidmarks _marks = null!;
    private Mesh _mesh = null!;
    private readonly int[] _last = [-1, -1, -1, -1];
    private readonly Vector3[] _at = new Vector3[Wheels];
    private int _wheel;

    [GlobalSetup]
    public void Setup()
    {
        _runner = new HeadlessRunner();
        _runner.Scenes.Add("TheTrack", static () => DriftHud.Create(UiFactory.CreateCanvas().Transform));
        _runner.LoadScene("TheTrack");
        _marks = SkidmarksTemplate.Create().Instantiate().GetComponent<Torq_Skidmarks>()!;
        _runner.Step();
        _marks.DriftLabel = GameObject.Find("DriftScore")!.GetComponent<Label>();
        _marks.Checker = true;
        _mesh = _marks.GetComponent<MeshFilter>()!.SharedMesh!;
        for (var w = 0; w < Wheels; w++)
        {
            _at[w] = new Vector3((w % 2 * 1.6f) - 0.8f, 0f, w / 2 * 2.7f);
        }

        // Twice round the ring, so every slot has been overwritten once, and the counter texts of a run are known.
        for (var i = 0; i < 2 * 1024; i++)
        {
            Sample();
        }

        _marks.RebuildMesh();
        _marks.DriftCheck = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    [Benchmark]
    public int AddSkidMark()
    {
        // A run ends and the next one counts up through the same numbers again.
        if (_marks.DriftCheck > 4000)
        {
            _marks.DriftCheck = 0;
        }

        return Sample();
    }

    [Benchmark]
    public int RebuildFullRing()
    {
        _marks.RebuildMesh();
        return _mesh.VertexCount;
    }

    private int Sample()
    {
        var w = _wheel;
        _wheel = (_wheel + 1) % Wheels;
        _at[w] += new Vector3(0.05f, 0f, 0.3f);
        _last[w] = _marks.AddSkidMark(_at[w], Vector3.UnitY, 0.7f, _last[w]);
        return _last[w];
    }
}
