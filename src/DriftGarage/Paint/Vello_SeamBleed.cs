using System.Numerics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>
/// Seam bleed for one painted texture: which texels belong to a UV chart of the mesh, and for each
/// unused (gutter) texel within <see cref="Reach"/> of a chart, the chart texel nearest to it.
/// After a stamp the gutter texels next to what the stamp covered take the colour of their chart
/// texel, so filtering and mipmapping at a chart's edge never pull in the unpainted gutter.
/// Built once per mesh and texture size; a stamp then costs one pass over its rectangle grown by
/// the reach, and writes gutter texels only.
/// </summary>
public sealed class Vello_SeamBleed
{
    /// <summary>Gutter texels filled beyond a chart's edge on a 1024-texel texture; larger textures fill proportionally more.</summary>
    public const int ReachAt1024 = 4;

    // Per reach, the window offsets nearest first; a texel's code is 1 + its source's index here.
    private readonly (int X, int Y)[] _offsets;

    // Per texel: 0 for a chart texel or one too far from any chart, else the code of its source.
    private readonly ushort[] _source;

    private Vello_SeamBleed(int width, int height, int reach)
    {
        Width = width;
        Height = height;
        Reach = reach;
        _offsets = Offsets(reach);
        _source = new ushort[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>How many texels past a chart's edge the paint is carried.</summary>
    public int Reach { get; }

    /// <summary>The mesh this was built from, with its vertex count then, the UV set and the texture placement.</summary>
    public Mesh? Source { get; private set; }

    public int SourceVertexCount { get; private set; }

    public Vello_CoordType Coord { get; private set; }

    public Vector2 Tiling { get; private set; }

    public Vector2 Offset { get; private set; }

    /// <summary>The number of texels the mask counts as belonging to a chart.</summary>
    public int ChartTexels { get; private set; }

    /// <summary>The reach for a texture of this size: <see cref="ReachAt1024"/> at 1024, never under 2.</summary>
    public static int ReachFor(int width, int height) => Math.Max(2, (int)MathF.Round(ReachAt1024 * Math.Max(width, height) / 1024f));

    /// <summary>
    /// The bleed of <paramref name="triangles"/>' charts (UV set <paramref name="coord"/>, placed with
    /// <paramref name="tiling"/> and <paramref name="offset"/>) on a <paramref name="width"/> × <paramref name="height"/> texture.
    /// </summary>
    public static Vello_SeamBleed Build(IReadOnlyList<Vello_Triangle> triangles, Vello_CoordType coord, int width, int height, Vector2 tiling, Vector2 offset, Mesh? source = null, int sourceVertexCount = 0)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        var bleed = new Vello_SeamBleed(width, height, ReachFor(width, height))
        {
            Source = source,
            SourceVertexCount = sourceVertexCount,
            Coord = coord,
            Tiling = tiling,
            Offset = offset,
        };
        var chart = new bool[width * height];
        var scale = new Vector2(width * tiling.X, height * tiling.Y);
        var shift = new Vector2(width * offset.X, height * offset.Y);
        for (var i = 0; i < triangles.Count; i++)
        {
            var t = triangles[i];
            var (a, b, c) = coord == Vello_CoordType.UV2 ? (t.Coord2A, t.Coord2B, t.Coord2C) : (t.Coord1A, t.Coord1B, t.Coord1C);
            bleed.ChartTexels += Rasterise(chart, width, height, (a * scale) + shift, (b * scale) + shift, (c * scale) + shift);
        }

        bleed.FindSources(chart);
        return bleed;
    }

    /// <summary>Whether this bleed was built for exactly this mesh state, UV set, texture size and placement.</summary>
    public bool Fits(Mesh? source, int vertexCount, Vello_CoordType coord, Texture2D canvas, Vector2 tiling, Vector2 offset) =>
        ReferenceEquals(source, Source) && vertexCount == SourceVertexCount && coord == Coord
        && canvas.Width == Width && canvas.Height == Height && tiling == Tiling && offset == Offset;

    /// <summary>Whether texel (x, y) is a gutter texel that takes its colour from a chart texel.</summary>
    public bool IsBleedTexel(int x, int y) => _source[(y * Width) + x] != 0;

    /// <summary>
    /// Carries the chart texels inside <paramref name="stamped"/> into the gutter texels next to
    /// them; returns the rectangle written (empty when none), which the upload must include.
    /// </summary>
    public Vello_Rect Spread(Texture2D canvas, Vello_Rect stamped)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (stamped.IsEmpty || canvas.Width != Width || canvas.Height != Height || canvas.Format != TextureFormat.RGBA32)
        {
            return default;
        }

        var pixels = canvas.GetPixelSpan32();
        var xMin = Math.Max(stamped.XMin - Reach, 0);
        var xMax = Math.Min(stamped.XMax + Reach, Width);
        var yMin = Math.Max(stamped.YMin - Reach, 0);
        var yMax = Math.Min(stamped.YMax + Reach, Height);
        var written = default(Vello_Rect);
        for (var y = yMin; y < yMax; y++)
        {
            var row = y * Width;
            for (var x = xMin; x < xMax; x++)
            {
                var code = _source[row + x];
                if (code == 0)
                {
                    continue;
                }

                var (dx, dy) = _offsets[code - 1];
                var sx = x + dx;
                var sy = y + dy;
                if (!stamped.Contains(sx, sy))
                {
                    continue;
                }

                pixels[row + x] = pixels[(sy * Width) + sx];
                written = written.IsEmpty
                    ? new Vello_Rect(x, x + 1, y, y + 1)
                    : new Vello_Rect(Math.Min(written.XMin, x), Math.Max(written.XMax, x + 1), Math.Min(written.YMin, y), Math.Max(written.YMax, y + 1));
            }
        }

        return written;
    }

    /// <summary>Marks the texels whose centres lie in the triangle (edges included); returns how many were new.</summary>
    private static int Rasterise(bool[] chart, int width, int height, Vector2 a, Vector2 b, Vector2 c)
    {
        var area = Cross(b - a, c - a);
        if (!(MathF.Abs(area) > 0f))
        {
            return 0;
        }

        var sign = MathF.Sign(area);
        var x0 = Math.Max((int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)) - 0.5f), 0);
        var x1 = Math.Min((int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)) - 0.5f), width - 1);
        var y0 = Math.Max((int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - 0.5f), 0);
        var y1 = Math.Min((int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) - 0.5f), height - 1);
        var added = 0;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                if (Cross(b - a, p - a) * sign >= 0f && Cross(c - b, p - b) * sign >= 0f && Cross(a - c, p - c) * sign >= 0f && !chart[(y * width) + x])
                {
                    chart[(y * width) + x] = true;
                    added++;
                }
            }
        }

        return added;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static (int X, int Y)[] Offsets(int reach)
    {
        var offsets = new List<(int X, int Y)>();
        for (var y = -reach; y <= reach; y++)
        {
            for (var x = -reach; x <= reach; x++)
            {
                if ((x != 0 || y != 0) && (x * x) + (y * y) <= reach * reach)
                {
                    offsets.Add((x, y));
                }
            }
        }

        // Nearest first; equal distances in a fixed order, so a build always picks the same source.
        offsets.Sort((p, q) => (((p.X * p.X) + (p.Y * p.Y)).CompareTo((q.X * q.X) + (q.Y * q.Y)) is var d && d != 0) ? d : (p.Y != q.Y ? p.Y.CompareTo(q.Y) : p.X.CompareTo(q.X)));
        return [.. offsets];
    }

    private void FindSources(bool[] chart)
    {
        // Rows first, then columns: which texels have a chart texel within the reach at all.
        var near = new bool[chart.Length];
        var count = new int[Math.Max(Width, Height) + 1];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                count[x + 1] = count[x] + (chart[(y * Width) + x] ? 1 : 0);
            }

            for (var x = 0; x < Width; x++)
            {
                near[(y * Width) + x] = count[Math.Min(x + Reach + 1, Width)] - count[Math.Max(x - Reach, 0)] > 0;
            }
        }

        var band = new bool[chart.Length];
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                count[y + 1] = count[y] + (near[(y * Width) + x] ? 1 : 0);
            }

            for (var y = 0; y < Height; y++)
            {
                band[(y * Width) + x] = count[Math.Min(y + Reach + 1, Height)] - count[Math.Max(y - Reach, 0)] > 0;
            }
        }

        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width) + x;
                if (chart[i] || !band[i])
                {
                    continue;
                }

                for (var k = 0; k < _offsets.Length; k++)
                {
                    var (dx, dy) = _offsets[k];
                    var sx = x + dx;
                    var sy = y + dy;
                    if (sx >= 0 && sx < Width && sy >= 0 && sy < Height && chart[(sy * Width) + sx])
                    {
                        _source[i] = (ushort)(k + 1);
                        break;
                    }
                }
            }
        }
    }
}
