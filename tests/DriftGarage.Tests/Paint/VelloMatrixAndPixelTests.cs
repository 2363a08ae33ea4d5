/*
 * Checks the matrix, pixel-lookup, division and damping helpers that the paint code builds on,
 * against values worked out by hand. The matrix tests fix the layout, the order of multiplication
 * and the direction of rotation, and CreateMatrix is then checked as a product of those
 * conventions. The other tests pin the edge behaviour callers rely on: wrapping and rounding, zero
 * divisors, and damping that stops at its target. The tests share no state and need no world, so
 * they can run in any order.
 */
using System.Numerics;
using DriftGarage.Paint;

namespace DriftGarage.Tests.Paint;

public class VelloMatrixAndPixelTests
{
    [Fact]
    public void TheBuildingMatricesHaveTheirEntries()
    {
        // Pins the layout through named entries: the translation sits in m02 and m12, so the first
        // index is the row and points are treated as columns.
        Assert.Equal(new Vello_Matrix { m00 = 1, m11 = 1, m22 = 1 }, Vello_Matrix.Identity);
        Assert.Equal(new Vello_Matrix { m00 = 1, m11 = 1, m22 = 1, m02 = 3, m12 = -4 }, Vello_Matrix.Translation(3, -4));
        Assert.Equal(new Vello_Matrix { m00 = 2, m11 = 5, m22 = 1 }, Vello_Matrix.Scaling(2, 5));
        var rotation = Vello_Matrix.Rotation(MathF.PI / 6f);
        // The sine is negative in m10 and positive in m01, so a positive angle takes (1, 0) to
        // (cos, −sin). The quarter-turn test further down depends on this sign.
        Assert.Equal((MathF.Cos(MathF.PI / 6f), -MathF.Sin(MathF.PI / 6f), MathF.Sin(MathF.PI / 6f), MathF.Cos(MathF.PI / 6f), 1f, 0f, 0f),
            (rotation.m00, rotation.m10, rotation.m01, rotation.m11, rotation.m22, rotation.m02, rotation.m20));
    }

    [Fact]
    public void TheRightHandFactorOfAProductActsFirst()
    {
        // Read right to left: (1, 1) is moved to (2, 2) and then scaled to (4, 6). With the
        // factors swapped it is scaled to (2, 3) first and then moved to (3, 4).
        var translateThenScale = Vello_Matrix.Scaling(2, 3) * Vello_Matrix.Translation(1, 1);

        Assert.Equal(new Vector2(4, 6), translateThenScale.MultiplyPoint(1, 1));
        Assert.Equal(new Vector2(3, 4), (Vello_Matrix.Translation(1, 1) * Vello_Matrix.Scaling(2, 3)).MultiplyPoint(1, 1));
    }

    [Fact]
    public void InverseUndoesTheMatrixAndASingularOneInvertsToIdentity()
    {
        // A size, a turn and an offset together make an inverse that gets only one part right
        // fail. The round trip goes through float sines and divisions, hence the comparison to 4
        // decimals.
        var m = Vello_Helper.CreateMatrix(new Vector2(40, 25), new Vector2(12, 7), 0.7f);
        var p = new Vector2(3.5f, -2f);

        var back = m.Inverse.MultiplyPoint(m.MultiplyPoint(p));

        Assert.Equal(p.X, back.X, 4);
        Assert.Equal(p.Y, back.Y, 4);
        // A zero x scale collapses the plane onto a line, so no true inverse exists. The rule is
        // to return identity, which keeps infinities and NaN out of later point transforms.
        Assert.Equal(Vello_Matrix.Identity, Vello_Matrix.Scaling(0, 4).Inverse);
    }

    [Fact]
    public void CreateMatrixCentresTheSizedRectangleOnThePositionAndTurnsItAboutIt()
    {
        // The matrix maps the unit square onto the rectangle: size 10 by 6 around (20, 20) runs
        // from 20 − 5 = 15 to 25 in x and from 20 − 3 = 17 to 23 in y.
        var straight = Vello_Helper.CreateMatrix(new Vector2(20, 20), new Vector2(10, 6), 0f);
        Assert.Equal(new Vector2(15, 17), straight.MultiplyPoint(0, 0));
        Assert.Equal(new Vector2(25, 23), straight.MultiplyPoint(1, 1));
        Assert.Equal(new Vector2(20, 20), straight.MultiplyPoint(0.5f, 0.5f));

        // A quarter turn: the matrix's rotation takes brush x to canvas −y.
        var turned = Vello_Helper.CreateMatrix(new Vector2(20, 20), new Vector2(10, 6), MathF.PI / 2f);
        // Corner (1, 0) lies (5, −3) from the centre before the turn. The rotation makes that (−3,
        // −5), which gives (17, 15). The result is rounded because the float cosine of π/2 is not
        // exactly zero.
        var corner = turned.MultiplyPoint(1, 0);
        Assert.Equal(new Vector2(17, 15), new Vector2(MathF.Round(corner.X, 4), MathF.Round(corner.Y, 4)));
        Assert.Equal(new Vector2(20, 20), turned.MultiplyPoint(0.5f, 0.5f));
    }

    /// <summary>
    /// Each axis is tiled and offset, wrapped into 0..1, multiplied by the size, rounded and
    /// clamped. In the last row −0.25 wraps to 0.75, and 0.75 × 8 = 6, while 0.9999 × 100 rounds to
    /// 100 and is clamped to 99.
    /// </summary>
    [Theory]
    // uv (1, 1) wraps to 0; 511.488 rounds to 511; 2.5 goes to the even 2.
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, 512, 512, 0, 0)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, 7, 3, 0, 0)]
    [InlineData(0.999f, 0.5f, 1f, 1f, 0f, 0f, 512, 512, 511, 256)]
    [InlineData(0.5f, 0.5f, 1f, 1f, 0f, 0f, 5, 5, 2, 2)]
    [InlineData(0.7f, 0.1f, 1f, 1f, 0f, 0f, 5, 5, 4, 0)]
    // Tiling and offset apply before the wrap; the clamp keeps the last pixel.
    [InlineData(0.3f, 0.3f, 2f, 2f, 0f, 0f, 10, 10, 6, 6)]
    [InlineData(0.8f, 0.25f, 2f, 1f, 0f, 0.5f, 10, 8, 6, 6)]
    [InlineData(-0.25f, 0.9999f, 1f, 1f, 0f, 0f, 8, 100, 6, 99)]
    public void CalculatePixelFromCoordWrapsScalesAndRoundsHalfToEven(float u, float v, float tx, float ty, float ox, float oy, int width, int height, int x, int y)
    {
        Assert.Equal(new Vector2(x, y), Vello_Helper.CalculatePixelFromCoord(new Vector2(u, v), new Vector2(tx, ty), new Vector2(ox, oy), width, height));
    }

    [Theory]
    [InlineData(4f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(-2f, -0.5f)]
    public void ReciprocalIsZeroForZero(float a, float expected) => Assert.Equal(expected, Vello_Helper.Reciprocal(a));

    /// <summary>
    /// A zero divisor gives 0 where plain float division would give infinity, so callers can divide
    /// by an empty size without a check of their own.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f, 1.5f)]
    [InlineData(3f, 0f, 0f)]
    public void DivideIsZeroForAZeroDivisor(float a, float b, float expected) => Assert.Equal(expected, Vello_Helper.Divide(a, b));

    [Fact]
    public void ZeroTestsExactZero()
    {
        // The test is plain equality with no tolerance: negative zero equals zero in floating
        // point, but a value as small as 1e-30 still counts as non-zero.
        Assert.True(Vello_Helper.Zero(0f));
        Assert.True(Vello_Helper.Zero(-0f));
        Assert.False(Vello_Helper.Zero(1e-30f));
    }

    /// <summary>
    /// The step is the distance times 1 − e^(−dampening × elapsed), plus minStep × elapsed. In row
    /// one the factor is 0.393469 and the distance 10. In row two the factor is 0, so only 20 × 0.1
    /// = 2 remains. In row three that same 2 would overshoot the 0.1 left, so the result stops at
    /// 10.
    /// </summary>
    [Theory]
    // current, target, dampening, elapsed, minStep → result
    [InlineData(0f, 10f, 5f, 0.1f, 0f, 3.93469f)]
    [InlineData(0f, 10f, 0f, 0.1f, 20f, 2f)]
    [InlineData(9.9f, 10f, 5f, 0.1f, 20f, 10f)]
    [InlineData(10f, 0f, 5f, 0.1f, 0f, 6.06531f)]
    [InlineData(3f, 3f, 5f, 0.1f, 1f, 3f)]
    public void DampenMovesByTheFactorPlusTheMinimumStepNeverPastTheTarget(float current, float target, float dampening, float elapsed, float minStep, float expected)
    {
        Assert.Equal(1f - MathF.Exp(-dampening * elapsed), Vello_Helper.DampenFactor(dampening, elapsed));
        Assert.Equal(expected, Vello_Helper.Dampen(current, target, dampening, elapsed, minStep), 4);

        // Only x differs between the two vectors, so the distance is the same as in the scalar
        // case and x must agree with Dampen, while y and z stay put.
        var moved = Vello_Helper.Dampen3(new Vector3(current, 1, 1), new Vector3(target, 1, 1), dampening, elapsed, minStep);
        Assert.Equal(expected, moved.X, 4);
        Assert.Equal(new Vector2(1, 1), new Vector2(moved.Y, moved.Z));
    }

    [Fact]
    public void Dampen3MovesAlongTheLineToTheTarget()
    {
        // e^−100 is far below float precision next to 1, so the factor is exactly 1 and the target
        // is reached without a tolerance.
        var moved = Vello_Helper.Dampen3(Vector3.Zero, new Vector3(3, 4, 0), 100f, 1f, 0f);
        Assert.Equal(new Vector3(3, 4, 0), moved);

        // No dampening leaves only the minimum step, 2 × 0.5 = 1 unit along the line. The distance
        // is 5, so the direction is (0.6, 0.8); stepping each axis by itself would give (1, 1).
        var partway = Vello_Helper.Dampen3(Vector3.Zero, new Vector3(3, 4, 0), 0f, 0.5f, 2f);
        Assert.Equal(0.6f, partway.X, 5);
        Assert.Equal(0.8f, partway.Y, 5);
    }
}
