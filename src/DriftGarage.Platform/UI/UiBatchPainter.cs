using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using Color = DriftGarage.Platform.Engine.Color;
using Texture2D = DriftGarage.Platform.Rendering.Texture2D;

namespace DriftGarage.Platform.UI;

/// <summary>
/// Paints the UI into one vertex batch of its own: glyphs, images and shapes are triangles in a
/// reused array, drawn with one call per run of the same texture. Solid shapes are drawn from the
/// white texel of the font atlas in use, so panels, buttons and their labels share one run.
/// Rectangles come bottom-left like the layout and are flipped to the y-down screen here.
/// </summary>
internal sealed class UiBatchPainter : IUiPainter
{
    /// <summary>16-bit indices address at most 65 536 vertices; a full batch is drawn and started over.</summary>
    public const int MaxVertices = 65536;

    /// <summary>Every shape is quads: six indices for four vertices.</summary>
    public const int MaxIndices = MaxVertices / 4 * 6;
    private const float Depth = -0.5f;

    /// <summary>Marks a quad whose texture's red channel is the coverage: a block of the text cache.</summary>
    private static readonly Vector2 CoverageCorner = new(-1f, 0f);

    private readonly IUiDrawTarget _target;
    private readonly UiTextCache _textCache = new();
    private UiVertex[] _vertices = new UiVertex[4096];
    private ushort[] _indices = new ushort[6144];
    private int _vertexCount;
    private int _indexCount;
    private int _uploadedVertices;
    private int _drawnIndices;
    private uint _texture;
    private FontAtlas? _shapesAtlas;
    private Rect[] _clips = new Rect[8];
    private int _clipDepth;
    private int _restarts;

    public UiBatchPainter(IUiDrawTarget target) => _target = target;

    /// <summary>The painter of the window's UI.</summary>
    public static UiBatchPainter Window { get; } = new(GlUiDrawTarget.Instance);

    /// <summary>Draw calls issued since the painter was made.</summary>
    public long DrawCalls { get; private set; }

    /// <summary>Copies of steady text, drawn as one quad each.</summary>
    public UiTextCache TextCache => _textCache;

    private static float ScreenHeight => Screen.Height;

    /// <summary>Brings the text cache up to date, then starts a frame's batch at the front of the buffers.</summary>
    public void BeginFrame()
    {
        Restart();
        _textCache.BeginFrame(_target);
    }

    /// <summary>Draws what is batched, ends any clip left open and forgets the atlas shapes were using.</summary>
    public void Reset()
    {
        Flush();
        if (_clipDepth > 0)
        {
            _clipDepth = 0;
            _target.Unclip();
        }

        _shapesAtlas = null;
        _texture = 0;
    }

    /// <summary>Draws the triangles batched since the last draw.</summary>
    public void Flush()
    {
        if (_indexCount == _drawnIndices)
        {
            return;
        }

        _target.Draw(_texture, _vertices.AsSpan(0, _vertexCount), _uploadedVertices, _indices.AsSpan(0, _indexCount), _drawnIndices);
        DrawCalls++;
        _uploadedVertices = _vertexCount;
        _drawnIndices = _indexCount;
    }

    public void FillRect(Rect rect, Color color, float cornerRadius)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var (x, y, w, h, shortest, uv, rgba) = Solid(rect, color);
        if (cornerRadius < 0.75f || shortest <= 2f)
        {
            SolidQuad(x, y, x + w, y + h, uv, rgba);
            return;
        }

        var r = MathF.Min(cornerRadius, shortest * 0.5f);
        Rounded(x, y, w, h, r, 0f, uv, rgba);
    }

    public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius)
    {
        if (color.A <= 0f || thickness <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var (x, y, w, h, shortest, uv, rgba) = Solid(rect, color);
        if (cornerRadius < 0.75f || shortest <= 2f)
        {
            // Square outlines lie inside the rectangle; one thicker than the rectangle fills half of it.
            var t = thickness;
            if (t > w || t > h)
            {
                t = w > h ? h * 0.5f : w < h ? w * 0.5f : t;
            }

            SolidQuad(x, y, x + w, y + t, uv, rgba);
            SolidQuad(x, y + h - t, x + w, y + h, uv, rgba);
            SolidQuad(x, y + t, x + t, y + h - t, uv, rgba);
            SolidQuad(x + w - t, y + t, x + w, y + h - t, uv, rgba);
            return;
        }

        // Rounded outlines lie outside the rectangle, around the corner centres of the fill.
        Rounded(x, y, w, h, MathF.Min(cornerRadius, shortest * 0.5f), thickness, uv, rgba);
    }

    public void DrawTexture(Texture2D texture, Rect uv, Rect rect, Color color)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var id = _target.TextureId(texture);
        if (id == 0)
        {
            return;
        }

        Use(id);

        // The GPU copy's first row is the texture's bottom row: the top edge samples the top of the uv rectangle.
        var y = ScreenHeight - rect.YMax;
        Quad(rect.X, y, rect.XMax, y + rect.Height, uv.X, uv.YMax, uv.XMax, uv.Y, Pack(color));
    }

    public void DrawText(TextLayout layout, Rect rect, Color color)
    {
        if (color.A <= 0f || layout.LineCount == 0)
        {
            return;
        }

        var atlas = layout.Glyphs as FontAtlas ?? _target.Atlas(layout.PixelHeight, layout.Bold);
        if (atlas == null || atlas.TextureId == 0)
        {
            return;
        }

        atlas.LastUsed = UiFonts.Frame;
        var rgba = Pack(color);
        var left = rect.X;
        var top = ScreenHeight - rect.YMax;

        // Pen positions are rounded per glyph; from an even origin a copy moved by even pixels rounds alike.
        var originX = 2f * MathF.Floor(left * 0.5f);
        var originY = 2f * MathF.Floor(top * 0.5f);
        var fractionX = left - originX;
        var fractionY = top - originY;
        if (_textCache.TryGet(layout, atlas, fractionX, fractionY, out var block, out var uv))
        {
            Use(_textCache.Texture);
            var x = originX + block.X;
            var y = originY + block.Y;
            Quad(x, y, x + block.Width, y + block.Height, uv.X, uv.Y, uv.XMax, uv.YMax, rgba);
            for (var c = _vertexCount - 4; c < _vertexCount; c++)
            {
                _vertices[c].Corner = CoverageCorner;
            }

            return;
        }

        Use(atlas.TextureId);
        if (atlas.HasWhiteTexel)
        {
            _shapesAtlas = atlas;
        }

        var scale = layout.PixelHeight / atlas.PixelHeight;
        var du = 1f / atlas.TextureWidth;
        var dv = 1f / atlas.TextureHeight;
        var restarts = _restarts;
        var firstGlyph = _vertexCount;
        var text = layout.Text;
        for (var line = 0; line < layout.LineCount; line++)
        {
            var penX = left + layout.LineX(line);
            var penY = MathF.Round(top + layout.LineY(line));
            var start = layout.LineStart(line);
            var end = start + layout.LineLength(line);
            for (var i = start; i < end; i++)
            {
                var c = text[i];
                if (atlas.Glyph(c, MathF.Round(penX), penY, scale, out var dest, out var source))
                {
                    Quad(
                        dest.X,
                        dest.Y,
                        dest.X + dest.Width,
                        dest.Y + dest.Height,
                        source.X * du,
                        source.Y * dv,
                        (source.X + source.Width) * du,
                        (source.Y + source.Height) * dv,
                        rgba);
                }

                penX += atlas.Advance(c) * scale;
            }
        }

        if (restarts == _restarts)
        {
            _textCache.Offer(layout, atlas, originX, originY, fractionX, fractionY, _vertices.AsSpan(firstGlyph, _vertexCount - firstGlyph));
        }
    }

    public void PushClip(Rect rect)
    {
        var clip = _clipDepth > 0 ? _clips[_clipDepth - 1].Intersect(rect) : rect;
        if (_clipDepth == _clips.Length)
        {
            Array.Resize(ref _clips, _clips.Length * 2);
        }

        _clips[_clipDepth++] = clip;
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clipDepth == 0)
        {
            return;
        }

        Flush();
        _clipDepth--;
        if (_clipDepth == 0)
        {
            _target.Unclip();
        }
        else
        {
            ApplyClip(_clips[_clipDepth - 1]);
        }
    }

    private static uint Pack(Color c) =>
        Color.ToByte(c.R) | ((uint)Color.ToByte(c.G) << 8) | ((uint)Color.ToByte(c.B) << 16) | ((uint)Color.ToByte(c.A) << 24);

    /// <summary>A solid shape's y-down top-left corner, size and shorter side, the texel it samples and its packed colour.</summary>
    private (float X, float Y, float W, float H, float Shortest, Vector2 Uv, uint Rgba) Solid(Rect rect, Color color)
    {
        var rgba = Pack(color);
        var uv = UseSolid();
        return (rect.X, ScreenHeight - rect.YMax, rect.Width, rect.Height, MathF.Min(rect.Width, rect.Height), uv, rgba);
    }

    /// <summary>Picks the texture solid shapes come from and returns the texel they sample.</summary>
    private Vector2 UseSolid()
    {
        // The text cache's white square first: most labels come from there once they are steady.
        var cache = _textCache.Texture;
        if (cache != 0 && _texture == cache)
        {
            return UiTextCache.WhiteTexel;
        }

        if (_shapesAtlas is { } atlas && (_texture == atlas.TextureId || (cache == 0 && _texture != _target.WhiteTexture)))
        {
            Use(atlas.TextureId);
            return atlas.WhiteTexel;
        }

        if (cache != 0)
        {
            Use(cache);
            return UiTextCache.WhiteTexel;
        }

        Use(_target.WhiteTexture);
        return new Vector2(0.5f, 0.5f);
    }

    private void Use(uint texture)
    {
        if (texture == _texture)
        {
            return;
        }

        Flush();
        _texture = texture;
    }

    private void ApplyClip(Rect clip)
    {
        Flush();
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(ScreenHeight - clip.YMax);
        var w = Math.Max(0, (int)MathF.Ceiling(clip.Width));
        var h = Math.Max(0, (int)MathF.Ceiling(clip.Height));
        _target.Clip(x, y, w, h);
    }

    /// <summary>Draws what is batched and starts again at the front of the buffers.</summary>
    private void Restart()
    {
        Flush();
        _restarts++;
        _vertexCount = 0;
        _indexCount = 0;
        _uploadedVertices = 0;
        _drawnIndices = 0;
    }

    /// <summary>Makes room for a shape, drawing a full batch first so its indices stay 16-bit.</summary>
    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > MaxVertices || _indexCount + indices > MaxIndices)
        {
            Restart();
        }

        if (_vertexCount + vertices > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Min(MaxVertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices)));
        }

        if (_indexCount + indices > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
        }
    }

    /// <summary>An axis-aligned quad from (x0, y0) at the top left to (x1, y1), in y-down pixels.</summary>
    private void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, uint rgba)
    {
        Reserve(4, 6);
        var b = _vertexCount;
        _vertices[b] = new UiVertex { X = x0, Y = y0, Z = Depth, U = u0, V = v0, Rgba = rgba };
        _vertices[b + 1] = new UiVertex { X = x0, Y = y1, Z = Depth, U = u0, V = v1, Rgba = rgba };
        _vertices[b + 2] = new UiVertex { X = x1, Y = y1, Z = Depth, U = u1, V = v1, Rgba = rgba };
        _vertices[b + 3] = new UiVertex { X = x1, Y = y0, Z = Depth, U = u1, V = v0, Rgba = rgba };
        _vertexCount += 4;
        QuadIndices(b);
    }

    /// <summary>A quad of one colour, every corner sampling the solid texel.</summary>
    private void SolidQuad(float x0, float y0, float x1, float y1, Vector2 uv, uint rgba) =>
        Quad(x0, y0, x1, y1, uv.X, uv.Y, uv.X, uv.Y, rgba);

    /// <summary>
    /// A rounded rectangle (y-down top-left x, y), or the outline of <paramref name="thickness"/>
    /// outside it. A fill is one quad whose pixels off the rounded outline in its corner squares
    /// the fragment stage drops; along the straight edges it leaves coverage to the rasteriser
    /// (and its anti-aliasing), so the shape is the same as drawn in parts, at a seventh of the
    /// vertices. An outline is plain quads along the edges and one
    /// such quad per corner, so the hollow middle costs nothing. A fan per corner would cost the
    /// rasteriser several times the triangles.
    /// </summary>
    private void Rounded(float x, float y, float w, float h, float r, float thickness, Vector2 uv, uint rgba)
    {
        var t = thickness;
        var shape = new Vector4(x + (w * 0.5f), y + (h * 0.5f), w * 0.5f, h * 0.5f);
        var corner = new Vector2(r, t);
        if (t <= 0f)
        {
            CornerQuad(x, y, x + w, y + h, shape, corner, uv, rgba);
            return;
        }

        SolidQuad(x + r, y - t, x + w - r, y, uv, rgba);
        SolidQuad(x + r, y + h, x + w - r, y + h + t, uv, rgba);
        SolidQuad(x - t, y + r, x, y + h - r, uv, rgba);
        SolidQuad(x + w, y + r, x + w + t, y + h - r, uv, rgba);
        CornerQuad(x - t, y - t, x + r, y + r, shape, corner, uv, rgba);
        CornerQuad(x + w - r, y - t, x + w + t, y + r, shape, corner, uv, rgba);
        CornerQuad(x + w - r, y + h - r, x + w + t, y + h + t, shape, corner, uv, rgba);
        CornerQuad(x - t, y + h - r, x + r, y + h + t, shape, corner, uv, rgba);
    }

    /// <summary>A quad over a rounded part; <paramref name="shape"/> is the rectangle's centre (x, y) and half size (z, w).</summary>
    private void CornerQuad(float x0, float y0, float x1, float y1, Vector4 shape, Vector2 corner, Vector2 uv, uint rgba)
    {
        Reserve(4, 6);
        var b = _vertexCount;
        var (cx, cy, hw, hh) = (shape.X, shape.Y, shape.Z, shape.W);
        _vertices[b] = new UiVertex { X = x0, Y = y0, Z = Depth, U = uv.X, V = uv.Y, Rgba = rgba, Shape = new Vector4(x0 - cx, y0 - cy, hw, hh), Corner = corner };
        _vertices[b + 1] = new UiVertex { X = x0, Y = y1, Z = Depth, U = uv.X, V = uv.Y, Rgba = rgba, Shape = new Vector4(x0 - cx, y1 - cy, hw, hh), Corner = corner };
        _vertices[b + 2] = new UiVertex { X = x1, Y = y1, Z = Depth, U = uv.X, V = uv.Y, Rgba = rgba, Shape = new Vector4(x1 - cx, y1 - cy, hw, hh), Corner = corner };
        _vertices[b + 3] = new UiVertex { X = x1, Y = y0, Z = Depth, U = uv.X, V = uv.Y, Rgba = rgba, Shape = new Vector4(x1 - cx, y0 - cy, hw, hh), Corner = corner };
        _vertexCount += 4;
        QuadIndices(b);
    }

    private void QuadIndices(int b)
    {
        // Counter-clockwise on screen, the winding GL keeps with back faces culled.
        var i = _indexCount;
        _indices[i] = (ushort)b;
        _indices[i + 1] = (ushort)(b + 1);
        _indices[i + 2] = (ushort)(b + 2);
        _indices[i + 3] = (ushort)b;
        _indices[i + 4] = (ushort)(b + 2);
        _indices[i + 5] = (ushort)(b + 3);
        _indexCount += 6;
    }
}
