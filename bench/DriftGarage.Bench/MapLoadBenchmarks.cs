using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DriftGarage.Content;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Scenes.Maps;

namespace DriftGarage.Bench;

/// <summary>
/// Opening a map without a window: building the scene (terrain, ribbons, props, colliders, HUD)
/// and its first engine frame (physics shapes, Starts). Cold clears the content cache first, as
/// on the first visit of a run; warm is a later visit, when meshes and textures are cached.
/// The GPU uploads of the first drawn frame are in <see cref="MapWindowLoadBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8, invocationCount: 1)]
public class MapLoadBenchmarks
{
    private const string Empty = "Empty";

    private HeadlessRunner _runner = null!;

    [Params(GameNames.Desert, GameNames.TheTrack, GameNames.Airfield)]
    public string Map { get; set; } = GameNames.Desert;

    [Params(false, true)]
    public bool Cached { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runner = new HeadlessRunner();
        _runner.Scenes.Add(Empty, () => new GameObject("Nothing"));
        _runner.Scenes.Add(GameNames.Desert, DesertScene.Build);
        _runner.Scenes.Add(GameNames.TheTrack, TheTrackScene.Build);
        _runner.Scenes.Add(GameNames.Airfield, AirfieldScene.Build);
        Log.ConsoleEnabled = false;
    }

    [IterationSetup]
    public void Unload()
    {
        _runner.LoadScene(Empty);
        _runner.Step(2);
        if (!Cached)
        {
            ContentCache.Shared.Clear();
        }
    }

    [Benchmark]
    public void LoadToFirstFrame()
    {
        _runner.LoadScene(Map);
        _runner.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();
}
