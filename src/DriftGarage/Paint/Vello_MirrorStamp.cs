using System.Numerics;

namespace DriftGarage.Paint;

/// <summary>
/// The geometry of symmetric painting, in the paintable's local space where x = 0 is the centre
/// plane (a car's left flank is −x, its right flank +x). A hit is mirrored across the plane, the
/// surface is searched there, and the stamp's texture axes are carried over through the reflected
/// tangent frame, so the copy is a mirror image on the body whatever the two sides' charts look like.
/// </summary>
internal static class Vello_MirrorStamp
{
    /// <summary>Share of the mesh's size searched on each side of the mirrored point.</summary>
    private const float SearchShare = 0.02f;

    /// <summary>A hit this close to the plane (as a share of the mesh's size) is its own mirror image.</summary>
    private const float PlaneShare = 1e-4f;

    /// <summary>Texture axes within this share of an exact flip or copy are taken as one, so the stamp keeps its fast, unturned path.</summary>
    private const float SnapShare = 0.02f;

    public static Vector3 Reflect(Vector3 v) => new(-v.X, v.Y, v.Z);

    public static Vector3 PointOf(Vello_Triangle t, Vector3 w) => (t.PointA * w.X) + (t.PointB * w.Y) + (t.PointC * w.Z);

    /// <summary>
    /// Finds the surface point mirrored from <paramref name="hit"/> into <paramref name="mirrored"/>.
    /// False on the centre plane itself, for a degenerate triangle, or when the other side has no surface there.
    /// </summary>
    public static bool TryFind(Vello_Tree tree, Vello_Result hit, Vello_Result mirrored)
    {
        if (hit.Triangle is not { } triangle || !tree.IsReady)
        {
            return false;
        }

        var size = MeshSize(tree);
        var point = PointOf(triangle, hit.Weights);
        if (MathF.Abs(point.X) <= size * PlaneShare)
        {
            return false;
        }

        var normal = Vector3.Cross(triangle.Edge1, triangle.Edge2);
        var length = normal.Length();
        if (!(length > 0f))
        {
            return false;
        }

        var reach = size * SearchShare;
        var target = Reflect(point);
        var across = Reflect(normal / length) * reach;
        var found = tree.FindBetweenNearest(target + across, target - across) ?? tree.FindNearest(target, reach);
        if (found?.Triangle is null)
        {
            return false;
        }

        mirrored.Triangle = found.Triangle;
        mirrored.Weights = found.Weights;
        mirrored.Distance01 = found.Distance01;
        return true;
    }

    /// <summary>
    /// The map from texture steps at the hit to texture steps at its mirror image (for the UV set
    /// <paramref name="coord"/>), in pixels of a canvas <paramref name="pixelsU"/> × <paramref name="pixelsV"/>
    /// across one texture repeat. False when either triangle has no usable texture mapping.
    /// </summary>
    public static bool TryTextureMap(Vello_Triangle from, Vello_Triangle to, Vello_CoordType coord, float pixelsU, float pixelsV, out Vello_Matrix map)
    {
        map = Vello_Matrix.Identity;
        Coords(from, coord, out var a0, out var a1, out var a2);
        Coords(to, coord, out var b0, out var b1, out var b2);

        // The source's texture axes as surface directions: [E1 E2] = [T B] · D.
        var e1 = from.Edge1;
        var e2 = from.Edge2;
        var du1 = a1.X - a0.X;
        var dv1 = a1.Y - a0.Y;
        var du2 = a2.X - a0.X;
        var dv2 = a2.Y - a0.Y;
        var det = (du1 * dv2) - (du2 * dv1);
        if (!(MathF.Abs(det) > 1e-12f))
        {
            return false;
        }

        var tangent = Reflect(((e1 * dv2) - (e2 * dv1)) / det);
        var bitangent = Reflect(((e2 * du1) - (e1 * du2)) / det);

        // The target's texture coordinates as functions on its plane: their gradients.
        var f1 = to.Edge1;
        var f2 = to.Edge2;
        var n = Vector3.Cross(f1, f2);
        var nn = n.LengthSquared();
        if (!(nn > 0f))
        {
            return false;
        }

        var g1 = Vector3.Cross(f2, n) / nn;
        var g2 = Vector3.Cross(n, f1) / nn;
        var gradU = (g1 * (b1.X - b0.X)) + (g2 * (b2.X - b0.X));
        var gradV = (g1 * (b1.Y - b0.Y)) + (g2 * (b2.Y - b0.Y));

        // In pixels: scale u steps by the width and v steps by the height.
        var uu = Vector3.Dot(gradU, tangent);
        var uv = Vector3.Dot(gradU, bitangent) * Vello_Helper.Divide(pixelsU, pixelsV);
        var vu = Vector3.Dot(gradV, tangent) * Vello_Helper.Divide(pixelsV, pixelsU);
        var vv = Vector3.Dot(gradV, bitangent);
        Snap(ref uu, ref uv, ref vu, ref vv);
        if (!float.IsFinite(uu + uv + vu + vv) || ((uu * vv) - (uv * vu)) == 0f)
        {
            return false;
        }

        map = new Vello_Matrix { m00 = uu, m01 = uv, m10 = vu, m11 = vv, m22 = 1f };
        return true;
    }

    /// <summary>
    /// The stamp matrix mirrored: <paramref name="stamp"/> placed at <paramref name="pixel"/> is
    /// carried to <paramref name="mirroredPixel"/> through the texture map.
    /// </summary>
    public static Vello_Matrix Carry(Vello_Matrix stamp, Vector2 pixel, Vector2 mirroredPixel, Vello_Matrix map) =>
        Vello_Matrix.Translation(mirroredPixel) * map * Vello_Matrix.Translation(-pixel) * stamp;

    private static float MeshSize(Vello_Tree tree)
    {
        var extents = tree.nodes[0].Bound.Extents;
        return MathF.Max(MathF.Max(extents.X, extents.Y), extents.Z) * 2f;
    }

    private static void Snap(ref float uu, ref float uv, ref float vu, ref float vv)
    {
        var scale = MathF.Max(MathF.Abs(uu), MathF.Abs(vv));
        if (MathF.Abs(uv) <= scale * SnapShare && MathF.Abs(vu) <= scale * SnapShare)
        {
            uv = 0f;
            vu = 0f;
            uu = SnapUnit(uu);
            vv = SnapUnit(vv);
        }
        else if (MathF.Abs(uu) <= MathF.Max(MathF.Abs(uv), MathF.Abs(vu)) * SnapShare && MathF.Abs(vv) <= MathF.Max(MathF.Abs(uv), MathF.Abs(vu)) * SnapShare)
        {
            // A quarter turn between the charts.
            uu = 0f;
            vv = 0f;
            uv = SnapUnit(uv);
            vu = SnapUnit(vu);
        }
    }

    private static float SnapUnit(float value) => MathF.Abs(MathF.Abs(value) - 1f) <= SnapShare ? MathF.CopySign(1f, value) : value;

    private static void Coords(Vello_Triangle t, Vello_CoordType coord, out Vector2 a, out Vector2 b, out Vector2 c)
    {
        if (coord == Vello_CoordType.UV2)
        {
            a = t.Coord2A;
            b = t.Coord2B;
            c = t.Coord2C;
        }
        else
        {
            a = t.Coord1A;
            b = t.Coord1B;
            c = t.Coord1C;
        }
    }
}
