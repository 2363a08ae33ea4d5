using BenchmarkDotNet.Attributes;
using DriftGarage.Core;
using DriftGarage.Development;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Scenes;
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
        Log.ConsoleEnabled = false;
        _runner = new HeadlessRunner(1f / 60f);
        GameScenes.Register(_runner.Scenes);
        MapShortcut.LoadFirstScene(_runner.Engine, GameNames.Desert);
        _runner.Step(240);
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
