/*
 * Pins down the conventions of the rotation, transform and maths helpers: +Z is forward, +Y is up,
 * +X is right, and angles are in degrees. Rotations are compared by the angle between them and
 * vectors by distance, so rounding does not fail a test. No frames are stepped; the hierarchy
 * tests read transform values straight after setting them.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Engine;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)] // yaw right turns forward toward +X
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)] // pitch down: forward dips
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void EulerAnglesTurnForwardTheConventionalWay(float x, float y, float z, float fx, float fy, float fz)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(x, y, z));
        AssertClose(new Vector3(fx, fy, fz), forward);
    }

    [Theory]
    [InlineData(30f, 40f, 50f)]
    [InlineData(10f, 350f, 200f)]
    [InlineData(300f, 120f, 0f)]
    public void EulerRoundTripsThroughQuaternion(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.ToEuler(q);
        // Compares rotations rather than the three numbers, because different angles can describe
        // one rotation: (30, 40, 50) equals (150, 220, 230).
        Assert.True(Rotation.Angle(q, Rotation.Euler(back)) < 0.01f, $"{back}");
        foreach (var c in new[] { back.X, back.Y, back.Z })
        {
            // Angles come back from 0 up to but not including 360, never negative.
            Assert.InRange(c, 0f, 359.9999f);
        }
    }

    [Fact]
    public void ZAppliesBeforeXBeforeY()
    {
        // A quaternion product applies its right-hand factor first, so this reads from right to
        // left: Z, then X, then Y.
        var composed = Rotation.Euler(0, 30, 0) * Rotation.Euler(20, 0, 0) * Rotation.Euler(0, 0, 10);
        Assert.True(Rotation.Angle(composed, Rotation.Euler(20, 30, 10)) < 0.01f);
    }

    [Fact]
    public void LookRotationPointsForwardAndKeepsUp()
    {
        // The direction is deliberately not of unit length. Right is up cross forward, which gives
        // (1, 0, -1) before normalising.
        var q = Rotation.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        AssertClose(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        AssertClose(Vector3.Normalize(new Vector3(1, 0, -1)), Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void ChildFollowsParentAndWorldValuesConvertBothWays()
    {
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(parent);
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Rotation.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        // Scaled by 2 this is (0, 0, 2), the 90 degree yaw turns it to (2, 0, 0), and the parent's
        // position makes it (12, 0, 0).
        child.LocalPosition = new Vector3(0, 0, 1);

        AssertClose(new Vector3(12, 0, 0), child.Position);
        AssertClose(Vector3.UnitX, child.Forward);
        AssertClose(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // Directions ignore scale; dividing by 2 would give 0.5 here.
        AssertClose(new Vector3(0, 0, 1), parent.InverseTransformDirection(Vector3.UnitX));

        // The world offset (0, 4, 0) is unchanged by the yaw and halved by the parent's scale,
        // hence (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        AssertClose(new Vector3(0, 2, 0), child.LocalPosition);

        // Re-parenting keeps the world pose unless asked otherwise.
        child.SetParent(null);
        AssertClose(new Vector3(10, 4, 0), child.Position);
        // With no parent left to supply the doubling, the child's own scale takes it over.
        AssertClose(new Vector3(2, 2, 2), child.LocalScale);
        // Here the local values are kept instead, so the old world position is now read as an
        // offset from the parent.
        child.SetParent(parent, worldPositionStays: false);
        AssertClose(new Vector3(10, 4, 0), child.LocalPosition);
    }

    [Fact]
    public void ChildrenKeepTheirOrderAndNames()
    {
        var root = new GameObject("root").Transform;
        foreach (var name in new[] { "a", "b", "c" })
        {
            new GameObject(name).Transform.SetParent(root);
        }

        Assert.Equal("b", root.GetChild(1).Name);
        root.GetChild(2).SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.Children.Select(c => c.Name));
        Assert.Equal("b", root.Find("b")!.Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(3));
        // A transform cannot be placed under its own child, since that would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root.GetChild(0)));
    }

    [Fact]
    public void MathHelpersFollowTheGameRules()
    {
        Assert.Equal(2f, Mathf.Clamp(0f, 2f, 1f)); // lower bound is tested first
        // 5 is not below 2, so the upper bound decides, even though the bounds are reversed.
        Assert.Equal(1f, Mathf.Clamp(5f, 2f, 1f));
        // Halves go to the even neighbour: 2.5 becomes 2, while 3.5 becomes 4.
        Assert.Equal(2, Mathf.RoundToInt(2.5f));
        Assert.Equal(4, Mathf.RoundToInt(3.5f));
        Assert.Equal(90f, VectorMath.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
        // A zero vector has no direction; the result is 0 rather than NaN.
        Assert.Equal(0f, VectorMath.Angle(Vector3.Zero, Vector3.UnitZ));
        // The short way from 10 to 350 is 20 degrees backwards, not 340 forwards.
        Assert.Equal(-20f, Mathf.DeltaAngle(10f, 350f), 3);
        var halfway = Rotation.Lerp(Quaternion.Identity, Rotation.Euler(0, 90, 0), 0.5f);
        Assert.Equal(45f, Rotation.Angle(Quaternion.Identity, halfway), 1);
    }

    /// <summary>
    /// The tolerance is an absolute distance, and a NaN component fails because the comparison is
    /// then false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
