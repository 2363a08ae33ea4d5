using BenchmarkDotNet.Attributes;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Scenes.Maps;

namespace DriftGarage.Bench;

/// <summary>
/// One 60 Hz frame of photo mode on Desert without a window, the free camera moving the whole
/// time (a move key and the rise key held, pushing it against the edge of its sphere and casting
/// for the ground under it). Goal: 0 bytes a frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhotoModeBenchmarks
{
    private HeadlessRunner _runner = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runner = SettledMap.Start(GameNames.Desert);
        _runner.Input.PressKey(KeyCode.Escape);
        _runner.Step();
        _runner.Input.ReleaseKey(KeyCode.Escape);
        _runner.Step();
        var photo = GameObject.Find(PhotoStrip.CanvasName)?.GetComponent<PhotoMode>()
            ?? throw new InvalidOperationException("no photo mode on Desert");
        photo.Enter();
        _runner.Input.PressKey(KeyCode.D);
        _runner.Input.PressKey(KeyCode.E);
        _runner.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    [Benchmark]
    public void Frame() => _runner.Engine.Tick(1f / 60f);
}
