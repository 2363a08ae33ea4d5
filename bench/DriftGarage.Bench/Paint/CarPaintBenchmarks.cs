using System.Numerics;
using BenchmarkDotNet.Attributes;
using DriftGarage.Content;
using DriftGarage.Content.Cars;
using DriftGarage.Content.Textures;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Bench.Paint;

/// <summary>
/// Painting the starter car (1024² livery) as the studio does, headless. <see cref="PaintingFrame"/>
/// is what one frame of a held pointer costs: the camera ray through the pointer, the physics ray
/// cast and the hit search, the stamp, and the painter marking the stamped rectangle for upload
/// (the GPU upload itself is in <see cref="CarTextureUploadBenchmarks"/>). <see cref="Save"/> is a
/// save point (PNG, Base64, store); <see cref="Restore"/> reads the stored paint back into the
/// car's texture as setting the car up does.
/// </summary>
[MemoryDiagnoser]
public class CarPaintBenchmarks
{
    private const string Key = "BenchCar";
    private HeadlessRunner _runner = null!;
    private Camera _camera = null!;
    private Vello_Brush _brush = null!;
    private Vello_Painter _painter = null!;
    private Texture2D _texture = null!;
    private Vector2 _pointer;

    /// <summary>Brush size in pixels: the studio's round brush, and a large decal.</summary>
    [Params(24, 128)]
    public int BrushSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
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
            CarFleet.Templates[0].Instantiate(holder.Transform).Name = Key;
        });
        _runner.LoadScene("bench");
        _runner.Step(3);
        _camera = Camera.Main!;
        _pointer = new Vector2(640f, 360f);
        var paintable = Vello_Paintable.AllPaintables[^1];
        _painter = paintable.Textures![0]!.Painter!;
        _texture = _painter.Canvas!;
        _brush = CarPaint.StudioBrush();
        _brush.Size = new Vector2(BrushSize, BrushSize);
        if (BrushSize > 64)
        {
            _brush.Shape = ContentLibrary.Decal(DecalStamps.Names[0]);
        }

        var before = _texture.GetRawTextureData().ToArray();
        PaintingFrame();
        if (before.AsSpan().SequenceEqual(_texture.GetRawTextureData()))
        {
            throw new InvalidOperationException("the pointer misses the car");
        }

        Vello_Paintable.WriteTextureToPrefs(Key, _texture);
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    [Benchmark]
    public void PaintingFrame()
    {
        var ray = _camera.ScreenPointToRay(_pointer);
        Vello_Paintable.ScenePaintBetweenNearest(_brush, ray.GetPoint(_camera.NearClipPlane), ray.GetPoint(_camera.FarClipPlane), 1 << CarPaint.BodyLayer, -1);
        _painter.Apply();
    }

    [Benchmark]
    public bool Save() => Vello_Paintable.WriteTextureToPrefs(Key, _texture);

    [Benchmark]
    public bool Restore() =>
        Vello_Paintable.ReadTextureFromPrefs(Key) is { } stored && _texture.LoadRawTextureData(stored.GetRawTextureData());

    /// <summary>The stored text's length, to read beside the save's cost.</summary>
    public static int StoredLength => Prefs.GetString(Key).Length;
}
