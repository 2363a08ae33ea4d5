using System.Numerics;
using BenchmarkDotNet.Attributes;
using DriftGarage.Content.Cars;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Bench.Paint;

/// <summary>
/// One frame of a moving stroke on the starter car's left door (1024² livery) through the
/// studio's pointer painter: the pointer goes 40 screen pixels each frame, so the frame fills
/// the way with spaced stamps, each with its seam bleed, and with the mirror on each is repeated
/// on the right door. Then the painter marks the rectangle for upload. Allocations should read 0 B.
/// <see cref="BuildSeamBleed"/> is the one-off cost of the car's chart mask.
/// </summary>
[MemoryDiagnoser]
public class MirroredStrokeBenchmarks
{
    private HeadlessRunner _runner = null!;
    private Camera _camera = null!;
    private Vello_ClickToPaint _tool = null!;
    private Vello_Painter _painter = null!;
    private Vector2 _from;
    private Vector2 _to;
    private bool _forth;

    [Params(false, true)]
    public bool Mirror { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        _runner = new HeadlessRunner();
        _runner.Scenes.Add("bench", () =>
        {
            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>(c => c.FarClipPlane = 100f);
            camera.Transform.Position = new Vector3(-4.5f, 1.2f, 0f);
            camera.Transform.LookAt(new Vector3(0f, 0.6f, 0f));
            var holder = new GameObject("Holder");
            CarFleet.Templates[0].Instantiate(holder.Transform).Name = "BenchCar";
        });
        _runner.LoadScene("bench");
        _runner.Step(3);
        _camera = Camera.Main!;
        var paintable = Vello_Paintable.AllPaintables[^1];
        _painter = paintable.Textures![0]!.Painter!;
        _tool = CarPaint.AddPointerPainter(new GameObject("Pointer"));
        _tool.mainCamera = _camera;
        _tool.Mirror = Mirror;
        _tool.Enabled = true;
        _from = new Vector2(620f, 340f);
        _to = new Vector2(660f, 340f);

        var before = _painter.Canvas!.GetRawTextureData().ToArray();
        for (var i = 0; i < 4; i++)
        {
            StrokeFrame();
        }

        if (before.AsSpan().SequenceEqual(_painter.Canvas.GetRawTextureData()))
        {
            throw new InvalidOperationException("the stroke misses the car");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    [Benchmark]
    public void StrokeFrame()
    {
        _forth = !_forth;
        var ray = _camera.ScreenPointToRay(_forth ? _to : _from);
        _tool.start = ray.GetPoint(_camera.NearClipPlane);
        _tool.end = ray.GetPoint(_camera.FarClipPlane);
        _tool.StrokeNearest();
        _painter.Apply();
    }

    /// <summary>The seam bleed made for the car when the studio opens (once per car and livery size; it allocates its maps).</summary>
    [Benchmark]
    public Vello_SeamBleed BuildSeamBleed()
    {
        var tree = Vello_Paintable.AllPaintables[^1].GetTree()!;
        return Vello_SeamBleed.Build(tree.triangles, Vello_CoordType.UV1, 1024, 1024, Vector2.One, Vector2.Zero, tree.mesh, tree.vertexCount);
    }
}
