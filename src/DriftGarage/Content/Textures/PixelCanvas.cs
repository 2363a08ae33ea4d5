/*
 * Accumulates drawn shapes in a float pixel buffer and turns the result into a texture at the end.
 * A caller makes a canvas, usually clears it, draws back to front and finishes with ToTexture;
 * later shapes cover earlier ones, so call order matters. The shape methods share one scheme:
 * limit a bounding box to Clip, work out a coverage of 0..1 at each pixel, and pass it to Blend,
 * which does the compositing. Curved and slanted shapes get coverage from a distance to their
 * edge, while rectangles use exact overlap. EraseCircle instead lowers alpha directly in the
 * buffer.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Textures;

/// <summary>
/// Float RGBA drawing surface for the texture generators: anti-aliased rectangles, circles,
/// polygons and lines composited with straight-alpha "over", in pixel coordinates whose (0, 0)
/// is the bottom-left corner of the bottom-left pixel (texture convention, y up).
/// </summary>
internal sealed class PixelCanvas
{
    /// <summary>
    /// Row by row from the bottom, pixel (x, y) at y * Width + x; X, Y, Z hold colour not
    /// multiplied by alpha, and W holds alpha.
    /// </summary>
    private readonly Vector4[] _px;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
        // A default Clip would be (0, 0, 0, 0), which rejects every pixel, so it must start as the
        // full canvas.
        Clip = (0, 0, width, height);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels outside this rectangle (x0, y0 inclusive; x1, y1 exclusive) are never written.</summary>
    public (int X0, int Y0, int X1, int Y1) Clip { get; set; }

    public void ResetClip() => Clip = (0, 0, Width, Height);

    /// <summary>
    /// Raw access that neither blends nor consults Clip. Keep x within 0..Width - 1: x = Width
    /// still gives a valid index on most rows, but it is the first pixel of the row above.
    /// </summary>
    public Color this[int x, int y]
    {
        get => _px[(y * Width) + x];
        set => _px[(y * Width) + x] = value;
    }

    /// <summary>
    /// Replaces the whole buffer, alpha included, whatever Clip is set to.
    /// </summary>
    public void Clear(Color color) => Array.Fill(_px, (Vector4)color);

    /// <summary>Composites <paramref name="color"/> over pixel (x, y) with its alpha scaled by <paramref name="coverage"/>.</summary>
    public void Blend(int x, int y, Color color, float coverage)
    {
        // This test is against Clip alone, not the canvas size, so Clip has to stay within the
        // canvas for the index below to be right.
        var clip = Clip;
        if (x < clip.X0 || y < clip.Y0 || x >= clip.X1 || y >= clip.Y1)
        {
            return;
        }

        var a = color.A * Math.Clamp(coverage, 0f, 1f);
        if (a <= 0f)
        {
            return;
        }

        ref var d = ref _px[(y * Width) + x];
        var outA = a + (d.W * (1f - a));
        if (outA <= 0f)
        {
            return;
        }

        // Each colour is weighted by its alpha and the sum divided by the new alpha, which keeps
        // the stored colour unmultiplied. White at a = 0.5 over opaque black gives alpha 1 and
        // grey 0.5; over a fully transparent pixel it gives alpha 0.5 and pure white, with no dark
        // fringe.
        var rgb = ((new Vector3(color.R, color.G, color.B) * a) + (new Vector3(d.X, d.Y, d.Z) * d.W * (1f - a))) / outA;
        d = new Vector4(rgb, outA);
    }

    /// <summary>Fills every pixel from a function of the pixel centre.</summary>
    public void Shade(Func<float, float, Color> shader)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Overwrites without blending or clipping, so the shader's alpha is stored as it
                // is.
                _px[(y * Width) + x] = shader(x + 0.5f, y + 0.5f);
            }
        }
    }

    /// <summary>Anti-aliased axis-aligned rectangle from (x0, y0) to (x1, y1).</summary>
    public void FillRect(float x0, float y0, float x1, float y1, Color color)
    {
        // Corners may come in any order; unsorted ones would make Overlap return 0 and nothing
        // would be drawn.
        if (x1 < x0)
        {
            (x0, x1) = (x1, x0);
        }

        if (y1 < y0)
        {
            (y0, y1) = (y1, y0);
        }

        var ix0 = Math.Max(Clip.X0, (int)MathF.Floor(x0));
        // Clip's upper bounds are exclusive but the loops are inclusive, hence the - 1. Ceiling
        // may add a pixel the rectangle doesn't touch, which the zero-overlap tests skip.
        var ix1 = Math.Min(Clip.X1 - 1, (int)MathF.Ceiling(x1));
        var iy0 = Math.Max(Clip.Y0, (int)MathF.Floor(y0));
        var iy1 = Math.Min(Clip.Y1 - 1, (int)MathF.Ceiling(y1));
        for (var y = iy0; y <= iy1; y++)
        {
            var cy = Overlap(y, y0, y1);
            if (cy <= 0f)
            {
                continue;
            }

            for (var x = ix0; x <= ix1; x++)
            {
                var cx = Overlap(x, x0, x1);
                if (cx > 0f)
                {
                    // Coverage is the covered area of the pixel: with x0 = 10.25, pixel 10 is 0.75
                    // covered across, and a row half covered makes that 0.375.
                    Blend(x, y, color, cx * cy);
                }
            }
        }
    }

    /// <summary>Disc with an edge that fades over <paramref name="feather"/> pixels.</summary>
    public void FillCircle(float cx, float cy, float radius, Color color, float feather = 1f) =>
        FillRing(cx, cy, 0f, radius, color, feather);

    public void FillRing(float cx, float cy, float inner, float outer, Color color, float feather = 1f)
    {
        var reach = outer + feather;
        var x0 = Math.Max(Clip.X0, (int)MathF.Floor(cx - reach));
        var x1 = Math.Min(Clip.X1 - 1, (int)MathF.Ceiling(cx + reach));
        var y0 = Math.Max(Clip.Y0, (int)MathF.Floor(cy - reach));
        var y1 = Math.Min(Clip.Y1 - 1, (int)MathF.Ceiling(cy + reach));
        // Keeps the divisions below finite when feather is 0, giving a practically hard edge.
        var f = MathF.Max(feather, 1e-3f);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var d = MathF.Sqrt(Sq(x + 0.5f - cx) + Sq(y + 0.5f - cy));
                // The fade is centred on the radius: with outer = 20 and f = 1.5, coverage is 1 up
                // to 19.25, 0.5 at 20 and 0 from 20.75.
                var cover = Math.Clamp(((outer - d) / f) + 0.5f, 0f, 1f);
                // Skipped for a full disc, since with inner = 0 a pixel at the very centre would
                // get only half coverage.
                if (inner > 0f)
                {
                    cover *= Math.Clamp(((d - inner) / f) + 0.5f, 0f, 1f);
                }

                Blend(x, y, color, cover);
            }
        }
    }

    /// <summary>Anti-aliased simple polygon (either winding), by even-odd rule and edge distance.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3)
        {
            return;
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        // The extra pixel on each side leaves room for the half-pixel fade outside the edge.
        var x0 = Math.Max(Clip.X0, (int)MathF.Floor(min.X) - 1);
        var x1 = Math.Min(Clip.X1 - 1, (int)MathF.Ceiling(max.X) + 1);
        var y0 = Math.Max(Clip.Y0, (int)MathF.Floor(min.Y) - 1);
        var y1 = Math.Min(Clip.Y1 - 1, (int)MathF.Ceiling(max.Y) + 1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = SignedDistance(points, p);
                Blend(x, y, color, Math.Clamp(0.5f - d, 0f, 1f));
            }
        }
    }

    /// <summary>
    /// Polygon filled with <paramref name="fill"/> and ringed by an outline of
    /// <paramref name="outlineWidth"/> pixels drawn outside it, from one distance evaluation.
    /// </summary>
    public void FillPolygonOutlined(ReadOnlySpan<Vector2> points, Color fill, Color outline, float outlineWidth)
    {
        if (points.Length < 3)
        {
            return;
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        var pad = outlineWidth + 2f;
        var x0 = Math.Max(Clip.X0, (int)MathF.Floor(min.X - pad));
        var x1 = Math.Min(Clip.X1 - 1, (int)MathF.Ceiling(max.X + pad));
        var y0 = Math.Max(Clip.Y0, (int)MathF.Floor(min.Y - pad));
        var y1 = Math.Min(Clip.Y1 - 1, (int)MathF.Ceiling(max.Y + pad));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var d = SignedDistance(points, new Vector2(x + 0.5f, y + 0.5f));
                // The outline is laid under the whole shape, not just around it, so the fill's
                // soft edge mixes with outline colour rather than the background. A translucent
                // fill therefore shows the outline colour through it. With outlineWidth = 3 the
                // outline is solid to distance 2.5 and gone at 3.5.
                Blend(x, y, outline, Math.Clamp(outlineWidth + 0.5f - d, 0f, 1f));
                Blend(x, y, fill, Math.Clamp(0.5f - d, 0f, 1f));
            }
        }
    }

    /// <summary>Makes a disc transparent (a hole), with a soft one-pixel edge.</summary>
    public void EraseCircle(float cx, float cy, float radius)
    {
        var x0 = Math.Max(Clip.X0, (int)MathF.Floor(cx - radius - 1));
        var x1 = Math.Min(Clip.X1 - 1, (int)MathF.Ceiling(cx + radius + 1));
        var y0 = Math.Max(Clip.Y0, (int)MathF.Floor(cy - radius - 1));
        var y1 = Math.Min(Clip.Y1 - 1, (int)MathF.Ceiling(cy + radius + 1));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var d = MathF.Sqrt(Sq(x + 0.5f - cx) + Sq(y + 0.5f - cy));
                var cover = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                ref var px = ref _px[(y * Width) + x];
                // Only alpha drops; the colour stays stored underneath. Blend weights old colour
                // by its alpha, so a fully erased pixel adds nothing to later drawing.
                px.W *= 1f - cover;
            }
        }
    }

    /// <summary>Line of the given width with round caps.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var half = width * 0.5f;
        var x0 = Math.Max(Clip.X0, (int)MathF.Floor(MathF.Min(a.X, b.X) - half - 1));
        var x1 = Math.Min(Clip.X1 - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half + 1));
        var y0 = Math.Max(Clip.Y0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half - 1));
        var y1 = Math.Min(Clip.Y1 - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half + 1));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                // Distance to the segment, not to the infinite line, is what rounds the caps; when
                // a equals b the result is a dot.
                var d = SegmentDistance(new Vector2(x + 0.5f, y + 0.5f), a, b);
                Blend(x, y, color, Math.Clamp(half - d + 0.5f, 0f, 1f));
            }
        }
    }

    /// <summary>Signed distance from p to a polygon's outline: negative inside.</summary>
    public static float SignedDistance(ReadOnlySpan<Vector2> points, Vector2 p)
    {
        var best = float.MaxValue;
        var inside = false;
        // j trails i and starts at the last point, so the closing edge is included without
        // repeating the first point.
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            best = MathF.Min(best, SegmentDistance(p, a, b));
            // Counts edges crossed by a ray from p towards +x; an odd count means inside. The
            // differing comparisons rule out horizontal edges, so a.Y - b.Y is never zero, and
            // count a shared vertex consistently. For the square (0, 0) to (4, 4) and p = (1, 2),
            // only the right edge is crossed, giving -1.
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < ((a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y)) + b.X)
            {
                inside = !inside;
            }
        }

        return inside ? -best : best;
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // len is the squared length, so t is the projection of p as a fraction of the segment,
        // clamped to its ends. A zero-length segment uses t = 0 and measures to a.
        var t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>
    /// Leaves the canvas unchanged, so drawing can go on and another texture be made from it.
    /// RGBA32 pixels are written straight into the texture's span; other formats go through
    /// SetPixels.
    /// </summary>
    public Texture2D ToTexture(string name, TextureFormat format = TextureFormat.RGBA32, TextureWrapMode wrap = TextureWrapMode.Repeat, bool mipmaps = true)
    {
        var texture = new Texture2D(Width, Height, format, mipmaps) { Name = name, WrapMode = wrap };
        if (format == TextureFormat.RGBA32)
        {
            var target = texture.GetPixelSpan32();
            for (var i = 0; i < _px.Length; i++)
            {
                target[i] = (Color)_px[i];
            }
        }
        else
        {
            var colors = new Color[_px.Length];
            for (var i = 0; i < _px.Length; i++)
            {
                colors[i] = _px[i];
            }

            texture.SetPixels(colors);
        }

        // Must follow the pixel writes, as it is what commits them to the texture.
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Length shared by the pixel's span [pixel, pixel + 1] and [a, b], or 0 when they are apart;
    /// needs a &lt;= b.
    /// </summary>
    private static float Overlap(int pixel, float a, float b) => MathF.Max(0f, MathF.Min(pixel + 1f, b) - MathF.Max(pixel, a));

    private static float Sq(float v) => v * v;
}
