using System.Numerics;
using BenchmarkDotNet.Attributes;
using DriftGarage.Core;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Bench;

/// <summary>
/// One 60 Hz frame of Desert while its checkpoint run is driven against a stored ghost: the
/// car's pose sampled for its own ghost, the ghost car placed between two stored poses, the
/// records counting the distance. Goal: the race adds no bytes to the map's own frame (compare
/// the Desert frame of <see cref="MapFrameBenchmarks"/>); the countdown's texts are made on a
/// first attempt, before the measured one.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GhostRaceBenchmarks
{
    private HeadlessRunner _runner = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runner = SettledMap.Start(GameNames.Desert);
        var run = GameObject.FindObjectOfType<CheckPointManager>() ?? throw new InvalidOperationException("Desert has no run");
        var car = GameObject.Find(GameNames.PlaceForCar)?.GetComponentInChildren<VehicleController>()
            ?? throw new InvalidOperationException("no car reached Desert");

        // A minute-long ghost circling the start zone.
        var count = GhostRun.MaxSamples(run.MaxTime) - 2;
        var times = new float[count];
        var positions = new Vector3[count];
        var rotations = new Quaternion[count];
        for (var i = 0; i < count; i++)
        {
            times[i] = i / GhostRun.SampleRate;
            var angle = times[i] * 0.3f;
            positions[i] = run.Transform.Position + new Vector3(MathF.Cos(angle) * 30f, 0f, MathF.Sin(angle) * 30f);
            rotations[i] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
        }

        var gates = Enumerable.Range(1, run.Points.Length).Select(g => g * 5f).ToArray();
        var ghost = GhostRun.From(car.GameObject.Name, count / GhostRun.SampleRate, gates, times, positions, rotations, count)!;
        Prefs.SetString(PrefKeys.RunRecord(car.GameObject.Name, GameNames.Desert, PrefKeys.GhostRecord, run.GameObject.Name), ghost.Encode());

        // A first attempt runs out its clock, so every countdown text is made once; the second
        // attempt, the measured one, races the ghost with the texts all known.
        StartRun(run, car);
        _runner.Step((int)(run.MaxTime * 60f) + 120);
        run.Abandon();
        StartRun(run, car);
    }

    private void StartRun(CheckPointManager run, VehicleController car)
    {
        car.Transform.SetPositionAndRotation(run.Transform.Position + new Vector3(0f, 1f, -40f), Quaternion.Identity);
        car.ResetCar();
        _runner.Step(10);
        car.Transform.SetPositionAndRotation(run.Transform.Position + Vector3.UnitY, Quaternion.Identity);
        car.ResetCar();
        car.AiDriven = true;
        car.SetAiInput(throttle: 0.12f, brake: 0f, steer: 0.25f, handbrake: false);
        _runner.Step(120);
        if (!run.InProgress)
        {
            throw new InvalidOperationException("the run did not start");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    [Benchmark]
    public void Frame() => _runner.Engine.Tick(1f / 60f);
}
