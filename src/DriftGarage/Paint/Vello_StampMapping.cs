using System.Numerics;

namespace DriftGarage.Paint;

/// <summary>
/// Canvas pixel → brush space for one stamp: the inverse matrix applied as L⁻¹ · (p − origin),
/// with origin the canvas position of brush (0, 0). That is the same map as multiplying by the
/// inverse, but without subtracting two large nearly equal terms, so a pixel corner that lies on a
/// stamp edge maps to 0 exactly instead of ±1e-7 (the inverse of a 10-pixel stamp is 0.099999994,
/// and 15 × that − 1.5 is below 0: the left column of every integer-placed stamp went missing).
/// </summary>
internal readonly struct Vello_StampMapping
{
    /// <summary>
    /// Pixels belong when 0 ≤ s &lt; 1 and 0 ≤ t &lt; 1; this allowance (in brush units) keeps float
    /// rounding from moving a corner that lies on an edge to the other side of it.
    /// </summary>
    public const float EdgeTolerance = 1e-5f;

    public const float Lower = -EdgeTolerance;
    public const float Upper = 1f - EdgeTolerance;

    public readonly float M00;
    public readonly float M01;
    public readonly float M10;
    public readonly float M11;
    public readonly float OriginX;
    public readonly float OriginY;

    // The inverse's image of the origin: exactly 0 for an affine stamp matrix (bottom row 0, 0, 1).
    public readonly float BaseS;
    public readonly float BaseT;

    public Vello_StampMapping(Vello_Matrix matrix, Vello_Matrix inverse)
    {
        M00 = inverse.m00;
        M01 = inverse.m01;
        M10 = inverse.m10;
        M11 = inverse.m11;
        OriginX = matrix.m02;
        OriginY = matrix.m12;
        if (matrix.m20 == 0f && matrix.m21 == 0f && matrix.m22 == 1f)
        {
            BaseS = 0f;
            BaseT = 0f;
        }
        else
        {
            var image = inverse.MultiplyPoint(OriginX, OriginY);
            BaseS = image.X;
            BaseT = image.Y;
        }
    }

    public static bool Inside(Vector2 p) => p.X >= Lower && p.X < Upper && p.Y >= Lower && p.Y < Upper;

    public Vector2 Map(int x, int y)
    {
        var dx = x - OriginX;
        var dy = y - OriginY;
        return new Vector2((M00 * dx) + (M01 * dy) + BaseS, (M10 * dx) + (M11 * dy) + BaseT);
    }
}
