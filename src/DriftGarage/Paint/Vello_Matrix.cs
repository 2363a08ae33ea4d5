/*
 * Maps points from one 2D space to another, such as brush space to texture pixels, through
 * matrices that are built from simple steps, chained and then applied. Translation, Scaling and
 * Rotation each give one step, and the * operator joins them so that the rightmost step reaches
 * the point first. Vello_Helper.CreateMatrix places a stamp this way, and Vello_MirrorStamp.Carry
 * multiplies further steps on the left to move it.
 */
using System.Globalization;
using System.Numerics;

namespace DriftGarage.Paint;

/// <summary>
/// 2D affine transform in homogeneous 3 × 3 form, stored column by column; in mRC the first digit
/// is the row and the second the column. (x, y) maps to (m00·x + m01·y + m02, m10·x + m11·y + m12).
/// </summary>
public struct Vello_Matrix : IEquatable<Vello_Matrix>
{
    /// <summary>
    /// An unset struct holds nine zeros, not the identity: it sends every finite point to (0, 0),
    /// so start from Identity or a factory.
    /// </summary>
    public float m00;
    public float m10;
    public float m20;
    public float m01;
    public float m11;
    public float m21;
    public float m02;
    public float m12;
    public float m22;

    public static Vello_Matrix Identity => new() { m00 = 1f, m11 = 1f, m22 = 1f };

    public readonly float Determinant =>
        (m00 * ((m11 * m22) - (m12 * m21))) - (m01 * ((m10 * m22) - (m12 * m20))) + (m02 * ((m10 * m21) - (m11 * m20)));

    /// <summary>The inverse (adjugate over determinant); a singular matrix (determinant exactly 0) gives the identity.</summary>
    public readonly Vello_Matrix Inverse
    {
        get
        {
            var c00 = (m11 * m22) - (m12 * m21);
            var c01 = (m10 * m22) - (m12 * m20);
            var c02 = (m10 * m21) - (m11 * m20);
            var det = (m00 * c00) - (m01 * c01) + (m02 * c02);
            // Only an exact zero is caught, because dividing by it gives no finite inverse; a tiny
            // determinant passes and yields very large entries. Scaling(2, 4) has c00 = 4 and det
            // = 8, so m00 becomes 0.5 and m11 becomes 2 / 8 = 0.25.
            if (det == 0f)
            {
                return Identity;
            }

            var inv = 1f / det;
            return new Vello_Matrix
            {
                m00 = c00 * inv,
                m01 = ((m02 * m21) - (m01 * m22)) * inv,
                m02 = ((m01 * m12) - (m02 * m11)) * inv,
                m10 = -c01 * inv,
                m11 = ((m00 * m22) - (m02 * m20)) * inv,
                m12 = ((m02 * m10) - (m00 * m12)) * inv,
                m20 = c02 * inv,
                m21 = ((m01 * m20) - (m00 * m21)) * inv,
                m22 = ((m00 * m11) - (m01 * m10)) * inv,
            };
        }
    }

    public static Vello_Matrix Translation(float x, float y)
    {
        var m = Identity;
        m.m02 = x;
        m.m12 = y;
        return m;
    }

    public static Vello_Matrix Translation(Vector2 offset) => Translation(offset.X, offset.Y);

    public static Vello_Matrix Scaling(float x, float y) => new() { m00 = x, m11 = y, m22 = 1f };

    public static Vello_Matrix Scaling(Vector2 scale) => Scaling(scale.X, scale.Y);

    /// <summary>Rotation by <paramref name="a"/> radians: m00 = m11 = cos a, m10 = −sin a, m01 = sin a.</summary>
    public static Vello_Matrix Rotation(float a)
    {
        var s = MathF.Sin(a);
        var c = MathF.Cos(a);
        // With y pointing up a positive angle turns clockwise: a quarter turn sends (1, 0) to
        // about (0, −1).
        return new Vello_Matrix { m00 = c, m10 = -s, m01 = s, m11 = c, m22 = 1f };
    }

    /// <summary>Ordinary matrix product: <paramref name="rhs"/> is applied to a point first.</summary>
    public static Vello_Matrix operator *(Vello_Matrix lhs, Vello_Matrix rhs) => new()
    {
        m00 = (lhs.m00 * rhs.m00) + (lhs.m01 * rhs.m10) + (lhs.m02 * rhs.m20),
        m01 = (lhs.m00 * rhs.m01) + (lhs.m01 * rhs.m11) + (lhs.m02 * rhs.m21),
        m02 = (lhs.m00 * rhs.m02) + (lhs.m01 * rhs.m12) + (lhs.m02 * rhs.m22),
        m10 = (lhs.m10 * rhs.m00) + (lhs.m11 * rhs.m10) + (lhs.m12 * rhs.m20),
        m11 = (lhs.m10 * rhs.m01) + (lhs.m11 * rhs.m11) + (lhs.m12 * rhs.m21),
        m12 = (lhs.m10 * rhs.m02) + (lhs.m11 * rhs.m12) + (lhs.m12 * rhs.m22),
        m20 = (lhs.m20 * rhs.m00) + (lhs.m21 * rhs.m10) + (lhs.m22 * rhs.m20),
        m21 = (lhs.m20 * rhs.m01) + (lhs.m21 * rhs.m11) + (lhs.m22 * rhs.m21),
        m22 = (lhs.m20 * rhs.m02) + (lhs.m21 * rhs.m12) + (lhs.m22 * rhs.m22),
    };

    public static bool operator ==(Vello_Matrix a, Vello_Matrix b) => a.Equals(b);

    public static bool operator !=(Vello_Matrix a, Vello_Matrix b) => !a.Equals(b);

    /// <summary>
    /// The bottom row is ignored and nothing is divided by it, so the result is right only while
    /// that row is (0, 0, 1), as the factories set it and their products keep it.
    /// </summary>
    public readonly Vector2 MultiplyPoint(float x, float y) =>
        new((m00 * x) + (m01 * y) + m02, (m10 * x) + (m11 * y) + m12);

    public readonly Vector2 MultiplyPoint(Vector2 point) => MultiplyPoint(point.X, point.Y);

    /// <summary>
    /// Exact comparison without tolerance; float.Equals also takes NaN as equal to NaN, unlike ==,
    /// so a matrix equals its own copy.
    /// </summary>
    public readonly bool Equals(Vello_Matrix other) =>
        m00.Equals(other.m00) && m10.Equals(other.m10) && m20.Equals(other.m20)
        && m01.Equals(other.m01) && m11.Equals(other.m11) && m21.Equals(other.m21)
        && m02.Equals(other.m02) && m12.Equals(other.m12) && m22.Equals(other.m22);

    public override readonly bool Equals(object? obj) => obj is Vello_Matrix other && Equals(other);

    /// <summary>
    /// Nested because HashCode.Combine takes at most eight values and there are nine fields.
    /// </summary>
    public override readonly int GetHashCode() =>
        HashCode.Combine(HashCode.Combine(m00, m10, m20, m01), HashCode.Combine(m11, m21, m02, m12, m22));

    /// <summary>
    /// Prints row by row, although the fields are stored by column.
    /// </summary>
    public override readonly string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "[{0}, {1}, {2}; {3}, {4}, {5}; {6}, {7}, {8}]",
        m00, m01, m02, m10, m11, m12, m20, m21, m22);
}
