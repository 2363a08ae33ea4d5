using BenchmarkDotNet.Attributes;
using DriftGarage.Platform.Engine;
using DriftGarage.Scenes;

namespace DriftGarage.Bench;

/// <summary>
/// One 60 Hz frame of a map without a window once it has settled: scripts, physics steps (50 Hz,
/// so most frames run one) and the end of the frame, with the map's own car parked. Goal: a small
/// share of the 16.7 ms a frame may take, and 0 bytes a frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MapFrameBenchmarks
{
    private HeadlessRunner _runner = null!;

    [Params(DesertScene.Name, TheTrackScene.Name, AirfieldScene.Name)]
    public string Map { get; set; } = DesertScene.Name;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _runner = new HeadlessRunner(1f / 60f);
        _runner.Scenes.Add(DesertScene.Name, DesertScene.Build);
        _runner.Scenes.Add(TheTrackScene.Name, TheTrackScene.Build);
        _runner.Scenes.Add(AirfieldScene.Name, AirfieldScene.Build);
        _runner.LoadScene(Map);
        _runner.Step(240);
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    [Benchmark]
    public void Frame() => _runner.Engine.Tick(1f / 60f);
}
