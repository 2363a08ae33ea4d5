/*
 * Renders one camera's view and the sun's shadow map through Rlgl calls. DrawCamera clears the
 * target, queues visible submeshes as opaque or transparent, then draws opaque runs, sky, blob
 * shadows, projectors and blended items in that order. The queues, instance buffer, picked point
 * lights, fog and camera position are shared fields that the passes read. SetLit, BindTexture and
 * SetCulling skip GL calls whose value is already recorded, so a pass that changes such state
 * directly must correct the record or call ForgetState. UseLit reads the light matrix and shadow
 * texture that DrawShadowMap leaves, so the map has to be drawn first.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using Raylib_cs;
using Color = DriftGarage.Platform.Engine.Color;

namespace DriftGarage.Platform.Rendering;

// The passes of a camera's view: sky, opaque, blob shadows, projectors, transparent, and the shadow map.
public sealed partial class RenderModule
{
    /// <summary>
    /// Expects a height above zero, since the aspect ratio divides by it. The far plane comes from
    /// the quality profile, so projection, frustum culling, fog and depth slack all follow the
    /// shortened draw distance rather than the camera's own.
    /// </summary>
    private void DrawCamera(Camera camera, int width, int height, QualityProfile profile)
    {
        var near = camera.NearClipPlane;
        var far = profile.FarPlane(camera);
        var aspect = (float)width / height;
        var view = camera.WorldToCameraMatrix;
        var projection = Camera.Perspective(camera.FieldOfView, aspect, near, far);
        // Matrices here follow the row-vector convention: the left factor acts first, so a point
        // goes through view and then projection. Every product in these passes relies on that
        // order.
        var viewProjection = view * projection;
        var frustum = Frustum.FromViewProjection(viewProjection);
        _cameraPosition = camera.Transform.Position;

        // Flushes what raylib has batched so far; otherwise those vertices would be drawn later,
        // under this view's viewport and state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        // A GL clear obeys the depth mask, so depth writes must be on before any of the clears
        // below.
        Rlgl.EnableDepthMask();
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Clear(camera.BackgroundColor);
                break;
            case CameraClearFlags.Skybox:
                // The sky itself comes after the opaque geometry, onto the pixels nothing covered.
                Clear(RenderSettings.HorizonColor);
                break;
            case CameraClearFlags.Depth:
                // ClearScreenBuffers clears colour and depth together. Masking the colour channels
                // leaves the picture already in the target and resets only its depth.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        // Fog ends no farther than the far plane and starts no later than half of that. With a far
        // plane of 350 and fog set from 300 to 500, it runs from 175 to 350.
        var fogEnd = MathF.Min(RenderSettings.FogEndDistance, far);
        var fogStart = MathF.Min(RenderSettings.FogStartDistance, fogEnd * 0.5f);
        _fog = new Vector4(fogStart, fogEnd, RenderSettings.Fog ? 1f : 0f, 0f);
        PickPointLights(_cameraPosition);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The game's front faces wind the opposite way to GL's, so hiding the game's back faces
        // means culling GL's front ones.
        Rlgl.SetCullFace(CullGlFront);
        Rlgl.DisableColorBlend();
        // Comes after the camera position, fog and point lights are worked out, because UseLit
        // copies them into the program's uniforms.
        UseLit(_litInstanced!, _litInstancedLoc);

        // Opaque geometry is collected, then drawn in runs of one state; transparent items wait for the sorted pass.
        _transparentCount = 0;
        _opaqueCount = 0;
        foreach (var renderer in Renderer.Registry.Items)
        {
            // The culling mask has one bit per layer: a renderer on layer 3 is drawn only if the
            // mask contains 1 << 3, which is 8.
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
            // A mesh with fewer submeshes than materials has its last submesh drawn again for each
            // extra slot: with 2 submeshes and 3 materials, slot 2 draws submesh 1 once more.
            for (var slot = 0; slot < renderer.MaterialCount; slot++)
            {
                var material = renderer.SlotMaterial(slot);
                if (material is null || lastSubmesh < 0)
                {
                    continue;
                }

                var submesh = Math.Min(slot, lastSubmesh);
                // Queue 2500 splits opaque from blended materials. The projector and shadow passes
                // test the same number, so a change here has to be made there too.
                if (material.RenderQueue >= 2500)
                {
                    QueueTransparent(renderer, gpu, material, submesh, model, bounds);
                }
                else
                {
                    QueueOpaque(renderer, gpu, material, submesh, model, bounds);
                }
            }
        }

        // The slack grows with the square of the far distance: near 0.1 and far 500 give about
        // 0.298 + 0.01 = 0.308 units. It goes to the orderer together with the items' bounds.
        DrawOpaque(viewProjection, DepthSlack(near, far));

        if (camera.ClearFlags == CameraClearFlags.Skybox)
        {
            DrawSky(camera, aspect);
        }

        // The remaining passes blend over the finished opaque picture. They still test depth but
        // must not write it, or one blended surface would hide another behind it. DrawSky turns
        // depth writes back on, so the mask is switched off only after it.
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        DrawBlobShadows(viewProjection, frustum, profile, camera.CullingMask);
        DrawProjectors(viewProjection, frustum, camera.CullingMask);
        DrawTransparent(viewProjection);
        Rlgl.EnableDepthMask();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Makes <paramref name="program"/> the lit program in use and gives it the view's lights,
    /// fog and shadow map; its per-draw uniforms are set again from the next draw on.
    /// </summary>
    private void UseLit(ShaderProgram program, in LitLocations loc)
    {
        ForgetState();
        // The recorded uniform values describe a single program. Dropping the known bits on a
        // switch keeps LitHolds from skipping a value the new program never received.
        _litKnown = 0;
        _litCurrent = program;
        _litCurrentLoc = loc;
        program.Use();
        // Texture unit 0 holds the material's texture and unit 1 the shadow map, matching the
        // slots bound here and in BindTexture.
        ShaderProgram.Set(loc.Texture0, 0);
        ShaderProgram.Set(loc.ShadowMap, 1);
        if (_sun is { } sun)
        {
            var c = sun.Color * sun.Intensity;
            // The shader gets the direction towards the sun, so the light's forward is negated.
            // Without a sun the colour is black and the direction is still a unit vector.
            ShaderProgram.Set(loc.SunDir, -sun.Transform.Forward);
            ShaderProgram.Set(loc.SunColor, new Vector3(c.R, c.G, c.B));
        }
        else
        {
            ShaderProgram.Set(loc.SunDir, Vector3.UnitY);
            ShaderProgram.Set(loc.SunColor, Vector3.Zero);
        }

        ShaderProgram.SetRgb(loc.Ambient, RenderSettings.AmbientLight);
        ShaderProgram.Set(loc.CamPos, _cameraPosition);
        ShaderProgram.Set(loc.FogParams, _fog);
        ShaderProgram.SetRgb(loc.FogColor, RenderSettings.FogColor);
        ShaderProgram.Set(loc.PointCount, _pointCount);
        ShaderProgram.Set(loc.PointPos, _pointPos);
        ShaderProgram.Set(loc.PointColor, _pointColor);
        // One bit for each picked light, in step with the full set just uploaded: 3 lights give (1
        // << 3) - 1 = 7.
        _drawPointMask = (1 << _pointCount) - 1;
        ShaderProgram.Set(loc.LightVP, _lightViewProjection);
        Rlgl.ActiveTextureSlot(1);
        // With shadows off, raylib's default texture keeps unit 1 filled. Unit 0 is made active
        // again afterwards so that a later bind does not replace the shadow map.
        Rlgl.EnableTexture(_shadowsOn ? _shadowDepth : Rlgl.GetTextureIdDefault());
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Draws one submesh with its matrices as uniforms, the path for blended items that must keep
    /// their sorted order. UseLit must have selected the non-instanced program first, and
    /// EndMeshRun must follow the last draw, as the vertex array stays bound between calls.
    /// </summary>
    private void DrawLit(Renderer renderer, GpuMesh gpu, Material material, int submesh, Matrix4x4 model, Matrix4x4 viewProjection, bool transparent)
    {
        ShaderProgram.Set(_litCurrentLoc.Mvp, model * viewProjection);
        ShaderProgram.Set(_litCurrentLoc.Model, model);
        ShaderProgram.Set(_litCurrentLoc.Normal, NormalMatrix(model));
        // A negative determinant means an odd number of axes are flipped, which reverses the
        // triangle winding: scale (-1, 1, 1) is mirrored, (-1, -1, 1) is not.
        var mirrored = model.GetDeterminant() < 0f;
        var lights = _pointCount > 0 && renderer.DrawnMesh is { } drawn
            ? ReachingLights(_pointPos.AsSpan(0, _pointCount), Renderer.TransformBounds(drawn.Bounds, model))
            : 0;
        SetDrawState(renderer, material, mirrored, transparent, lights);
        gpu.DrawSubmeshInRun(submesh, ref _boundVao);
        DrawCalls++;
    }

    /// <summary>
    /// Everything a lit draw sets besides its matrices: material, culling, shadows and the point
    /// lights of <paramref name="lights"/> (a bit per picked light that reaches the draw).
    /// </summary>
    private void SetDrawState(Renderer renderer, Material material, bool mirrored, bool transparent, int lights) =>
        SetDrawState(renderer, MaterialLook.Of(material, renderer.DrawBlock, transparent), MaterialLook.ColorOf(material, renderer.DrawBlock), mirrored, lights);

    /// <summary>
    /// Writes to whichever lit program UseLit chose last. The colour is separate from the look
    /// because an instanced run passes white here and gives each instance its own colour.
    /// </summary>
    private void SetDrawState(Renderer renderer, in MaterialLook look, Color color, bool mirrored, int lights)
    {
        var profile = QualityProfile.Current;
        var loc = _litCurrentLoc;
        var gloss = look.Gloss;
        SetLit(LitTexST, loc.TexST, look.TexST);
        SetLit(LitColor, loc.ColDiffuse, new Vector4(color.R, color.G, color.B, color.A));
        SetLit(LitLit, loc.Lit, look.Unlit ? 0f : 1f);
        SetLit(LitCutoff, loc.AlphaCutoff, look.Cutoff);
        SetLit(LitVertexAlpha, loc.VertexAlphaOnly, look.VertexAlphaOnly ? 1f : 0f);
        SetLit(LitFrontSign, loc.FrontFacingSign, mirrored ? -1f : 1f);
        // Gloss 0.5 gives the pair (0.3, 36) and gloss 1 gives (0.6, 64). Zero gloss, or a quality
        // level without specular, sends zeros.
        SetLit(LitSpecular, loc.Specular, profile.Specular && gloss > 0f ? new Vector2(gloss * 0.6f, 8f + (gloss * 56f)) : Vector2.Zero);
        SetLit(
            LitShadow,
            loc.ShadowParams,
            new Vector4(_shadowsOn && renderer.ReceiveShadows ? 1f : 0f, _shadowTexel, _softShadows ? 1f : 0f, 0.75f));
        BindTexture(look.Texture);
        SetCulling(look.Cull, mirrored);
        if (_pointCount > 0 && renderer.DrawnMesh is not null)
        {
            SetPointLights(lights);
        }
    }

    /// <summary>
    /// Turns the material's setting into a GL state: 0 for no culling, 1 for culling GL's front
    /// faces, 2 for its back faces. Setting 2 gives state 1, and state 2 on a mirrored model, since
    /// mirroring swaps the winding; setting 1 gives the reverse. GL is called only when the state
    /// differs from the recorded one.
    /// </summary>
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

    /// <summary>
    /// A missing texture, or one whose GPU id is 0, falls back to raylib's default white texture,
    /// so the material's colour shows unchanged instead of whatever the previous draw had bound.
    /// </summary>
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

    /// <summary>
    /// Sets a per-draw uniform of the lit program unless it already holds that value: draws in a
    /// row mostly share their material, and a program keeps its uniforms between uses.
    /// </summary>
    private void SetLit(int slot, int location, Vector4 value)
    {
        if (LitHolds(slot, value))
        {
            return;
        }

        ShaderProgram.Set(location, value);
    }

    /// <summary>
    /// Padded with zeros to share the Vector4 record. This works because each slot is used with one
    /// value type; mixing types in a slot would make a float 1 and a vector (1, 0) look equal.
    /// </summary>
    private void SetLit(int slot, int location, Vector2 value)
    {
        if (LitHolds(slot, new Vector4(value, 0f, 0f)))
        {
            return;
        }

        ShaderProgram.Set(location, value);
    }

    private void SetLit(int slot, int location, float value)
    {
        if (LitHolds(slot, new Vector4(value, 0f, 0f, 0f)))
        {
            return;
        }

        ShaderProgram.Set(location, value);
    }

    /// <summary>True when the slot already holds <paramref name="packed"/>; otherwise records it as the value about to be set.</summary>
    private bool LitHolds(int slot, Vector4 packed)
    {
        // The bit tells a recorded value from a stale one left by an earlier program. The mask is
        // an int, so slots must stay within 0 to 31. On a miss the value is recorded before it is
        // sent, so the caller must go on to set the uniform.
        var bit = 1 << slot;
        if ((_litKnown & bit) != 0 && _litValues[slot] == packed)
        {
            return true;
        }

        _litValues[slot] = packed;
        _litKnown |= bit;
        return false;
    }

    /// <summary>Forgets the cached GL state, after code that changes it directly.</summary>
    private void ForgetState()
    {
        // Neither value can match a real request, as culling states are 0 to 2, so the next
        // SetCulling and BindTexture reach GL. Uniform records are kept, because a program holds
        // its uniforms while another is in use.
        _cullState = -1;
        _boundTexture = uint.MaxValue;
    }

    /// <summary>
    /// The inverse transpose keeps normals perpendicular to their surface under uneven scale: a
    /// scale of (2, 1, 1) becomes (0.5, 1, 1). A model flattened to zero on an axis has no inverse
    /// and is used as it is.
    /// </summary>
    private static Matrix4x4 NormalMatrix(Matrix4x4 model) =>
        Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : model;

    private void QueueTransparent(Renderer renderer, GpuMesh gpu, Material material, int submesh, Matrix4x4 model, Bounds bounds)
    {
        // The queue grows by doubling and keeps its size for later views. Doubling needs a
        // starting length above zero.
        if (_transparentCount == _transparent.Length)
        {
            Array.Resize(ref _transparent, _transparent.Length * 2);
        }

        // The distance is taken to the centre of the world bounds and left squared, which sorts
        // the same without a square root.
        _transparent[_transparentCount++] = new DrawItem(
            renderer, gpu, material, submesh, model, Vector3.DistanceSquared(bounds.Center, _cameraPosition), material.RenderQueue);
    }

    private void QueueOpaque(Renderer renderer, GpuMesh gpu, Material material, int submesh, Matrix4x4 model, Bounds bounds)
    {
        // The four arrays are parallel, with one index meaning the same draw in each, so they must
        // grow together.
        if (_opaqueCount == _opaque.Length)
        {
            Array.Resize(ref _opaque, _opaque.Length * 2);
            Array.Resize(ref _opaqueKeys, _opaque.Length);
            Array.Resize(ref _opaqueBounds, _opaque.Length);
            Array.Resize(ref _opaqueOrder, _opaque.Length);
        }

        // The lights reaching the item are part of its key, so they are worked out before
        // queueing. Two otherwise equal draws lit by different lights end up in separate runs.
        var lights = _pointCount > 0 ? ReachingLights(_pointPos.AsSpan(0, _pointCount), bounds) : 0;
        _opaque[_opaqueCount] = new DrawItem(renderer, gpu, material, submesh, model, 0f, material.RenderQueue);
        _opaqueKeys[_opaqueCount] = OpaqueKeyOf(renderer, material, gpu, submesh, model, lights);
        _opaqueBounds[_opaqueCount] = bounds;
        _opaqueCount++;
    }

    /// <summary>
    /// Draws the opaque items in runs of one key, each run one instanced draw: the items' matrices
    /// go up in one upload, the run's material, culling and lights are set once.
    /// </summary>
    private void DrawOpaque(Matrix4x4 viewProjection, float slack)
    {
        // The orderer fills this span with indexes into the queue; items and keys themselves stay
        // in place. Every lookup below therefore goes through order[i].
        var order = _opaqueOrder.AsSpan(0, _opaqueCount);
        var keys = _opaqueKeys.AsSpan(0, _opaqueCount);
        _opaqueOrderer.Order<OpaqueKey>(keys, _opaqueBounds.AsSpan(0, _opaqueCount), slack, order);
        var instances = _instances;
        // The buffer is appended to, so this marks where the pass begins. Matrices are added in
        // drawing order, which makes instance first + i belong to order[i] and keeps each run
        // contiguous for a single draw.
        var first = instances.Count;
        for (var i = 0; i < order.Length; i++)
        {
            ref var item = ref _opaque[order[i]];
            var color = MaterialLook.ColorOf(item.Material, item.Renderer.DrawBlock);
            instances.Add(item.Model * viewProjection, item.Model, NormalMatrix(item.Model), new Vector4(color.R, color.G, color.B, color.A));
        }

        instances.Upload();
        for (var i = 0; i < order.Length;)
        {
            var end = RunEnd(keys, order, i);
            ref var item = ref _opaque[order[i]];
            // The run's key holds its look and the lights that reach it, worked out when it was queued;
            // each instance carries its own colour.
            ref readonly var key = ref keys[order[i]];
            // The first item's renderer can stand for the whole run, because shadow receiving, the
            // other thing read from it, is part of the key.
            SetDrawState(item.Renderer, key.Look, Color.White, key.Mirrored, key.Lights);
            item.Gpu.DrawSubmeshInstanced(item.Submesh, instances, first + i, end - i, ref _boundVao);
            DrawCalls++;
            i = end;
        }

        EndMeshRun();
        // Clearing the used entries drops their references, so the arrays do not keep renderers,
        // meshes and materials alive between frames.
        for (var i = 0; i < _opaqueCount; i++)
        {
            _opaque[i] = default;
            _opaqueKeys[i] = default;
        }
    }

    /// <summary>The key of an opaque draw; <paramref name="lights"/> has a bit for each picked point light that reaches it.</summary>
    internal static OpaqueKey OpaqueKeyOf(Renderer renderer, Material material, GpuMesh gpu, int submesh, Matrix4x4 model, int lights) =>
        new(MaterialLook.Of(material, renderer.DrawBlock, transparent: false), gpu, submesh, model.GetDeterminant() < 0f, renderer.ReceiveShadows, lights);

    /// <summary>The end of the run of equal keys that starts at <paramref name="start"/> of <paramref name="order"/>.</summary>
    internal static int RunEnd<TKey>(ReadOnlySpan<TKey> keys, ReadOnlySpan<int> order, int start)
        where TKey : IEquatable<TKey>
    {
        // Only neighbours in the order are joined. If the ordered keys are A, A, B, A, start 0
        // gives 2, start 2 gives 3 and start 3 gives 4. The result is always past the start, so
        // the caller's loop moves on.
        var end = start + 1;
        while (end < order.Length && keys[order[end]].Equals(keys[order[start]]))
        {
            end++;
        }

        return end;
    }

    /// <summary>
    /// How far apart two surfaces may be and still land on the same depth value: the step of a
    /// 24-bit depth buffer at the far plane, doubled, plus a centimetre.
    /// </summary>
    internal static float DepthSlack(float near, float far) =>
        (2f * far * far / (MathF.Max(near, 1e-4f) * 16_777_216f)) + 0.01f;

    /// <summary>
    /// Ends a series of draws that left a vertex array bound. The instance buffer is unbound while
    /// that array is still current, because GL keeps attribute settings in the vertex array. With
    /// nothing bound it does nothing.
    /// </summary>
    private void EndMeshRun()
    {
        if (_boundVao != 0)
        {
            _instances.Unbind();
            Rlgl.DisableVertexArray();
            _boundVao = 0;
        }
    }

    private void DrawTransparent(Matrix4x4 viewProjection)
    {
        if (_transparentCount == 0)
        {
            return;
        }

        // Blending depends on what is already in the target, so farther items must be drawn before
        // nearer ones.
        _transparent.AsSpan(0, _transparentCount).Sort(_backToFront);

        // Blend changes flush raylib's batch, which unbinds the program: blend first, then the shader.
        SetTransparentBlend();
        UseLit(_lit!, _litLoc);
        for (var i = 0; i < _transparentCount; i++)
        {
            ref var item = ref _transparent[i];
            DrawLit(item.Renderer, item.Gpu, item.Material, item.Submesh, item.Model, viewProjection, transparent: true);
            item = default;
        }

        EndMeshRun();

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Alpha blending that keeps the destination's alpha at 1, so an upscaled frame stays opaque.</summary>
    private static void SetTransparentBlend()
    {
        // The factors are given first because selecting the custom mode is what applies them.
        // Alpha adds up as source + destination × (1 - source): 0.25 over 1 gives 0.25 + 0.75 = 1,
        // where ordinary alpha blending would leave 0.8125.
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

        var instances = _instances;
        var first = instances.Count;
        var count = GatherBlobShadows(instances, viewProjection, frustum, cullingMask, _blobQuad!.Bounds);
        if (count == 0)
        {
            return;
        }

        instances.Upload();
        SetTransparentBlend();
        if (_litCurrent == _litInstanced)
        {
            // Blending changes flush raylib's batch, which unbinds the program; its uniforms stay.
            _litInstanced!.Use();
            ForgetState();
        }
        else
        {
            // Another program was the last lit one, so the view's lights, fog and shadow map have
            // to be sent again before drawing.
            UseLit(_litInstanced!, _litInstancedLoc);
        }

        Rlgl.DisableBackfaceCulling();
        // Culling was just switched off directly, so the record is set by hand to match.
        _cullState = 0;
        // Replaces what the last opaque material left in the program: blobs are unlit, uncut and
        // receive no shadow. Going through SetLit keeps the records true for later draws.
        SetLit(LitLit, _litCurrentLoc.Lit, 0f);
        SetLit(LitCutoff, _litCurrentLoc.AlphaCutoff, 0f);
        SetLit(LitVertexAlpha, _litCurrentLoc.VertexAlphaOnly, 0f);
        SetLit(LitTexST, _litCurrentLoc.TexST, new Vector4(1f, 1f, 0f, 0f));
        SetLit(LitShadow, _litCurrentLoc.ShadowParams, Vector4.Zero);
        BindTexture(BlobTexture(profile.BlobTextureSize));

        // One draw: instances keep registry order, so overlapping blobs blend as before; each carries its opacity.
        quad.DrawSubmeshInstanced(0, instances, first, count, ref _boundVao);
        DrawCalls++;

        EndMeshRun();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // The record still says culling is off. That holds up because the next pass to cull calls
        // ForgetState first, directly or through UseLit.
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Appends to <paramref name="instances"/> the quad of every blob shadow the view shows, in
    /// registry order, its colour black at the blob's opacity; returns how many.
    /// </summary>
    internal static int GatherBlobShadows(
        InstanceBuffer instances, Matrix4x4 viewProjection, Frustum frustum, int cullingMask, Bounds quadBounds)
    {
        // Each blob's matrix scales the quad in x and z, applies the blob's transform and only
        // then adds the 0.02 lift, so the lift is in world units whatever the blob's rotation or
        // scale.
        var count = 0;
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
            if (!frustum.Intersects(Renderer.TransformBounds(quadBounds, model)))
            {
                continue;
            }

            // Unlit: the normal matrix is never read.
            instances.Add(model * viewProjection, model, Matrix4x4.Identity, new Vector4(0f, 0f, 0f, blob.Opacity));
            count++;
        }

        return count;
    }

    /// <summary>
    /// Adds each projector's light by drawing the opaque submeshes it reaches a second time with
    /// additive blending, so the cost grows with projectors times reached submeshes.
    /// </summary>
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
            // Additive blending with black changes nothing, so such a projector is skipped before
            // any GL state is touched.
            if (color.R + color.G + color.B <= 0f)
            {
                continue;
            }

            // Shared state is set once, by the first projector that has something to add. The
            // blend mode comes before the program, since changing it flushes raylib's batch and
            // unbinds the program.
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
                // The camera's mask lists layers to include, while the projector's lists layers to
                // leave out.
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
                // A receiver has to be inside the projector's own volume as well as in the
                // camera's view.
                if (!reach.Intersects(bounds) || !frustum.Intersects(bounds))
                {
                    continue;
                }

                var gpu = GpuMeshes.Get(mesh);
                if (gpu is null)
                {
                    continue;
                }

                // The light lands on pixels already drawn, which pass because raylib's depth test
                // accepts equal depth. The matrix must be formed exactly as in DrawOpaque, or
                // rounding differences would make the surface flicker.
                ShaderProgram.Set(_projLoc.Mvp, model * viewProjection);
                ShaderProgram.Set(_projLoc.Model, model);
                ShaderProgram.Set(_projLoc.Normal, NormalMatrix(model));
                var mirrored = model.GetDeterminant() < 0f;
                // Stops at the last submesh instead of repeating it as DrawCamera does; with
                // additive blending a repeat would add the light twice.
                for (var slot = 0; slot < renderer.MaterialCount && slot < mesh.SubMeshCount; slot++)
                {
                    var receiver = renderer.SlotMaterial(slot);
                    if (receiver is null || receiver.RenderQueue >= 2500)
                    {
                        continue;
                    }

                    // Uses the receiver's own culling so the same faces are lit as were drawn; a
                    // material without the property hides the game's back faces.
                    SetCulling(receiver.HasProperty(Material.CullProperty) ? (int)receiver.GetFloat(Material.CullProperty) : 2, mirrored);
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
        // The view is the inverse of the projector's position and rotation: move by the negated
        // position, then turn by the conjugate, which inverts a unit quaternion. Its scale plays
        // no part. In the orthographic case, size 2 and aspect 1.5 give half extents of 3 by 2.
        var view = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        var projection = projector.Orthographic
            ? Orthographic(projector.OrthographicSize * projector.AspectRatio, projector.OrthographicSize, projector.NearClipPlane, projector.FarClipPlane)
            : Camera.Perspective(projector.FieldOfView, projector.AspectRatio, projector.NearClipPlane, projector.FarClipPlane);
        return view * projection;
    }

    /// <summary>Left-handed orthographic projection with GL depth, row-vector convention.</summary>
    internal static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        // Keeps the depth range above zero so the divisions below hold. Depth runs from -1 at near
        // to 1 at far: near 1 and far 5 give z × 0.5 - 1.5. Half extents must not be zero.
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
        // Half the view's height at distance 1, widened by the aspect for x: a 60 degree field of
        // view gives 0.577, and about 1.026 across at 16:9. With the three axes this gives the
        // shader the view direction of a pixel.
        var tanHalf = MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad * 0.5f);
        _sky!.Use();
        ShaderProgram.Set(_skyLoc.Forward, t.Forward);
        ShaderProgram.Set(_skyLoc.Right, t.Right);
        ShaderProgram.Set(_skyLoc.Up, t.Up);
        ShaderProgram.Set(_skyLoc.TanHalf, new Vector2(tanHalf * aspect, tanHalf));
        ShaderProgram.SetRgb(_skyLoc.Sky, RenderSettings.SkyColor);
        ShaderProgram.SetRgb(_skyLoc.Horizon, RenderSettings.HorizonColor);
        ShaderProgram.SetRgb(_skyLoc.Ground, RenderSettings.GroundColor);

        // At the far plane with the depth test on, covered pixels are skipped before shading:
        // drawn first, the sky was shaded over the whole view and mostly painted over again.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        quad.DrawSubmesh(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Culling was changed directly above, so the recorded state can no longer be relied on.
        ForgetState();
        DrawCalls++;
    }

    private void DrawShadowMap(QualityProfile profile, Camera viewer)
    {
        // Reset first, so that each early return leaves UseLit with shadows off and a harmless
        // identity matrix.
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
        // The centre lies 0.6 radii ahead of the viewer, spending most of the map on what is in
        // view. With radius 28 that is 16.8 units ahead.
        var center = viewer.Transform.Position + (viewer.Transform.Forward * (radius * 0.6f));
        // World size of one shadow texel: radius 28 on a 1024 map gives 56 / 1024, about 0.055
        // units.
        var texelWorld = 2f * radius / _shadowSize;
        // Snapping is done in the light's own axes, where x and y run along the map's texels. Z
        // runs along the light and moves no edge, so it is left alone.
        var local = Vector3.Transform(center, inverse);
        local.X = MathF.Floor(local.X / texelWorld) * texelWorld;
        local.Y = MathF.Floor(local.Y / texelWorld) * texelWorld;
        center = Vector3.Transform(local, rotation);
        // The eye sits two radii back towards the sun and the range is four radii deep, which puts
        // the centre in the middle. Casters between the sun and the visible box are therefore
        // still caught: radius 28 reaches 56 units either way.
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
        // Both sides of a surface write depth, so an open or mirrored mesh casts a shadow
        // whichever way its faces wind.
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
                // The pattern also fails for a null material, so empty slots cast nothing, as do
                // blended materials.
                if (renderer.SlotMaterial(slot) is { RenderQueue: < 2500 })
                {
                    gpu.DrawSubmesh(slot);
                    DrawCalls++;
                }
            }
        }

        Rlgl.DisableShader();
        // This returns to the default framebuffer and leaves the viewport at the map's size. A
        // caller drawing into another target has to bind it afterwards; DrawCamera sets only the
        // viewport.
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        // Set only once the map is filled, as UseLit binds the shadow texture on the strength of
        // this flag.
        _shadowsOn = true;
    }

    private static void Clear(Color color)
    {
        // Alpha is forced to 255 whatever the colour holds, so the cleared frame starts opaque.
        Rlgl.ClearColor(Color.ToByte(color.R), Color.ToByte(color.G), Color.ToByte(color.B), 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Back to what raylib's 2D drawing expects.</summary>
    private static void RestoreState(int width, int height)
    {
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        // Unit 1 is emptied first so that unit 0 ends up active, the one raylib's 2D drawing binds
        // its textures to.
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Undoes the reversed culling of the 3D passes, which would otherwise hide raylib's own
        // front-facing quads.
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>
    /// What a run of opaque draws shares, so it can be one instanced draw: the same look (material
    /// and property block, colour aside), mesh and submesh, the same winding (mirrored or not),
    /// shadow receiving and set of point lights reaching it.
    /// </summary>
    internal readonly record struct OpaqueKey(
        MaterialLook Look, GpuMesh Gpu, int Submesh, bool Mirrored, bool ReceiveShadows, int Lights);

    private readonly record struct DrawItem(
        Renderer Renderer, GpuMesh Gpu, Material Material, int Submesh, Matrix4x4 Model, float DistanceSquared, int Queue);

    /// <summary>Lower render queues first, then farther items first.</summary>
    private static int BackToFront(DrawItem a, DrawItem b)
    {
        // Swapping a and b in the distance comparison puts the larger one first. Items (queue
        // 3000, distance 25), (3000, 100) and (2600, 4) are drawn as 2600, then 100, then 25.
        var byQueue = a.Queue.CompareTo(b.Queue);
        return byQueue != 0 ? byQueue : b.DistanceSquared.CompareTo(a.DistanceSquared);
    }
}
