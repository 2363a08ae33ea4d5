using BenchmarkDotNet.Attributes;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Bench;

/// <summary>
/// Frame overhead of the engine loop itself: 1,000 objects whose behaviour has an empty Update,
/// plus the same number that have no per-frame callback at all (those must cost nothing).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineFrameBenchmarks
{
    private HeadlessRunner _runner = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runner = new HeadlessRunner();
        for (var i = 0; i < Objects; i++)
        {
            new GameObject("updating " + i).AddComponent<EmptyUpdate>();
            new GameObject("idle " + i).AddComponent<NoCallbacks>();
        }

        _runner.Step(5); // Starts and list growth happen before measuring
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    [Benchmark]
    public void Frame() => _runner.Engine.Tick(Time.DefaultFixedDeltaTime);

    public sealed class EmptyUpdate : Behaviour
    {
        protected internal override void Update()
        {
        }
    }

    public sealed class NoCallbacks : Behaviour
    {
    }
}
