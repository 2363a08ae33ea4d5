using BenchmarkDotNet.Attributes;
using DriftGarage.Core;
using DriftGarage.Development;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Maps;

namespace DriftGarage.Bench;

/// <summary>
/// One 60 Hz frame of the garage or a map without a window once it has settled: scripts, physics
/// steps (50 Hz, so most frames run one) and the end of the frame. On a map the player's car,
/// brought from the garage, drives round in slides of 8 s with 2 s of coasting between them (skid
/// marks, a drift counter that runs and is banked); in the garage it turns on its turntable. Goal: a small share of the 16.7 ms a frame may take, and 0 bytes a frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MapFrameBenchmarks
{
    private HeadlessRunner _runner = null!;

    [Params(GameNames.Garage, GameNames.Desert, GameNames.TheTrack, GameNames.Airfield)]
    public string Scene { get; set; } = GameNames.Desert;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _runner = new HeadlessRunner(1f / 60f);
        GameScenes.Register(_runner.Scenes);
        MapShortcut.LoadFirstScene(_runner.Engine, Scene);
        _runner.Step(240);
        if (Scene != GameNames.Garage)
        {
            var car = GameObject.Find("PlaceForCar")?.GetComponentInChildren<VehicleController>()
                ?? throw new InvalidOperationException("no car reached " + Scene);
            car.GameObject.AddComponent<SlideThenCoast>(d => d.Car = car);
        }

        // Into the slide, past the first drift texts and skid-mark sections.
        _runner.Step(600);
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    [Benchmark]
    public void Frame() => _runner.Engine.Tick(1f / 60f);

    /// <summary>Holds the car in a circling slide, then lets it coast so the drift run ends and is paid.</summary>
    public sealed class SlideThenCoast : Behaviour
    {
        public VehicleController? Car;

        protected internal override void Update()
        {
            if (Car == null)
            {
                return;
            }

            Car.AiDriven = true;
            var sliding = Time.TimeSinceStart % 10f < 8f;
            Car.SetAiInput(throttle: sliding ? 0.7f : 0f, brake: sliding ? 0f : 0.3f, steer: sliding ? 0.8f : 0f, handbrake: false);
        }
    }
}
