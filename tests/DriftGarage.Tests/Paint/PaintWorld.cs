using System.Numerics;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Paint;

/// <summary>
/// A headless scene for the painters: a camera at the origin looking along +z at a 1280 × 720
/// screen, and helpers for panels that face it. A panel of size 2 at depth z fills the middle of
/// the view; its UVs run 0..1 left to right and bottom to top, so the screen centre lands at UV
/// (0.5, 0.5) of every panel on the axis.
/// </summary>
internal sealed class PaintWorld : IDisposable
{
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 720;
    public const int CanvasSize = 64;

    public static readonly Vector2 Centre = new(ScreenWidth / 2f, ScreenHeight / 2f);

    public PaintWorld(string? dataFolder = null)
    {
        Vello_Paintable.AllPaintables.Clear();
        Screen.Width = ScreenWidth;
        Screen.Height = ScreenHeight;
        Runner = new HeadlessRunner(dataFolder: dataFolder);
        Runner.Scenes.Add("lab", () =>
        {
            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>(c =>
            {
                c.FieldOfView = 60f;
                c.NearClipPlane = 0.1f;
                c.FarClipPlane = 50f;
            });
        });
        Runner.LoadScene("lab");
        Runner.Step();
    }

    public HeadlessRunner Runner { get; }

    public static Texture2D Canvas(string name, Color32 fill, TextureFormat format = TextureFormat.RGBA32)
    {
        var texture = new Texture2D(CanvasSize, CanvasSize, format, mipChain: false) { Name = name };
        if (texture.IsReadable)
        {
            texture.Fill(fill);
        }

        return texture;
    }

    /// <summary>A 2 × 2 panel facing the camera at depth <paramref name="z"/>, shown with <paramref name="texture"/>.</summary>
    public static GameObject Panel(string name, float z, Texture2D? texture, bool collider = true, int layer = 0)
    {
        var mesh = PaintMeshes.Quad(new Vector3(-1f, -1f, 0f), new Vector3(2f, 0f, 0f), new Vector3(0f, 2f, 0f), Vector2.Zero, Vector2.One);
        var panel = new GameObject(name) { Layer = layer };
        panel.Transform.Position = new Vector3(0f, 0f, z);
        panel.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        panel.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material { MainTexture = texture });
        if (collider)
        {
            panel.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
        }

        return panel;
    }

    /// <summary>A panel that paints into its texture through one slot (the component wakes at once).</summary>
    public static Vello_Paintable PaintablePanel(string name, float z, Texture2D texture, bool collider = true, int layer = 0, Action<Vello_Paintable>? configure = null)
    {
        var panel = Panel(name, z, texture, collider, layer);
        return panel.AddComponent<Vello_Paintable>(p =>
        {
            p.Textures = [new Vello_PaintableTexture()];
            configure?.Invoke(p);
        });
    }

    /// <summary>A pointer painter with a 4-pixel red brush, switched on.</summary>
    public static Vello_ClickToPaint Pointer(NearestOrAll mode = NearestOrAll.Nearest, int groupMask = -1)
    {
        var tool = new GameObject("Pointer").AddComponent<Vello_ClickToPaint>(t =>
        {
            t.Paint = mode;
            t.GroupMask = groupMask;
            t.Brush = RedBrush();
        });
        return tool;
    }

    public static Vello_Brush RedBrush() => new() { Size = new Vector2(4f, 4f), Color = new Color(1f, 0f, 0f, 1f) };

    /// <summary>A non-paintable box collider across the view at depth <paramref name="z"/>.</summary>
    public static GameObject Wall(float z)
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, z);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 4f, 0.05f));
        return wall;
    }

    /// <summary>Holds the primary button at <paramref name="screen"/> for <paramref name="frames"/> frames, then lets go.</summary>
    public void Hold(Vector2 screen, int frames = 1)
    {
        Runner.Input.SetPointer(screen);
        Runner.Input.PressButton();
        Runner.Step(frames);
        Runner.Input.ReleaseButton();
        Runner.Step();
    }

    /// <summary>Counts the stamps into <paramref name="canvas"/> while it is alive.</summary>
    public static StampCounter CountStamps(Texture2D? canvas = null) => new(canvas);

    public void Dispose()
    {
        Vello_Paintable.AllPaintables.Clear();
        Runner.Dispose();
    }

    public sealed class StampCounter : IDisposable
    {
        private readonly Texture2D? _canvas;
        private readonly Action<Texture2D, Vello_Rect> _handler;

        public StampCounter(Texture2D? canvas)
        {
            _canvas = canvas;
            _handler = (c, r) =>
            {
                if (_canvas is null || ReferenceEquals(c, _canvas))
                {
                    Rects.Add(r);
                }
            };
            Vello_Brush.OnPostPaint += _handler;
        }

        public List<Vello_Rect> Rects { get; } = [];

        public int Count => Rects.Count;

        public void Dispose() => Vello_Brush.OnPostPaint -= _handler;
    }
}
