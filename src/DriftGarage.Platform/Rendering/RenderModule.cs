using System.Diagnostics;
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;
using Raylib_cs;
using Color = DriftGarage.Platform.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// Draws the frame through raylib: the shadow map, each enabled camera's view in depth order
/// (sky or clear, opaque meshes in instanced runs of one material and mesh, blob shadows in one instanced draw, projector pools,
/// transparent meshes back to front), the upscale of a reduced-resolution frame, then the
/// screen-space overlays (UI) and the GUI pass. Without a GL context it only runs the GUI pass, so the same scene runs headless.
/// </summary>
/// <remarks>
/// The world is left-handed and the projection keeps it that way (camera-space +z is depth), so
/// x stays right and y up on screen: nothing is mirrored. The game's front faces are clockwise on
/// screen, which GL calls back faces, hence the culling of GL's "front" faces.
/// </remarks>
public sealed partial class RenderModule : IEngineModule
{
    private const int CullGlFront = 0;
    private const int CullGlBack = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly List<Camera> _cameras = [];
    private readonly List<IOverlayDrawer> _overlays = [];
    private readonly Light?[] _points = new Light?[Light.MaxPointLights];
    private readonly Vector4[] _pointPos = new Vector4[Light.MaxPointLights];
    private readonly Vector4[] _pointColor = new Vector4[Light.MaxPointLights];
    // Cached: sorting with a comparer object would wrap it in a new delegate on every sort.
    private readonly Comparison<DrawItem> _backToFront = BackToFront;
    private readonly Dictionary<int, Texture2D> _blobTextures = [];

    // The frame's instanced draws (opaque runs, then blob shadows) append to one buffer.
    private readonly InstanceBuffer _instances = new();
    private DrawItem[] _transparent = new DrawItem[256];
    private int _transparentCount;
    private readonly OpaqueDrawOrder _opaqueOrderer = new();
    private DrawItem[] _opaque = new DrawItem[256];
    private OpaqueKey[] _opaqueKeys = new OpaqueKey[256];
    private Bounds[] _opaqueBounds = new Bounds[256];
    private int[] _opaqueOrder = new int[256];
    private int _opaqueCount;
    private uint _boundVao;

    private bool _initialised;
    private bool _broken;
    private ShaderProgram? _lit;
    private ShaderProgram? _litPlain;
    private ShaderProgram? _litHardShadows;
    private ShaderProgram? _litSoftShadows;
    private ShaderProgram? _litInstanced;
    private ShaderProgram? _litPlainInstanced;
    private ShaderProgram? _litHardShadowsInstanced;
    private ShaderProgram? _litSoftShadowsInstanced;
    private ShaderProgram? _projector;
    private ShaderProgram? _sky;
    private ShaderProgram? _depth;
    private LitLocations _litLoc;
    private LitLocations _litPlainLoc;
    private LitLocations _litHardShadowsLoc;
    private LitLocations _litSoftShadowsLoc;
    private LitLocations _litInstancedLoc;
    private LitLocations _litPlainInstancedLoc;
    private LitLocations _litHardShadowsInstancedLoc;
    private LitLocations _litSoftShadowsInstancedLoc;

    // The lit program whose per-draw uniforms _litValues caches, and its locations.
    private ShaderProgram? _litCurrent;
    private LitLocations _litCurrentLoc;
    private ProjectorLocations _projLoc;
    private SkyLocations _skyLoc;
    private int _depthMvp;
    private Mesh? _screenQuad;
    private Mesh? _blobQuad;
    private RenderTexture2D _target;
    private uint _shadowFbo;
    private uint _shadowDepth;
    private int _shadowSize;
    private string? _pendingScreenshot;

    // Per-frame state shared by the passes.
    private Light? _sun;
    private bool _shadowsOn;
    private Matrix4x4 _lightViewProjection;
    private float _shadowTexel;
    private bool _softShadows;
    private Vector3 _cameraPosition;
    private Vector4 _fog;
    private int _pointCount;
    private int _cullState = -1;

    // Per-draw lit uniforms as last uploaded (slots below; a bit of _litKnown per slot).
    private const int LitTexST = 0;
    private const int LitColor = 1;
    private const int LitLit = 2;
    private const int LitCutoff = 3;
    private const int LitVertexAlpha = 4;
    private const int LitFrontSign = 5;
    private const int LitSpecular = 6;
    private const int LitShadow = 7;
    private readonly Vector4[] _litValues = new Vector4[8];
    private int _litKnown;
    private uint _boundTexture = uint.MaxValue;

    public bool RunsGuiPass => true;

    /// <summary>Mesh draw calls in the last frame (every submesh of every pass counts).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Renderers drawn by some camera in the last frame after culling.</summary>
    public int VisibleRenderers { get; private set; }

    /// <summary>Renderers skipped by frustum or layer culling in the last frame.</summary>
    public int CulledRenderers { get; private set; }

    /// <summary>Wall-clock time of the last frame's 3D passes (issuing them; GPU work may run later).</summary>
    public TimeSpan SceneTime { get; private set; }

    /// <summary>Wall-clock time of the last frame's overlays (UI) and GUI pass.</summary>
    public TimeSpan OverlayTime { get; private set; }

    /// <summary>Size of the 3D image of the last frame (smaller than the window when the quality level renders at reduced scale).</summary>
    public (int Width, int Height) SceneResolution { get; private set; }

    /// <summary>Writes the next frame, as shown with the UI, to a PNG at <paramref name="path"/> (headless: an undrawn frame of the screen's size).</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;

    /// <summary>The last screenshot taken: its path and whether the file was written.</summary>
    public (string Path, bool Written)? LastScreenshot { get; private set; }

    public bool HasPendingScreenshot => _pendingScreenshot is not null;

    /// <summary>
    /// False only for benchmarks: the frame is submitted but not shown, so the CPU cost of
    /// drawing can be measured apart from the swap (which waits for the GPU, or on a software GL
    /// for the rasteriser threads).
    /// </summary>
    internal bool Present { get; set; } = true;

    public void Render(GameEngine engine)
    {
        if (!GraphicsDevice.IsAvailable)
        {
            engine.RunGuiPass();
            if (_pendingScreenshot is { } undrawn)
            {
                _pendingScreenshot = null;
                LastScreenshot = (undrawn, ScreenCapture.SaveUndrawn(undrawn, Screen.Width, Screen.Height));
            }

            return;
        }

        Raylib.BeginDrawing();
        var start = Stopwatch.GetTimestamp();
        try
        {
            DrawScene();
        }
        finally
        {
            RestoreState(GraphicsDevice.Width, GraphicsDevice.Height);
            var overlays = Stopwatch.GetTimestamp();
            SceneTime = Stopwatch.GetElapsedTime(start, overlays);
            DrawOverlays(engine);
            engine.RunGuiPass();
            UiBatchPainter.Window.Reset();
            Rlgl.DrawRenderBatchActive();
            OverlayTime = Stopwatch.GetElapsedTime(overlays);
            if (_pendingScreenshot is { } path)
            {
                _pendingScreenshot = null;
                Rlgl.DrawRenderBatchActive();
                LastScreenshot = (path, ScreenCapture.Save(path));
            }

            if (Present)
            {
                Raylib.EndDrawing();
            }
            else
            {
                Rlgl.DrawRenderBatchActive();
            }
        }
    }

    public void Shutdown()
    {
        if (!_initialised || !GraphicsDevice.IsAvailable)
        {
            return;
        }

        _litPlain?.Unload();
        _litHardShadows?.Unload();
        _litSoftShadows?.Unload();
        _litPlainInstanced?.Unload();
        _litHardShadowsInstanced?.Unload();
        _litSoftShadowsInstanced?.Unload();
        _instances.Release();
        _projector?.Unload();
        _sky?.Unload();
        _depth?.Unload();
        ReleaseTarget();
        ReleaseShadowMap();
        foreach (var texture in _blobTextures.Values)
        {
            GpuTextures.Release(texture);
        }

        if (_screenQuad is not null)
        {
            GpuMeshes.Release(_screenQuad);
        }

        if (_blobQuad is not null)
        {
            GpuMeshes.Release(_blobQuad);
        }

        _initialised = false;
    }

    private void DrawScene()
    {
        DrawCalls = 0;
        VisibleRenderers = 0;
        CulledRenderers = 0;
        var width = GraphicsDevice.Width;
        var height = GraphicsDevice.Height;
        GpuTextures.Sweep();
        GpuMeshes.Sweep();
        _instances.BeginFrame();
        if (!EnsureResources())
        {
            Raylib.ClearBackground(new RlColor(40, 0, 40, 255));
            return;
        }

        Renderer.Registry.Prune();
        Light.Registry.Prune();
        Projector.Registry.Prune();
        BlobShadowRenderer.Registry.Prune();
        CollectCameras();
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            SceneResolution = (width, height);
            return;
        }

        var profile = QualityProfile.Current;
        FindLights();
        Rlgl.DrawRenderBatchActive();
        DrawShadowMap(profile, Camera.Main ?? _cameras[^1]);
        PickLitProgram();

        var scaled = profile.RenderScale < 0.999f;
        var targetWidth = scaled ? Math.Max(1, (int)(width * profile.RenderScale)) : width;
        var targetHeight = scaled ? Math.Max(1, (int)(height * profile.RenderScale)) : height;
        SceneResolution = (targetWidth, targetHeight);
        if (scaled)
        {
            EnsureTarget(targetWidth, targetHeight);
            Raylib.BeginTextureMode(_target);
        }
        else
        {
            ReleaseTarget();
        }

        foreach (var camera in _cameras)
        {
            DrawCamera(camera, targetWidth, targetHeight, profile);
        }

        RestoreState(targetWidth, targetHeight);
        if (scaled)
        {
            Raylib.EndTextureMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(
                _target.Texture,
                new Rectangle(0, 0, targetWidth, -targetHeight),
                new Rectangle(0, 0, width, height),
                Vector2.Zero,
                0f,
                new RlColor(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    private void DrawOverlays(GameEngine engine)
    {
        _overlays.Clear();

        // Indexed: enumerating the read-only list interface would allocate every frame.
        var modules = engine.Modules;
        for (var m = 0; m < modules.Count; m++)
        {
            if (modules[m] is IOverlayDrawer drawer)
            {
                var at = _overlays.Count;
                while (at > 0 && _overlays[at - 1].Order > drawer.Order)
                {
                    at--;
                }

                _overlays.Insert(at, drawer);
            }
        }

        foreach (var overlay in _overlays)
        {
            try
            {
                overlay.DrawOverlay();
            }
            catch (Exception e)
            {
                Log.Error($"Overlay {overlay.GetType().Name} failed to draw: {e}");
            }
        }
    }

    private void CollectCameras()
    {
        _cameras.Clear();
        Camera.Registry.Prune();
        foreach (var camera in Camera.Registry.Items)
        {
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }

            // Stable insertion by depth: equal depths keep their enabling order.
            var at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > camera.Depth)
            {
                at--;
            }

            _cameras.Insert(at, camera);
        }
    }

    private void FindLights()
    {
        _sun = null;
        _pointCount = 0;
        foreach (var light in Light.Registry.Items)
        {
            if (light.IsActiveAndEnabled && light.Type == LightType.Directional)
            {
                _sun = light;
                break;
            }
        }
    }

    /// <summary>Picks the point lights nearest the camera whose range reaches its view.</summary>
    private void PickPointLights(Vector3 cameraPosition)
    {
        _pointCount = 0;
        Span<float> distance = stackalloc float[Light.MaxPointLights];
        foreach (var light in Light.Registry.Items)
        {
            if (!light.IsActiveAndEnabled || light.Type != LightType.Point || light.Intensity <= 0f)
            {
                continue;
            }

            var d = Vector3.Distance(light.Transform.Position, cameraPosition) - light.Range;
            var at = _pointCount;
            while (at > 0 && distance[at - 1] > d)
            {
                at--;
            }

            if (at >= Light.MaxPointLights)
            {
                continue;
            }

            for (var i = Math.Min(_pointCount, Light.MaxPointLights - 1); i > at; i--)
            {
                distance[i] = distance[i - 1];
                _points[i] = _points[i - 1];
            }

            distance[at] = d;
            _points[at] = light;
            _pointCount = Math.Min(_pointCount + 1, Light.MaxPointLights);
        }

        for (var i = 0; i < _pointCount; i++)
        {
            var light = _points[i]!;
            var c = light.Color * light.Intensity;
            _pointPos[i] = new Vector4(light.Transform.Position, light.Range);
            _pointColor[i] = new Vector4(c.R, c.G, c.B, 1f);
        }
    }
}
