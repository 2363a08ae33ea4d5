/*
 * Creates the GPU objects the passes draw with when they are first needed, and replaces those
 * whose size changes. DrawScene calls EnsureResources early in the frame and goes no further when
 * it returns false; later in the frame PickLitProgram switches between the lit variants loaded
 * there. The render target and the shadow map are kept while the requested size stays the same,
 * and otherwise released before another is created. An id of 0 means nothing is held, so both
 * release methods can be called repeatedly.
 */
using DriftGarage.Platform.Engine;
using Raylib_cs;

namespace DriftGarage.Platform.Rendering;

// GPU resources the passes need: shaders, the reduced-resolution target, the shadow map, blob textures.
public sealed partial class RenderModule
{
    private bool EnsureResources()
    {
        if (_initialised)
        {
            return !_broken;
        }

        // Set before the loads, so a failed compile is not tried again on the next frame: later
        // calls return above with the outcome held in _broken.
        _initialised = true;
        // Two vertex sources (single, instanced) times three fragment sources (no, hard, soft
        // shadows) give six lit programs.
        _litPlain = ShaderProgram.Load("lit", ShaderSources.LitVertex, ShaderSources.LitFragment);
        _litHardShadows = ShaderProgram.Load("lit with shadows", ShaderSources.LitVertex, ShaderSources.LitFragmentHardShadows);
        _litSoftShadows = ShaderProgram.Load("lit with soft shadows", ShaderSources.LitVertex, ShaderSources.LitFragmentSoftShadows);
        _litPlainInstanced = ShaderProgram.Load("instanced lit", ShaderSources.LitVertexInstanced, ShaderSources.LitFragment);
        _litHardShadowsInstanced = ShaderProgram.Load("instanced lit with shadows", ShaderSources.LitVertexInstanced, ShaderSources.LitFragmentHardShadows);
        _litSoftShadowsInstanced = ShaderProgram.Load("instanced lit with soft shadows", ShaderSources.LitVertexInstanced, ShaderSources.LitFragmentSoftShadows);
        _lit = _litPlain;
        _litInstanced = _litPlainInstanced;
        _projector = ShaderProgram.Load("projector", ShaderSources.ProjectorVertex, ShaderSources.ProjectorFragment);
        _sky = ShaderProgram.Load("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _depth = ShaderProgram.Load("shadow depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        // _depth is left out of this test: without it the load still succeeds and _depthMvp
        // becomes -1. The test has to precede the location lookups, which need loaded programs.
        if (_litPlain is null || _litHardShadows is null || _litSoftShadows is null || _projector is null || _sky is null
            || _litPlainInstanced is null || _litHardShadowsInstanced is null || _litSoftShadowsInstanced is null)
        {
            _broken = true;
            Log.Error("Renderer: a required shader failed to compile; the 3D view stays blank");
            return false;
        }

        _litPlainLoc = new LitLocations(_litPlain);
        _litHardShadowsLoc = new LitLocations(_litHardShadows);
        _litSoftShadowsLoc = new LitLocations(_litSoftShadows);
        _litLoc = _litPlainLoc;
        _litPlainInstancedLoc = new LitLocations(_litPlainInstanced);
        _litHardShadowsInstancedLoc = new LitLocations(_litHardShadowsInstanced);
        _litSoftShadowsInstancedLoc = new LitLocations(_litSoftShadowsInstanced);
        _litInstancedLoc = _litPlainInstancedLoc;
        _projLoc = new ProjectorLocations(_projector);
        _skyLoc = new SkyLocations(_sky);
        _depthMvp = _depth?.Location("mvp") ?? -1;
        _screenQuad = BuiltinMeshes.ScreenQuad();
        _blobQuad = BuiltinMeshes.GroundQuad();
        return true;
    }

    /// <summary>The lit program for this frame: only a frame with a shadow map pays for sampling it.</summary>
    private void PickLitProgram()
    {
        (_lit, _litLoc) = !_shadowsOn ? (_litPlain, _litPlainLoc)
            : _softShadows ? (_litSoftShadows, _litSoftShadowsLoc)
            : (_litHardShadows, _litHardShadowsLoc);
        (_litInstanced, _litInstancedLoc) = !_shadowsOn ? (_litPlainInstanced, _litPlainInstancedLoc)
            : _softShadows ? (_litSoftShadowsInstanced, _litSoftShadowsInstancedLoc)
            : (_litHardShadowsInstanced, _litHardShadowsInstancedLoc);
    }

    /// <summary>
    /// Makes one texture per size on first request and keeps it for later frames; Shutdown releases
    /// them.
    /// </summary>
    private Texture2D BlobTexture(int size)
    {
        if (!_blobTextures.TryGetValue(size, out var texture))
        {
            texture = BuiltinMeshes.BlobTexture(size);
            _blobTextures[size] = texture;
        }

        return texture;
    }

    /// <summary>
    /// DrawScene needs this only at reduced scale: a 1280x720 window at scale 0.5 asks for 640x360,
    /// which bilinear filtering then smooths as it is stretched to the window.
    /// </summary>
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

    /// <summary>
    /// True means _shadowFbo is complete with a depth texture of this size; on false no framebuffer
    /// is held.
    /// </summary>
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

        // False asks for a texture instead of a renderbuffer, since a renderbuffer could not be
        // sampled by the lit shaders.
        _shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(_shadowFbo);
        // Unbound before the result is tested, so neither exit leaves later drawing aimed at the
        // shadow map.
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Log.Warning($"Renderer: a {size}x{size} shadow map is not supported here; shadows are off");
            ReleaseShadowMap();
            // Written after the release, which turns a positive size into 0 but leaves -1 alone,
            // so the mark of an unsupported map outlasts further releases.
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
}
