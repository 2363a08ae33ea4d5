using System.Numerics;
using BenchmarkDotNet.Attributes;
using DriftGarage.Development;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Bench;

/// <summary>
/// One physics step of the driving scene: the TestTrack box car sliding round in circles (four
/// wheel rays, tyre forces, anti-roll bars, skid samples to a manager) on a lot with 300 static
/// props, plus the engine's per-frame work around it (also as a 60 Hz frame, drawn between steps).
/// Goal: under 1 ms and 0 bytes per step.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class VehicleBenchmarks
{
    private HeadlessRunner _runner = null!;
    private VehicleController _car = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _runner = new HeadlessRunner();
        new GameObject("SkidmarksManager(Clone)").AddComponent<CountingSkidmarks>();

        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(2000f, 1f, 2000f));

        // 300 props on a ring well outside the circle the car drives.
        for (var i = 0; i < 300; i++)
        {
            var angle = i * 2f * MathF.PI / 300f;
            var radius = 120f + ((i % 5) * 6f);
            var prop = new GameObject("Prop " + i);
            prop.Transform.Position = new Vector3(MathF.Sin(angle) * radius, 0.6f, MathF.Cos(angle) * radius);
            prop.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.2f, 1.2f, 1.2f));
        }

        var car = TestTrackScene.CarTemplate().Instantiate(new Vector3(0f, 1f, 0f), Quaternion.Identity);
        _car = car.GetComponent<VehicleController>()!;
        _car.AiDriven = true;
        _car.SetAiInput(throttle: 0.8f, brake: 0f, steer: 0.7f, handbrake: false);

        // Settle, get up to speed and into the slide before measuring.
        for (var i = 0; i < 500; i++)
        {
            _runner.Engine.Tick(Time.FixedDeltaTime);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    /// <summary>One frame of exactly one physics step.</summary>
    [Benchmark]
    public float Step()
    {
        _runner.Engine.Tick(Time.FixedDeltaTime);
        return _car.Speed;
    }

    /// <summary>One 60 Hz frame: zero or one step, the interpolated car, its wheel models and the frame around them.</summary>
    [Benchmark]
    public float DisplayFrame()
    {
        _runner.Engine.Tick(1f / 60f);
        return _car.Speed;
    }

    /// <summary>Takes the samples the way the real manager does, without drawing them.</summary>
    public sealed class CountingSkidmarks : Behaviour, ISkidmarkSink
    {
        private int _count;

        public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex) => intensity < 0f ? -1 : _count++;
    }
}
