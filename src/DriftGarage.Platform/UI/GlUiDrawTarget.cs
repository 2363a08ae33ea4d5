/*
 * Sends batched UI triangles to the GPU through one shared instance that holds the GL handles.
 * Draw builds the program and buffers through EnsureBuffers when they are missing, appends the new
 * vertices and indices, and issues one draw call. The text cache is a separate texture:
 * TextCacheTexture must have made it before UploadTextCache can write rows. When the graphics
 * device is lost, Forget clears handles and failure flags, so the next use builds everything
 * again.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using Raylib_cs;
using Texture2D = DriftGarage.Platform.Rendering.Texture2D;

namespace DriftGarage.Platform.UI;

/// <summary>
/// Draws UI batches in the window's GL context with the UI program, which colours pixels as
/// raylib's own 2D drawing does. The program and buffers are made on first use and dropped with
/// the context.
/// </summary>
internal sealed class GlUiDrawTarget : IUiDrawTarget
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private uint _vao;
    private uint _vbo;
    private uint _ebo;
    /// <summary>
    /// Latches a failed setup so that it is not retried and logged on each draw; Forget clears it.
    /// </summary>
    private bool _failed;
    /// <summary>
    /// Stays true after Forget, because a second subscription would run the handler twice per loss.
    /// </summary>
    private bool _subscribed;
    private ShaderProgram? _program;
    private int _mvp;
    private int _sampler;
    private uint _cacheTexture;
    private int _cacheSize;
    private bool _cacheFailed;

    private GlUiDrawTarget()
    {
    }

    public static GlUiDrawTarget Instance { get; } = new();

    public uint WhiteTexture => Rlgl.GetTextureIdDefault();

    public uint TextureId(Texture2D texture) => GpuTextures.Get(texture).Id;

    public FontAtlas? Atlas(float pixelHeight, bool bold) => UiFonts.Atlas(pixelHeight, bold);

    public unsafe void Draw(uint texture, ReadOnlySpan<UiVertex> vertices, int firstNewVertex, ReadOnlySpan<ushort> indices, int firstIndex)
    {
        if (!GraphicsDevice.IsAvailable || !EnsureBuffers())
        {
            return;
        }

        // Whatever raylib batched so far lies underneath.
        Rlgl.DrawRenderBatchActive();
        _program!.Use();
        // Read at draw time, so the UI follows the matrices raylib has set at that moment.
        Rlgl.SetUniformMatrix(_mvp, Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview());
        ShaderProgram.Set(_sampler, 0);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(_vao);
        // Earlier vertices stay in the buffer and indices count from its start. With
        // firstNewVertex 8 and 12 vertices, 4 are written at byte 8 × Stride. A draw may add none
        // and only reuse old ones.
        var newVertices = vertices[firstNewVertex..];
        if (newVertices.Length > 0)
        {
            fixed (UiVertex* v = newVertices)
            {
                Rlgl.UpdateVertexBuffer(_vbo, v, newVertices.Length * UiVertex.Stride, firstNewVertex * UiVertex.Stride);
            }
        }

        // Offsets are in bytes for the upload but in indices for the draw call: firstIndex 6
        // writes at byte 12, then draws from index 6.
        var drawn = indices[firstIndex..];
        fixed (ushort* i = drawn)
        {
            Rlgl.UpdateVertexBufferElements(_ebo, i, drawn.Length * sizeof(ushort), firstIndex * sizeof(ushort));
        }

        Rlgl.DrawVertexArrayElements(firstIndex, drawn.Length, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Returns the existing id while the size is unchanged. A missing device returns 0 without
    /// latching, so a later call can still succeed; a failed allocation latches until Forget.
    /// </summary>
    public unsafe uint TextCacheTexture(int size)
    {
        if (_cacheTexture != 0 && _cacheSize == size)
        {
            return _cacheTexture;
        }

        if (_cacheFailed || !GraphicsDevice.IsAvailable)
        {
            return 0;
        }

        // Reached with a live texture only when the size changed; the old one is freed before its
        // id is overwritten.
        ReleaseCache();

        // Raylib reads a one-channel texture as grey with full alpha; the UI program takes the channel as coverage.
        _cacheTexture = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedGrayscale, 1);
        if (_cacheTexture == 0)
        {
            Log.Warning("UI: no texture for the text cache; text is drawn glyph by glyph");
            _cacheFailed = true;
            return 0;
        }

        _cacheSize = size;
        return _cacheTexture;
    }

    public unsafe void UploadTextCache(int firstRow, int rowCount, ReadOnlySpan<byte> rows)
    {
        // The upload reads through a raw pointer, so a short span would be read past its end: 3
        // rows at size 512 need 1536 bytes.
        if (_cacheTexture == 0 || rowCount <= 0 || rows.Length < rowCount * _cacheSize)
        {
            return;
        }

        // Uploaded, never drawn into: on a software GL, rendering into a texture the frame then
        // samples costs the UI several times what the cache saves.
        fixed (byte* p = rows)
        {
            Rlgl.UpdateTexture(_cacheTexture, 0, firstRow, _cacheSize, rowCount, PixelFormat.UncompressedGrayscale, p);
        }
    }

    public void Clip(int x, int y, int width, int height) => Raylib.BeginScissorMode(x, y, width, height);

    public void Unclip() => Raylib.EndScissorMode();

    private unsafe bool EnsureBuffers()
    {
        if (_vao != 0)
        {
            return true;
        }

        if (_failed)
        {
            return false;
        }

        // Hooked up before anything is created, so even a failed setup is reset when the device is
        // lost.
        if (!_subscribed)
        {
            _subscribed = true;
            GraphicsDevice.Lost += Forget;
        }

        _program ??= ShaderProgram.Load("UI", UiShaderSources.Vertex, UiShaderSources.Fragment);
        if (_program is null)
        {
            _failed = true;
            return false;
        }

        _mvp = _program.Location("mvp");
        _sampler = _program.Location("texture0");
        var position = _program.AttributeLocation("vertexPosition");
        var texCoord = _program.AttributeLocation("vertexTexCoord");
        var color = _program.AttributeLocation("vertexColor");
        var shape = _program.AttributeLocation("vertexShape");
        var corner = _program.AttributeLocation("vertexCorner");
        if (_mvp < 0 || position < 0 || texCoord < 0 || color < 0 || shape < 0 || corner < 0)
        {
            Log.Error("UI: the UI program lacks an input the batch feeds; the UI is not drawn");
            _failed = true;
            return false;
        }

        // The vertex array must stay bound until the index buffer is loaded, since it records the
        // attribute layout and the index buffer binding that Draw relies on. Colour bytes are
        // normalised, so 255 reaches the shader as 1.0. Both buffers have a fixed capacity set by
        // UiBatchPainter's limits.
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, UiBatchPainter.MaxVertices * UiVertex.Stride, true);
        Rlgl.SetVertexAttribute((uint)position, 3, GlFloat, false, UiVertex.Stride, 0);
        Rlgl.EnableVertexAttribute((uint)position);
        Rlgl.SetVertexAttribute((uint)texCoord, 2, GlFloat, false, UiVertex.Stride, UiVertex.TexCoordOffset);
        Rlgl.EnableVertexAttribute((uint)texCoord);
        Rlgl.SetVertexAttribute((uint)color, 4, GlUnsignedByte, true, UiVertex.Stride, UiVertex.ColorOffset);
        Rlgl.EnableVertexAttribute((uint)color);
        Rlgl.SetVertexAttribute((uint)shape, 4, GlFloat, false, UiVertex.Stride, UiVertex.ShapeOffset);
        Rlgl.EnableVertexAttribute((uint)shape);
        Rlgl.SetVertexAttribute((uint)corner, 2, GlFloat, false, UiVertex.Stride, UiVertex.CornerOffset);
        Rlgl.EnableVertexAttribute((uint)corner);
        _ebo = Rlgl.LoadVertexBufferElement(null, UiBatchPainter.MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        return true;
    }

    private void ReleaseCache()
    {
        if (_cacheTexture != 0)
        {
            Rlgl.UnloadTexture(_cacheTexture);
        }

        _cacheTexture = 0;
        _cacheSize = 0;
    }

    private void Forget()
    {
        // The context takes the program and the cache's texture with it.
        _program = null;
        // A new context gets a fresh attempt at both the program and the cache texture.
        _failed = false;
        _cacheFailed = false;
        ReleaseCache();
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
            Rlgl.UnloadVertexBuffer(_ebo);
        }

        // A zero _vao is what makes EnsureBuffers build again.
        _vao = 0;
        _vbo = 0;
        _ebo = 0;
    }
}
