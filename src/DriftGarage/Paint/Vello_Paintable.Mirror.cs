using System.Numerics;

namespace DriftGarage.Paint;

/// <summary>Symmetric painting: a stamp repeated at its mirror image across the centre plane (local x = 0).</summary>
public sealed partial class Vello_Paintable
{
    // The mirrored hit, held by value like the best hit: painting runs further queries.
    private static readonly Vello_Result MirrorHit = new();

    /// <summary>
    /// Paints <paramref name="hit"/>'s stamp again where the mirrored point meets this paintable's
    /// surface, mirrored rather than copied; nothing on the centre plane itself or where the other
    /// side has no surface.
    /// </summary>
    public void PaintMirrored(Vello_Brush? brush, Vello_Result? hit, int groupMask)
    {
        if (brush is null || hit?.Triangle is not { } source || Textures is null || GetTree() is not { IsReady: true } mesh
            || !Vello_MirrorStamp.TryFind(mesh, hit, MirrorHit) || MirrorHit.Triangle is not { } mirrored)
        {
            return;
        }

        for (var i = Textures.Count - 1; i >= 0; i--)
        {
            if (Textures[i] is not { } slot || !Vello_Helper.IndexInMask(slot.Group, groupMask) || slot.Painter is not { Canvas: { } canvas } painter)
            {
                continue;
            }

            var pixel = Vello_Helper.CalculatePixelFromCoord(hit.GetUV(slot.Coord), painter.Tiling, painter.Offset, canvas.Width, canvas.Height);
            var mirroredPixel = Vello_Helper.CalculatePixelFromCoord(MirrorHit.GetUV(slot.Coord), painter.Tiling, painter.Offset, canvas.Width, canvas.Height);

            // Mirrored onto the same pixel, it would be the same stamp twice.
            if (mirroredPixel == pixel
                || !Vello_MirrorStamp.TryTextureMap(source, mirrored, slot.Coord, canvas.Width * painter.Tiling.X, canvas.Height * painter.Tiling.Y, out var map))
            {
                continue;
            }

            var stamp = Vello_Helper.CreateMatrix(pixel + brush.Offset, brush.Size, brush.Angle);
            painter.Paint(brush, Vello_MirrorStamp.Carry(stamp, pixel, mirroredPixel, map));
        }
    }

    /// <summary>
    /// The world size of one texel of the first painted slot at <paramref name="hit"/> (0 when it
    /// has no texture mapping there): strokes space their stamps by it.
    /// </summary>
    public float WorldTexelSize(Vello_Result? hit)
    {
        if (hit?.Triangle is not { } t || Textures is null)
        {
            return 0f;
        }

        for (var i = Textures.Count - 1; i >= 0; i--)
        {
            if (Textures[i] is not { } slot || slot.Painter is not { Canvas: { } canvas } painter)
            {
                continue;
            }

            var (a, b, c) = slot.Coord == Vello_CoordType.UV2 ? (t.Coord2A, t.Coord2B, t.Coord2C) : (t.Coord1A, t.Coord1B, t.Coord1C);
            var uvArea = MathF.Abs(Cross(b - a, c - a)) * canvas.Width * painter.Tiling.X * canvas.Height * painter.Tiling.Y;
            var surface = Vector3.Cross(t.Edge1, t.Edge2).Length();
            return uvArea > 0f ? MathF.Sqrt(surface / uvArea) * Vello_Helper.GetUniformScale(Transform) : 0f;
        }

        return 0f;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
