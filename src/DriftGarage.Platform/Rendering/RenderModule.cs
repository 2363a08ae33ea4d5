using System.Diagnostics;
using System.Numerics;
using DriftGarage.Platform.Engine;
using Raylib_cs;
using Color = DriftGarage.Platform.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// Draws the frame through raylib: the shadow map, each enabled camera's view in depth order
/// (sky or clear, opaque meshes, blob shadows, projector pools, transparent meshes back to
/// front), the upscale of a reduced-resolution frame, then the screen-space overlays (UI) and the
/// GUI pass. Without a GL context it only runs the GUI pass, so the same scene runs headless.
/// </summary>
/// <remarks>
/// The world is left-handed and the projection keeps it that way (camera-space +z is depth), so
/// x stays right and y up on screen: nothing is mirrored. The game's front faces are clockwise on
/// screen, which GL calls back faces, hence the culling of GL's "front" faces.
/// </remarks>
public sealed class RenderModule : IEngineModule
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
    private readonly TransparentComparer _backToFront = new();
    private readonly Dictionary<int, Texture2D> _blobTextures = [];
    private DrawItem[] _transparent = new DrawItem[256];
    private int _transparentCount;

    private bool _initialised;
    private bool _broken;
    private ShaderProgram? _lit;
    private ShaderProgram? _projector;
    private ShaderProgram? _sky;
    private ShaderProgram? _depth;
    private LitLocations _litLoc;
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

    /// <summary>Writes the next frame, as shown with the UI, to a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;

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
            Rlgl.DrawRenderBatchActive();
            OverlayTime = Stopwatch.GetElapsedTime(overlays);
            if (_pendingScreenshot is { } path)
            {
                _pendingScreenshot = null;
                Rlgl.DrawRenderBatchActive();
                ScreenCapture.Save(path);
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

        _lit?.Unload();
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

    private void DrawCamera(Camera camera, int width, int height, QualityProfile profile)
    {
        var near = camera.NearClipPlane;
        var far = profile.FarPlane(camera);
        var aspect = (float)width / height;
        var view = camera.WorldToCameraMatrix;
        var projection = Camera.Perspective(camera.FieldOfView, aspect, near, far);
        var viewProjection = view * projection;
        var frustum = Frustum.FromViewProjection(viewProjection);
        _cameraPosition = camera.Transform.Position;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.EnableDepthMask();
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Clear(camera.BackgroundColor);
                break;
            case CameraClearFlags.Skybox:
                Clear(RenderSettings.HorizonColor);
                DrawSky(camera, aspect);
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        var fogEnd = MathF.Min(RenderSettings.FogEndDistance, far);
        var fogStart = MathF.Min(RenderSettings.FogStartDistance, fogEnd * 0.5f);
        _fog = new Vector4(fogStart, fogEnd, RenderSettings.Fog ? 1f : 0f, 0f);
        PickPointLights(_cameraPosition);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlFront);
        Rlgl.DisableColorBlend();
        BeginLit(camera);

        // Opaque geometry now; transparent items wait for the sorted pass.
        _transparentCount = 0;
        foreach (var renderer in Renderer.Registry.Items)
        {
            if (!renderer.IsActiveAndEnabled || (camera.CullingMask & (1 << renderer.GameObject.Layer)) == 0)
            {
                continue;
            }

            var mesh = renderer.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0 || renderer.MaterialCount == 0)
            {
                continue;
            }

            var model = renderer.DrawMatrix;
            var bounds = Renderer.TransformBounds(mesh.Bounds, model);
            if (!frustum.Intersects(bounds))
            {
                CulledRenderers++;
                continue;
            }

            var gpu = GpuMeshes.Get(mesh);
            if (gpu is null)
            {
                continue;
            }

            VisibleRenderers++;
            var lastSubmesh = mesh.SubMeshCount - 1;
            for (var slot = 0; slot < renderer.MaterialCount; slot++)
            {
                var material = renderer.SlotMaterial(slot);
                if (material is null || lastSubmesh < 0)
                {
                    continue;
                }

                var submesh = Math.Min(slot, lastSubmesh);
                if (material.RenderQueue >= 2500)
                {
                    QueueTransparent(renderer, gpu, material, submesh, model, bounds);
                }
                else
                {
                    DrawLit(renderer, gpu, material, submesh, model, viewProjection, transparent: false);
                }
            }
        }

        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        DrawBlobShadows(viewProjection, frustum, profile, camera.CullingMask);
        DrawProjectors(viewProjection, frustum, camera.CullingMask);
        DrawTransparent(viewProjection);
        Rlgl.EnableDepthMask();
        Rlgl.DisableShader();
    }

    private void BeginLit(Camera camera)
    {
        ForgetState();
        var lit = _lit!;
        lit.Use();
        ShaderProgram.Set(_litLoc.Texture0, 0);
        ShaderProgram.Set(_litLoc.ShadowMap, 1);
        if (_sun is { } sun)
        {
            var c = sun.Color * sun.Intensity;
            ShaderProgram.Set(_litLoc.SunDir, -sun.Transform.Forward);
            ShaderProgram.Set(_litLoc.SunColor, new Vector3(c.R, c.G, c.B));
        }
        else
        {
            ShaderProgram.Set(_litLoc.SunDir, Vector3.UnitY);
            ShaderProgram.Set(_litLoc.SunColor, Vector3.Zero);
        }

        ShaderProgram.SetRgb(_litLoc.Ambient, RenderSettings.AmbientLight);
        ShaderProgram.Set(_litLoc.CamPos, camera.Transform.Position);
        ShaderProgram.Set(_litLoc.FogParams, _fog);
        ShaderProgram.SetRgb(_litLoc.FogColor, RenderSettings.FogColor);
        ShaderProgram.Set(_litLoc.PointCount, _pointCount);
        ShaderProgram.Set(_litLoc.PointPos, _pointPos);
        ShaderProgram.Set(_litLoc.PointColor, _pointColor);
        ShaderProgram.Set(_litLoc.LightVP, _lightViewProjection);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_shadowsOn ? _shadowDepth : Rlgl.GetTextureIdDefault());
        Rlgl.ActiveTextureSlot(0);
    }

    private void DrawLit(Renderer renderer, GpuMesh gpu, Material material, int submesh, Matrix4x4 model, Matrix4x4 viewProjection, bool transparent)
    {
        var block = renderer.DrawBlock;
        var color = material.Color;
        var texture = material.MainTexture;
        if (block is not null)
        {
            if (block.TryGetColor(Material.ColorProperty, out var overrideColor))
            {
                color = overrideColor;
            }

            if (block.TryGetTexture(Material.MainTextureProperty, out var overrideTexture))
            {
                texture = overrideTexture;
            }
        }

        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        var unlit = material.ShaderName.Contains(Material.ShaderUnlit, StringComparison.OrdinalIgnoreCase);
        var cutoff = material.HasProperty("_Cutoff") ? material.GetFloat("_Cutoff") : 0f;
        var gloss = material.HasProperty("_Glossiness") ? material.GetFloat("_Glossiness") : 0.1f;
        if (block is not null && block.TryGetFloat("_Glossiness", out var overrideGloss))
        {
            gloss = overrideGloss;
        }

        var cull = material.HasProperty("_Cull") ? (int)material.GetFloat("_Cull") : (transparent ? 0 : 2);
        var mirrored = model.GetDeterminant() < 0f;
        var profile = QualityProfile.Current;

        ShaderProgram.Set(_litLoc.Mvp, model * viewProjection);
        ShaderProgram.Set(_litLoc.Model, model);
        ShaderProgram.Set(_litLoc.Normal, NormalMatrix(model));
        ShaderProgram.Set(_litLoc.TexST, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        ShaderProgram.Set(_litLoc.ColDiffuse, color);
        ShaderProgram.Set(_litLoc.Lit, unlit ? 0f : 1f);
        ShaderProgram.Set(_litLoc.AlphaCutoff, cutoff);
        ShaderProgram.Set(_litLoc.VertexAlphaOnly, material.IsKeywordEnabled(Material.VertexAlphaOnlyKeyword) ? 1f : 0f);
        ShaderProgram.Set(_litLoc.FrontFacingSign, mirrored ? -1f : 1f);
        ShaderProgram.Set(_litLoc.Specular, profile.Specular && gloss > 0f ? new Vector2(gloss * 0.6f, 8f + (gloss * 56f)) : Vector2.Zero);
        ShaderProgram.Set(
            _litLoc.ShadowParams,
            new Vector4(_shadowsOn && renderer.ReceiveShadows ? 1f : 0f, _shadowTexel, _softShadows ? 1f : 0f, 0.75f));
        BindTexture(texture);
        SetCulling(cull, mirrored);
        gpu.DrawSubmesh(submesh);
        DrawCalls++;
    }

    private void SetCulling(int cull, bool mirrored)
    {
        // Material culling: 0 off, 1 the game's front faces, 2 the game's back faces.
        var state = cull == 0 ? 0 : (cull != 1) != mirrored ? 1 : 2;
        if (state == _cullState)
        {
            return;
        }

        _cullState = state;
        if (state == 0)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(state == 1 ? CullGlFront : CullGlBack);
    }

    private void BindTexture(Texture2D? texture)
    {
        var id = texture is null ? 0u : GpuTextures.Get(texture).Id;
        if (id == 0)
        {
            id = Rlgl.GetTextureIdDefault();
        }

        if (id == _boundTexture)
        {
            return;
        }

        _boundTexture = id;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
    }

    /// <summary>Forgets the cached GL state, after code that changes it directly.</summary>
    private void ForgetState()
    {
        _cullState = -1;
        _boundTexture = uint.MaxValue;
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 model) =>
        Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : model;

    private void QueueTransparent(Renderer renderer, GpuMesh gpu, Material material, int submesh, Matrix4x4 model, Bounds bounds)
    {
        if (_transparentCount == _transparent.Length)
        {
            Array.Resize(ref _transparent, _transparent.Length * 2);
        }

        _transparent[_transparentCount++] = new DrawItem(
            renderer, gpu, material, submesh, model, Vector3.DistanceSquared(bounds.Center, _cameraPosition), material.RenderQueue);
    }

    private void DrawTransparent(Matrix4x4 viewProjection)
    {
        if (_transparentCount == 0)
        {
            return;
        }

        Array.Sort(_transparent, 0, _transparentCount, _backToFront);

        // Blend changes flush raylib's batch, which unbinds the program: blend first, then the shader.
        SetTransparentBlend();
        _lit!.Use();
        ForgetState();
        for (var i = 0; i < _transparentCount; i++)
        {
            ref var item = ref _transparent[i];
            DrawLit(item.Renderer, item.Gpu, item.Material, item.Submesh, item.Model, viewProjection, transparent: true);
            item = default;
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Alpha blending that keeps the destination's alpha at 1, so an upscaled frame stays opaque.</summary>
    private static void SetTransparentBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private void DrawBlobShadows(Matrix4x4 viewProjection, Frustum frustum, QualityProfile profile, int cullingMask)
    {
        if (!profile.BlobShadows || BlobShadowRenderer.Registry.Count == 0)
        {
            return;
        }

        var quad = GpuMeshes.Get(_blobQuad!);
        if (quad is null)
        {
            return;
        }

        SetTransparentBlend();
        _lit!.Use();
        ForgetState();
        Rlgl.DisableBackfaceCulling();
        _cullState = 0;
        ShaderProgram.Set(_litLoc.Lit, 0f);
        ShaderProgram.Set(_litLoc.AlphaCutoff, 0f);
        ShaderProgram.Set(_litLoc.VertexAlphaOnly, 0f);
        ShaderProgram.Set(_litLoc.TexST, new Vector4(1f, 1f, 0f, 0f));
        ShaderProgram.Set(_litLoc.ShadowParams, Vector4.Zero);
        BindTexture(BlobTexture(profile.BlobTextureSize));
        foreach (var blob in BlobShadowRenderer.Registry.Items)
        {
            if (!blob.IsActiveAndEnabled || blob.Size <= 0f || blob.Opacity <= 0f
                || (cullingMask & (1 << blob.GameObject.Layer)) == 0)
            {
                continue;
            }

            // Lifted a little along the world's up so it does not fight the ground it lies on.
            var model = Matrix4x4.CreateScale(blob.Size, 1f, blob.Size) * blob.Transform.LocalToWorldMatrix
                * Matrix4x4.CreateTranslation(0f, 0.02f, 0f);
            if (!frustum.Intersects(Renderer.TransformBounds(_blobQuad!.Bounds, model)))
            {
                continue;
            }

            ShaderProgram.Set(_litLoc.Mvp, model * viewProjection);
            ShaderProgram.Set(_litLoc.Model, model);
            ShaderProgram.Set(_litLoc.ColDiffuse, new Vector4(0f, 0f, 0f, blob.Opacity));
            quad.DrawSubmesh(0);
            DrawCalls++;
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawProjectors(Matrix4x4 viewProjection, Frustum frustum, int cullingMask)
    {
        if (Projector.Registry.Count == 0)
        {
            return;
        }

        var program = _projector!;
        var begun = false;
        foreach (var projector in Projector.Registry.Items)
        {
            var material = projector.Material;
            if (!projector.IsActiveAndEnabled || material is null || projector.Intensity <= 0f)
            {
                continue;
            }

            var color = material.Color;
            if (color.R + color.G + color.B <= 0f)
            {
                continue;
            }

            if (!begun)
            {
                Rlgl.SetBlendMode(BlendMode.Additive);
                program.Use();
                ForgetState();
                ShaderProgram.Set(_projLoc.Texture0, 0);
                ShaderProgram.Set(_projLoc.CamPos, _cameraPosition);
                ShaderProgram.Set(_projLoc.FogParams, _fog);
                begun = true;
            }

            var projection = ProjectorViewProjection(projector);
            var reach = Frustum.FromViewProjection(projection);
            ShaderProgram.Set(_projLoc.ProjVP, projection);
            ShaderProgram.Set(_projLoc.ProjDir, projector.Transform.Forward);
            ShaderProgram.Set(_projLoc.ColDiffuse, color);
            var texture = material.MainTexture;
            ShaderProgram.Set(
                _projLoc.ProjParams,
                new Vector4(projector.Intensity, projector.Orthographic ? 1f : 0f, projector.FarClipPlane, texture is null ? 0f : 1f));
            BindTexture(texture);
            var ignore = projector.IgnoreLayers;
            foreach (var renderer in Renderer.Registry.Items)
            {
                if (!renderer.IsActiveAndEnabled)
                {
                    continue;
                }

                var layerBit = 1 << renderer.GameObject.Layer;
                if ((cullingMask & layerBit) == 0 || (ignore & layerBit) != 0)
                {
                    continue;
                }

                var mesh = renderer.DrawnMesh;
                if (mesh is null || mesh.VertexCount == 0)
                {
                    continue;
                }

                var model = renderer.DrawMatrix;
                var bounds = Renderer.TransformBounds(mesh.Bounds, model);
                if (!reach.Intersects(bounds) || !frustum.Intersects(bounds))
                {
                    continue;
                }

                var gpu = GpuMeshes.Get(mesh);
                if (gpu is null)
                {
                    continue;
                }

                ShaderProgram.Set(_projLoc.Mvp, model * viewProjection);
                ShaderProgram.Set(_projLoc.Model, model);
                ShaderProgram.Set(_projLoc.Normal, NormalMatrix(model));
                var mirrored = model.GetDeterminant() < 0f;
                for (var slot = 0; slot < renderer.MaterialCount && slot < mesh.SubMeshCount; slot++)
                {
                    var receiver = renderer.SlotMaterial(slot);
                    if (receiver is null || receiver.RenderQueue >= 2500)
                    {
                        continue;
                    }

                    SetCulling(receiver.HasProperty("_Cull") ? (int)receiver.GetFloat("_Cull") : 2, mirrored);
                    gpu.DrawSubmesh(slot);
                    DrawCalls++;
                }
            }
        }

        if (begun)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableBackfaceCulling();
        }
    }

    internal static Matrix4x4 ProjectorViewProjection(Projector projector)
    {
        var t = projector.Transform;
        var view = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        var projection = projector.Orthographic
            ? Orthographic(projector.OrthographicSize * projector.AspectRatio, projector.OrthographicSize, projector.NearClipPlane, projector.FarClipPlane)
            : Camera.Perspective(projector.FieldOfView, projector.AspectRatio, projector.NearClipPlane, projector.FarClipPlane);
        return view * projection;
    }

    /// <summary>Left-handed orthographic projection with GL depth, row-vector convention.</summary>
    internal static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        far = MathF.Max(far, near + 0.001f);
        return new Matrix4x4(
            1f / halfWidth, 0f, 0f, 0f,
            0f, 1f / halfHeight, 0f, 0f,
            0f, 0f, 2f / (far - near), 0f,
            0f, 0f, -(far + near) / (far - near), 1f);
    }

    private void DrawSky(Camera camera, float aspect)
    {
        var quad = GpuMeshes.Get(_screenQuad!);
        if (quad is null)
        {
            return;
        }

        var t = camera.Transform;
        var tanHalf = MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad * 0.5f);
        _sky!.Use();
        ShaderProgram.Set(_skyLoc.Forward, t.Forward);
        ShaderProgram.Set(_skyLoc.Right, t.Right);
        ShaderProgram.Set(_skyLoc.Up, t.Up);
        ShaderProgram.Set(_skyLoc.TanHalf, new Vector2(tanHalf * aspect, tanHalf));
        ShaderProgram.SetRgb(_skyLoc.Sky, RenderSettings.SkyColor);
        ShaderProgram.SetRgb(_skyLoc.Horizon, RenderSettings.HorizonColor);
        ShaderProgram.SetRgb(_skyLoc.Ground, RenderSettings.GroundColor);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        quad.DrawSubmesh(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void DrawShadowMap(QualityProfile profile, Camera viewer)
    {
        _shadowsOn = false;
        _lightViewProjection = Matrix4x4.Identity;
        if (profile.ShadowMapSize <= 0 || _sun is not { Shadows: true } sun || _depth is null)
        {
            ReleaseShadowMap();
            return;
        }

        if (!EnsureShadowMap(profile.ShadowMapSize))
        {
            return;
        }

        // The map covers a box in front of the viewer; it moves in whole texels so edges do not crawl.
        var radius = profile.Level >= 6 ? 60f : profile.Level == 5 ? 40f : 28f;
        var rotation = sun.Transform.Rotation;
        var inverse = Quaternion.Conjugate(rotation);
        var center = viewer.Transform.Position + (viewer.Transform.Forward * (radius * 0.6f));
        var texelWorld = 2f * radius / _shadowSize;
        var local = Vector3.Transform(center, inverse);
        local.X = MathF.Floor(local.X / texelWorld) * texelWorld;
        local.Y = MathF.Floor(local.Y / texelWorld) * texelWorld;
        center = Vector3.Transform(local, rotation);
        var eye = center - (sun.Transform.Forward * (radius * 2f));
        var view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(inverse);
        _lightViewProjection = view * Orthographic(radius, radius, 0.1f, radius * 4f);
        _shadowTexel = 1f / _shadowSize;
        _softShadows = profile.SoftShadows;
        var reach = Frustum.FromViewProjection(_lightViewProjection);

        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _depth.Use();
        foreach (var renderer in Renderer.Registry.Items)
        {
            if (!renderer.IsActiveAndEnabled || !renderer.CastShadows)
            {
                continue;
            }

            var mesh = renderer.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0)
            {
                continue;
            }

            var model = renderer.DrawMatrix;
            if (!reach.Intersects(Renderer.TransformBounds(mesh.Bounds, model)))
            {
                continue;
            }

            var gpu = GpuMeshes.Get(mesh);
            if (gpu is null)
            {
                continue;
            }

            ShaderProgram.Set(_depthMvp, model * _lightViewProjection);
            for (var slot = 0; slot < renderer.MaterialCount && slot < mesh.SubMeshCount; slot++)
            {
                if (renderer.SlotMaterial(slot) is { RenderQueue: < 2500 })
                {
                    gpu.DrawSubmesh(slot);
                    DrawCalls++;
                }
            }
        }

        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        _shadowsOn = true;
    }

    private static void Clear(Color color)
    {
        Rlgl.ClearColor(Color.ToByte(color.R), Color.ToByte(color.G), Color.ToByte(color.B), 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Back to what raylib's 2D drawing expects.</summary>
    private static void RestoreState(int width, int height)
    {
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.Viewport(0, 0, width, height);
    }

    private bool EnsureResources()
    {
        if (_initialised)
        {
            return !_broken;
        }

        _initialised = true;
        _lit = ShaderProgram.Load("lit", ShaderSources.LitVertex, ShaderSources.LitFragment);
        _projector = ShaderProgram.Load("projector", ShaderSources.ProjectorVertex, ShaderSources.ProjectorFragment);
        _sky = ShaderProgram.Load("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _depth = ShaderProgram.Load("shadow depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        if (_lit is null || _projector is null || _sky is null)
        {
            _broken = true;
            Log.Error("Renderer: a required shader failed to compile; the 3D view stays blank");
            return false;
        }

        _litLoc = new LitLocations(_lit);
        _projLoc = new ProjectorLocations(_projector);
        _skyLoc = new SkyLocations(_sky);
        _depthMvp = _depth?.Location("mvp") ?? -1;
        _screenQuad = BuiltinMeshes.ScreenQuad();
        _blobQuad = BuiltinMeshes.GroundQuad();
        return true;
    }

    private Texture2D BlobTexture(int size)
    {
        if (!_blobTextures.TryGetValue(size, out var texture))
        {
            texture = BuiltinMeshes.BlobTexture(size);
            _blobTextures[size] = texture;
        }

        return texture;
    }

    private void EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return;
        }

        ReleaseTarget();
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    private void ReleaseTarget()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
    }

    private bool EnsureShadowMap(int size)
    {
        if (_shadowFbo != 0 && _shadowSize == size)
        {
            return true;
        }

        ReleaseShadowMap();
        _shadowFbo = Rlgl.LoadFramebuffer();
        if (_shadowFbo == 0)
        {
            return false;
        }

        _shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(_shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Log.Warning($"Renderer: a {size}x{size} shadow map is not supported here; shadows are off");
            ReleaseShadowMap();
            _shadowSize = -1;
            return false;
        }

        _shadowSize = size;
        return true;
    }

    private void ReleaseShadowMap()
    {
        if (_shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFbo);
            if (_shadowDepth != 0)
            {
                Rlgl.UnloadTexture(_shadowDepth);
            }
        }

        _shadowFbo = 0;
        _shadowDepth = 0;
        if (_shadowSize > 0)
        {
            _shadowSize = 0;
        }
    }

    private readonly record struct DrawItem(
        Renderer Renderer, GpuMesh Gpu, Material Material, int Submesh, Matrix4x4 Model, float DistanceSquared, int Queue);

    private sealed class TransparentComparer : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            var byQueue = a.Queue.CompareTo(b.Queue);
            return byQueue != 0 ? byQueue : b.DistanceSquared.CompareTo(a.DistanceSquared);
        }
    }

    private readonly struct LitLocations(ShaderProgram p)
    {
        public readonly int Mvp = p.Location("mvp");
        public readonly int Model = p.Location("matModel");
        public readonly int Normal = p.Location("matNormal");
        public readonly int TexST = p.Location("texST");
        public readonly int LightVP = p.Location("lightVP");
        public readonly int Texture0 = p.Location("texture0");
        public readonly int ShadowMap = p.Location("shadowMap");
        public readonly int ColDiffuse = p.Location("colDiffuse");
        public readonly int Lit = p.Location("lit");
        public readonly int AlphaCutoff = p.Location("alphaCutoff");
        public readonly int VertexAlphaOnly = p.Location("vertexAlphaOnly");
        public readonly int FrontFacingSign = p.Location("frontFacingSign");
        public readonly int SunDir = p.Location("sunDir");
        public readonly int SunColor = p.Location("sunColor");
        public readonly int Ambient = p.Location("ambient");
        public readonly int CamPos = p.Location("camPos");
        public readonly int FogParams = p.Location("fogParams");
        public readonly int FogColor = p.Location("fogColor");
        public readonly int PointPos = p.Location("pointPos");
        public readonly int PointColor = p.Location("pointColor");
        public readonly int PointCount = p.Location("pointCount");
        public readonly int Specular = p.Location("specular");
        public readonly int ShadowParams = p.Location("shadowParams");
    }

    private readonly struct ProjectorLocations(ShaderProgram p)
    {
        public readonly int Mvp = p.Location("mvp");
        public readonly int Model = p.Location("matModel");
        public readonly int Normal = p.Location("matNormal");
        public readonly int ProjVP = p.Location("projVP");
        public readonly int Texture0 = p.Location("texture0");
        public readonly int ColDiffuse = p.Location("colDiffuse");
        public readonly int ProjDir = p.Location("projDir");
        public readonly int ProjParams = p.Location("projParams");
        public readonly int CamPos = p.Location("camPos");
        public readonly int FogParams = p.Location("fogParams");
    }

    private readonly struct SkyLocations(ShaderProgram p)
    {
        public readonly int Forward = p.Location("camForward");
        public readonly int Right = p.Location("camRight");
        public readonly int Up = p.Location("camUp");
        public readonly int TanHalf = p.Location("tanHalf");
        public readonly int Sky = p.Location("skyColor");
        public readonly int Horizon = p.Location("horizonColor");
        public readonly int Ground = p.Location("groundColor");
    }
}
