using System.Numerics;
using BenchmarkDotNet.Attributes;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Bench;

/// <summary>
/// The physics layer's hot paths: the per-step ray casts a car makes on a 20,000-triangle terrain
/// (four wheels and two shadow rays), a step of 50 awake bodies, and a step of one moving body
/// among 300 static props, alone and as a 60 Hz engine frame with interpolation. Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBenchmarks
{
    private const int GridQuads = 100; // 100 × 100 quads = 20,000 triangles
    private const float Step = 0.02f;

    private readonly Vector3[] _wheelOrigins =
    [
        new(-0.8f, 1.5f, 1.3f), new(0.8f, 1.5f, 1.3f), new(-0.8f, 1.5f, -1.3f), new(0.8f, 1.5f, -1.3f),
    ];

    private HeadlessRunner _runner = null!;
    private PhysicsModule _module = null!;
    private Rigidbody _mover = null!;
    private Vector3 _carPosition;
    private int _frame;

    public enum Scene
    {
        Terrain,
        FiftyBodies,
        OneBodyAmongProps,
    }

    [ParamsAllValues]
    public Scene World { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _runner = new HeadlessRunner();
        _module = PhysicsModule.Install(_runner.Engine);
        switch (World)
        {
            case Scene.Terrain:
                BuildTerrain();
                break;
            case Scene.FiftyBodies:
                BuildFiftyBodies();
                break;
            default:
                BuildProps();
                break;
        }

        // Shapes, trees and pair tables are built and warmed before measuring.
        for (var i = 0; i < 50; i++)
        {
            Tick();
            CarRays();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    /// <summary>Four wheel rays and two shadow rays, as a car makes every step (on the terrain: mesh rays).</summary>
    [Benchmark]
    public int CarRays()
    {
        _frame++;
        _carPosition = new Vector3(((_frame * 0.37f) % 80f) - 40f, 0, ((_frame * 0.23f) % 80f) - 40f);
        var hits = 0;
        foreach (var o in _wheelOrigins)
        {
            if (Physics.Raycast(_carPosition + o, -Vector3.UnitY, out var hit, 3f))
            {
                hits += hit.TriangleIndex >= 0 ? 1 : 0;
            }
        }

        hits += Physics.Raycast(_carPosition + new Vector3(0, 2, 0), -Vector3.UnitY, out _, 50f) ? 1 : 0;
        hits += Physics.Raycast(_carPosition + new Vector3(0.5f, 2, 2f), Vector3.Normalize(new Vector3(0.3f, -1, 0.2f)), out _, 50f) ? 1 : 0;
        return hits;
    }

    /// <summary>One fixed step of the whole physics module (sync, simulate, write back, events).</summary>
    [Benchmark]
    public void FixedStep() => Tick();

    /// <summary>A 60 Hz engine frame: the physics pose put back, zero or one step, the bodies drawn between steps.</summary>
    [Benchmark]
    public void DisplayFrame()
    {
        if (_mover != null)
        {
            _mover.Velocity = new Vector3(MathF.Cos(_frame * 0.01f) * 12f, _mover.Velocity.Y, MathF.Sin(_frame++ * 0.01f) * 12f);
        }

        _runner.Engine.Tick(1f / 60f);
    }

    private void Tick()
    {
        if (_mover != null)
        {
            // Keep the body driving in circles so it never sleeps and meets new props.
            var t = _frame++ * Step;
            _mover.Velocity = new Vector3(MathF.Cos(t * 0.3f) * 12f, _mover.Velocity.Y, MathF.Sin(t * 0.3f) * 12f);
        }

        _module.FixedStep(Step);
    }

    private void BuildTerrain()
    {
        var n = GridQuads + 1;
        var vertices = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var h = (MathF.Sin(x * 0.3f) * 0.6f) + (MathF.Cos(z * 0.2f) * 0.4f);
                vertices[(z * n) + x] = new Vector3(x - (GridQuads / 2f), h, z - (GridQuads / 2f));
                uv[(z * n) + x] = new Vector2(x / (float)GridQuads, z / (float)GridQuads);
            }
        }

        var triangles = new int[GridQuads * GridQuads * 6];
        var k = 0;
        for (var z = 0; z < GridQuads; z++)
        {
            for (var x = 0; x < GridQuads; x++)
            {
                var i = (z * n) + x;
                triangles[k++] = i;
                triangles[k++] = i + n;
                triangles[k++] = i + 1;
                triangles[k++] = i + 1;
                triangles[k++] = i + n;
                triangles[k++] = i + n + 1;
            }
        }

        var mesh = new Mesh("terrain");
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(triangles, 0);
        var go = new GameObject("Terrain");
        go.AddComponent<MeshCollider>(m => m.SharedMesh = mesh);
    }

    private void BuildFiftyBodies()
    {
        Ground(60f);
        _module.AllowSleeping = false;
        for (var i = 0; i < 50; i++)
        {
            var go = new GameObject("Crate " + i);
            go.Transform.Position = new Vector3(((i % 10) * 2.5f) - 12f, 0.5f + ((i / 10) * 1.05f), 0);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>(r => r.Mass = 20f);
        }
    }

    private void BuildProps()
    {
        Ground(400f);
        var random = new Random(7);
        for (var i = 0; i < 300; i++)
        {
            var go = new GameObject("Prop " + i);
            go.Transform.Position = new Vector3((random.NextSingle() * 300f) - 150f, 0.5f, (random.NextSingle() * 300f) - 150f);
            go.Transform.Rotation = Rotation.Euler(0, random.NextSingle() * 360f, 0);
            go.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1 + (random.NextSingle() * 2f), 1));
        }

        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0, 0.8f, 0);
        car.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 1f, 4f));
        _mover = car.AddComponent<Rigidbody>(r => r.Mass = 1200f);
    }

    private static void Ground(float size)
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(size, 1, size));
    }
}
