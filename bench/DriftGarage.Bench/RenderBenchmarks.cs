using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Window;

namespace DriftGarage.Bench;

/// <summary>
/// One frame of the windowed renderer at 1280×720 with 200 lit meshes (shared and per-renderer
/// materials, textures, a property block, 20 see-through, a projector and blob shadows) under 500 UI widgets.
/// Needs a display: run under xvfb-run. <see cref="Submit"/> is one whole frame (engine tick,
/// 3D passes, UI, GUI pass) up to the swap: the CPU cost of building and issuing it. The swap
/// follows outside the measurement. <see cref="FrameWithSwap"/> includes it, which on a software
/// GL (Xvfb's llvmpipe) means rasterising on the CPU, so it says little about a real GPU.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 150)]
public class RenderBenchmarks
{
    private GameEngine _engine = null!;
    private GameWindow _window = null!;
    private RenderModule _render = null!;
    private string _folder = "";
    // Per measured frame, kept for medians: on a loaded machine a few slow frames swamp a mean.
    private readonly double[] _sceneMs = new double[1024];
    private readonly double[] _overlayMs = new double[1024];
    private int _frames;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _folder = Path.Combine(Path.GetTempPath(), "drift-garage-bench", Guid.NewGuid().ToString("N"));
        _engine = new GameEngine(new EngineOptions { DataFolder = _folder, Input = new RaylibInput(), LogToFile = false });
        _window = GameWindow.Open(new GameWindowOptions { DataFolder = _folder, Width = 1280, Height = 720 }, out var problem)
            ?? throw new InvalidOperationException(problem);
        Raylib_cs.Raylib.SetTargetFPS(0);
        UiModule.Install(_engine);
        _render = new RenderModule();
        _engine.AddModule(_render);
        _engine.Scenes.Add("bench", BuildScene);
        _engine.LoadSceneImmediately("bench");

        // Warm up: first uploads of meshes, textures and glyphs.
        for (var i = 0; i < 30; i++)
        {
            _engine.Tick(1f / 60f);
        }

        if (_render.VisibleRenderers < 150)
        {
            throw new InvalidOperationException($"only {_render.VisibleRenderers} meshes are on screen");
        }

        // To look at the frame being measured.
        if (Environment.GetEnvironmentVariable("DRIFTGARAGE_BENCH_SCREENSHOT") is { Length: > 0 } shot)
        {
            _render.RequestScreenshot(shot);
            _engine.Tick(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0)
        {
            // The split of Submit: the 3D passes and the UI overlay with the GUI pass.
            Console.WriteLine($"// Render split over {_frames} frames (medians): 3D passes {Median(_sceneMs, _frames):0.000} ms, UI and GUI {Median(_overlayMs, _frames):0.000} ms, {_render.DrawCalls} mesh draw calls");
        }

        _engine.Dispose();
        _window.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void Submit()
    {
        _render.Present = false;
        _engine.Tick(1f / 60f);
    }

    /// <summary>Shows the frame <see cref="Submit"/> issued, so GL work never piles up between runs.</summary>
    [IterationCleanup(Target = nameof(Submit))]
    public void ShowSubmittedFrame()
    {
        if (_frames < _sceneMs.Length)
        {
            _sceneMs[_frames] = _render.SceneTime.TotalMilliseconds;
            _overlayMs[_frames] = _render.OverlayTime.TotalMilliseconds;
            _frames++;
        }

        Raylib_cs.Raylib.EndDrawing();
        _render.Present = true;
    }

    [Benchmark]
    public void FrameWithSwap()
    {
        _render.Present = true;
        _engine.Tick(1f / 60f);
    }

    private static double Median(double[] values, int count)
    {
        var sorted = values.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        return sorted[count / 2];
    }

    private static void BuildScene()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>(c => c.FarClipPlane = 300f);
        camera.Transform.Position = new Vector3(0f, 9f, -22f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 6f));
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(50f, 30f, 0f);
        var lamp = new GameObject("Lamp");
        lamp.AddComponent<Light>(l => l.Type = LightType.Point);
        lamp.Transform.Position = new Vector3(0f, 3f, 0f);

        var texture = new Texture2D(256, 256) { Name = "Checker" };
        var pixels = texture.GetPixelSpan32();
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = ((i / 32) + (i / 256 / 32)) % 2 == 0 ? new Color32(220, 220, 220, 255) : new Color32(60, 60, 70, 255);
        }

        texture.Apply();
        var shared = new Material { Name = "Shared", MainTexture = texture };
        var box = PrimitiveMeshes.Box(Vector3.One);
        var sphere = PrimitiveMeshes.Sphere(0.6f, 16);
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.ColorProperty, new Color(0.3f, 0.8f, 1f, 1f));
        for (var i = 0; i < 200; i++)
        {
            var go = new GameObject("Mesh " + i);
            go.Transform.Position = new Vector3(((i % 20) - 9.5f) * 1.6f, 0.5f, ((i / 20) * 2f) - 2f);
            go.AddComponent<MeshFilter>(f => f.SharedMesh = i % 3 == 0 ? sphere : box);
            var renderer = go.AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
            if (i % 4 == 0)
            {
                renderer.Material!.Color = new Color(1f, i / 200f, 0.2f, 1f);
            }

            if (i % 10 == 0)
            {
                renderer.SetPropertyBlock(block);
            }

            // A tenth see-through, so the back-to-front sort runs every frame.
            if (i % 10 == 5)
            {
                renderer.Material!.Color = new Color(0.4f, 1f, 0.5f, 0.5f);
                renderer.Material.RenderQueue = 3000;
            }

            if (i % 5 == 0)
            {
                go.AddComponent<BlobShadowRenderer>();
            }
        }

        var projector = new GameObject("Projector");
        projector.Transform.Position = new Vector3(0f, 2f, 4f);
        projector.Transform.Rotation = Rotation.Euler(90f, 0f, 0f);
        projector.AddComponent<Projector>(p => p.Material = new Material { Color = new Color(0f, 1f, 1f, 1f) });

        // 500 widgets: 100 buttons (face and label), 150 labels, 150 images.
        var canvas = UiFactory.CreateCanvas("Bench Canvas");
        var root = canvas.RectTransform.Transform;
        var topLeft = new Vector2(0f, 1f);
        for (var i = 0; i < 100; i++)
        {
            UiFactory.CreateButton(root, "Button " + i, "Button " + i, new Vector2(170f, 44f), new Vector2(10f + ((i % 10) * 190f), -10f - ((i / 10) * 50f)), topLeft);
        }

        for (var i = 0; i < 150; i++)
        {
            UiFactory.CreateLabel(root, "Label " + i, "Label number " + i, new Vector2(180f, 30f), 22, new Vector2(10f + ((i % 10) * 190f), -520f - ((i / 10) * 32f)), topLeft);
        }

        for (var i = 0; i < 150; i++)
        {
            UiFactory.CreateImage(root, "Image " + i, new Vector2(24f, 24f), new Color(1f, 0.5f, 0.1f, 0.8f), null, new Vector2(1900f - ((i % 30) * 30f), -1000f + ((i / 30) * 30f)), topLeft);
        }
    }
}
