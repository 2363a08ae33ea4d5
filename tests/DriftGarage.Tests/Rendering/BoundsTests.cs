/*
 * Checks the arithmetic of axis-aligned boxes: growing, containment, overlap and nearest point,
 * all on small boxes whose results can be worked out by hand.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Rendering;

public class BoundsTests
{
    [Fact]
    public void EncapsulateGrowsToCoverPointsAndBoxes()
    {
        // A box of zero size is the single point (1, 1, 1), and that point stays covered as the
        // box grows.
        var b = new Bounds(new Vector3(1, 1, 1), Vector3.Zero);
        b.Encapsulate(new Vector3(3, -1, 1));
        Assert.Equal(new Vector3(1, -1, 1), b.Min);
        Assert.Equal(new Vector3(3, 1, 1), b.Max);

        b.Encapsulate(Bounds.FromMinMax(new Vector3(0, 0, 0), new Vector3(1, 1, 4)));
        Assert.Equal(new Vector3(0, -1, 0), b.Min);
        Assert.Equal(new Vector3(3, 1, 4), b.Max);
        Assert.Equal(new Vector3(3, 2, 4), b.Size);
        Assert.Equal(new Vector3(1.5f, 1, 2), b.Extents);
    }

    [Fact]
    public void ContainsIntersectsAndClosestPointTreatTheSurfaceAsInside()
    {
        var b = Bounds.FromMinMax(Vector3.Zero, Vector3.One);

        Assert.True(b.Contains(new Vector3(1, 1, 1)));
        Assert.False(b.Contains(new Vector3(1.01f, 0.5f, 0.5f)));
        // The two boxes share only the corner (1, 1, 1), which still counts as overlap.
        Assert.True(b.Intersects(Bounds.FromMinMax(Vector3.One, new Vector3(2, 2, 2))));
        Assert.False(b.Intersects(Bounds.FromMinMax(new Vector3(0, 1.1f, 0), new Vector3(1, 2, 1))));
        // The nearest point clamps each axis on its own: 3 becomes 1, 0.5 stays and −2 becomes 0.
        // A point inside comes back unchanged.
        Assert.Equal(new Vector3(1, 0.5f, 0), b.ClosestPoint(new Vector3(3, 0.5f, -2)));
        Assert.Equal(new Vector3(0.25f, 0.5f, 0.75f), b.ClosestPoint(new Vector3(0.25f, 0.5f, 0.75f)));
    }
}
