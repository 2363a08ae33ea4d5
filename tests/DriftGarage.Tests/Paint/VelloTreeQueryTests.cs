/*
 * Checks what the queries of Vello_Tree return, and the geometry helpers in Vello_Helper. Point
 * queries look for triangles within a radius and report Distance01 as distance divided by radius,
 * while segment queries report the position along the segment from 0 to 1. The broadest test
 * compares the tree with a plain loop over tree.triangles, in which ties are decided by index.
 * Results and the list that holds them are shared between trees and reused by later queries, so a
 * test reads what it needs before it asks again.
 */
using System.Numerics;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Paint;

public class VelloTreeQueryTests
{
    private static readonly (Vector3, Vector3, Vector3) Unit = (Vector3.Zero, Vector3.UnitX, Vector3.UnitY);

    [Fact]
    public void NearestTieGoesToTheEarlierCandidateAndFirstHitTieToTheLater()
    {
        // Two copies of one triangle: every distance and every hit parameter ties exactly. In the
        // candidate list the copies sit at 0 and 1 (the extraction reverses the mesh order).
        var tree = new Vello_Tree();
        tree.SetMesh(PaintMeshes.Triangles(Unit, Unit));
        var earlier = tree.triangles[0];
        var later = tree.triangles[1];
        var point = new Vector3(0.25f, 0.25f, 0.5f);

        // In a scan from index 1 down to 0, a point query replaces its best on an equal distance
        // and ends on 0, whereas the segment query needs a smaller parameter and stays on 1.
        Assert.Same(earlier, tree.FindNearest(point, 1f)!.Triangle);
        Assert.Same(earlier, tree.FindPerpendicularNearest(point, 1f)!.Triangle);
        Assert.Same(later, tree.FindBetweenNearest(new Vector3(0.25f, 0.25f, -1f), new Vector3(0.25f, 0.25f, 1f))!.Triangle);
        tree.Clear();
    }

    // A random soup with every triangle twice, against the plain procedure: test every triangle
    // from the last to the first, keep a new best on ≤ (point queries) or < (segment query).
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 300)]
    [InlineData(3, 2000)]
    public void NearestQueriesAgreeWithTestingEveryTriangleInCandidateOrder(int seed, int distinct)
    {
        var tree = new Vello_Tree();
        tree.SetMesh(PaintMeshes.DuplicatedSoup(seed, distinct));
        var random = new Random(seed * 31);
        Vector3 Point() => new((float)(random.NextDouble() * 6) - 1, (float)(random.NextDouble() * 6) - 1, (float)(random.NextDouble() * 6) - 1);
        var triangles = tree.triangles;
        for (var q = 0; q < 300; q++)
        {
            var point = Point();
            var radius = q % 3 == 0 ? float.PositiveInfinity : (float)random.NextDouble() * 1.5f;
            foreach (var perpendicular in new[] { false, true })
            {
                var expected = -1;
                // Starting at the squared radius makes it the limit: with ≤ a triangle exactly at
                // the radius still counts, and expected stays -1 when none is near enough.
                var best = radius * radius;
                for (var i = triangles.Count - 1; i >= 0; i--)
                {
                    float d;
                    if (perpendicular)
                    {
                        if (!Vello_Helper.ClosestBarycentric(point, triangles[i], out _, out d))
                        {
                            continue;
                        }
                    }
                    else
                    {
                        d = Vello_Helper.ClosestBarycentric(point, triangles[i], out _);
                    }

                    if (d <= best)
                    {
                        best = d;
                        expected = i;
                    }
                }

                var result = perpendicular ? tree.FindPerpendicularNearest(point, radius) : tree.FindNearest(point, radius);
                // The two misses differ: -1 stands for no result, and IndexOf gives -2 for a
                // triangle that is not in this tree, so a stale one can never match.
                Assert.Equal(expected, result is null ? -1 : IndexOf(tree, result.Triangle));
                if (result is not null)
                {
                    // With an infinite radius the quotient is 0 whatever the distance. No
                    // tolerance is given, so the tree has to arrive at exactly the same value.
                    Assert.Equal(MathF.Sqrt(best) / radius, result.Distance01);
                }
            }

            var start = Point();
            var end = Point();
            var first = -1;
            var bestT = float.PositiveInfinity;
            var hits = new List<int>();
            for (var i = triangles.Count - 1; i >= 0; i--)
            {
                if (Vello_Helper.IntersectBarycentric(start, end, triangles[i], out _, out var t))
                {
                    hits.Add(i);
                    if (t < bestT)
                    {
                        bestT = t;
                        first = i;
                    }
                }
            }

            var hit = tree.FindBetweenNearest(start, end);
            Assert.Equal(first, hit is null ? -1 : IndexOf(tree, hit.Triangle));
            // The order counts here too: FindBetweenAll must list its hits from the highest index
            // to the lowest, as the loop collected them.
            Assert.Equal(hits, tree.FindBetweenAll(start, end).Select(r => IndexOf(tree, r.Triangle)));
        }

        tree.Clear();
    }

    /// <summary>
    /// The parameter is where z = 0 lies between start and end, both included: from -1 to 1 it is
    /// 0.5, from -2 to 0 it is 1. From -2 to -0.001 the plane would be reached at 2 / 1.999, just
    /// above 1, so the segment misses.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, true, 1f)]
    [InlineData(0f, 1f, true, 0f)]
    [InlineData(-1f, 1f, true, 0.5f)]
    [InlineData(-2f, 0f, true, 1f)]
    [InlineData(-2f, -0.001f, false, 0f)]
    [InlineData(0.001f, 1f, false, 0f)]
    public void SegmentsTouchingTheTriangleAtEitherEndHit(float startZ, float endZ, bool hits, float t)
    {
        // Triangle in z = 0, segment along z through (0.25, 0.25).
        var tree = new Vello_Tree();
        tree.SetMesh(PaintMeshes.Triangles(Unit));
        var start = new Vector3(0.25f, 0.25f, startZ);
        var end = new Vector3(0.25f, 0.25f, endZ);

        var nearest = tree.FindBetweenNearest(start, end);

        Assert.Equal(hits, nearest is not null);
        if (hits)
        {
            Assert.Equal(t, nearest!.Distance01);
            Assert.Single(tree.FindBetweenAll(start, end));
        }

        tree.Clear();
    }

    [Fact]
    public void QueriesOfAnotherTreeDoNotSeeTheseCandidatesAndRecycleTheseResults()
    {
        var near = new Vello_Tree();
        near.SetMesh(PaintMeshes.Triangles(Unit));
        var far = new Vello_Tree();
        far.SetMesh(PaintMeshes.Triangles(PaintMeshes.Small(50, 50, 0)));
        var start = new Vector3(0.25f, 0.25f, -1);
        var end = new Vector3(0.25f, 0.25f, 1);

        var hits = near.FindBetweenAll(start, end);
        Assert.Single(hits);
        var first = hits[0];

        Assert.Empty(far.FindBetweenAll(start, end));
        Assert.Empty(hits);
        Assert.Null(far.FindNearest(Vector3.Zero, 1f));

        // The result object of the first query is handed out again with new contents, so anyone
        // still holding it now sees a triangle of the other tree.
        var again = far.FindNearest(new Vector3(50, 50, 0), 1f);
        Assert.Same(first, again);
        Assert.Same(far.triangles[0], again!.Triangle);
        near.Clear();
        far.Clear();
    }

    [Theory]
    [InlineData(0, 0.1f, 0.2f)]
    [InlineData(1, 0.7f, 0.8f)]
    [InlineData(2, 0f, 0f)]
    [InlineData(-1, 0f, 0f)]
    public void GetUvPicksTheSetAndGivesZeroForAnUnknownOne(int coord, float u, float v)
    {
        var result = new Vello_Result
        {
            Triangle = new Vello_Triangle
            {
                Coord1A = new(0.1f, 0.2f),
                Coord1B = new(0.5f, 0.5f),
                Coord1C = new(0.9f, 0.9f),
                Coord2A = new(0.7f, 0.8f),
                Coord2B = new(0.3f, 0.3f),
                Coord2C = new(0.2f, 0.2f),
            },
            Weights = new Vector3(1f, 0f, 0f),
        };

        Assert.Equal(new Vector2(u, v), result.GetUV((Vello_CoordType)coord));
    }

    [Fact]
    public void UvIsTheWeightedMixOfTheCornersAndZeroWithoutATriangle()
    {
        var tree = new Vello_Tree();
        tree.SetMesh(PaintMeshes.Quad(Vector3.Zero, new Vector3(2, 0, 0), new Vector3(0, 1, 0), new(0.5f, 0f), new(1f, 0.5f)));

        // The point lies at 0.75 along the first side and 0.25 along the second, so with UVs from
        // (0.5, 0) to (1, 0.5) u is 0.5 + 0.75 * 0.5 = 0.875 and v is 0.25 * 0.5 = 0.125.
        var hit = tree.FindBetweenNearest(new Vector3(1.5f, 0.25f, -1f), new Vector3(1.5f, 0.25f, 1f));

        Assert.NotNull(hit);
        Assert.Equal(0.875f, hit.UV1.X, 5);
        Assert.Equal(0.125f, hit.UV1.Y, 5);
        Assert.Equal(1f, hit.Weights.X + hit.Weights.Y + hit.Weights.Z, 5);
        Assert.Equal(Vector2.Zero, new Vello_Result { Weights = Vector3.One }.UV1);
        tree.Clear();
    }

    /// <summary>
    /// For (2, -0.5) the parameter along AB is 2 and is clamped to 1, which puts all weight on B.
    /// The point sits 2 above the plane, and the returned value is the squared distance including
    /// that height: 4 for the inside row, 1 + 4 = 5 for (0.5, -1).
    /// </summary>
    [Theory]
    // Beyond B along AB's extension, beyond A the other way, beyond C up AC, and the inside.
    [InlineData(2f, -0.5f, 0f, 1f, 0f)]
    [InlineData(-1f, -0.2f, 1f, 0f, 0f)]
    [InlineData(-0.3f, 3f, 0f, 0f, 1f)]
    [InlineData(0.5f, -1f, 0.5f, 0.5f, 0f)]
    [InlineData(0.25f, 0.25f, 0.5f, 0.25f, 0.25f)]
    public void APointOutsideIsTakenToTheEdgeWithItsEndsClamped(float x, float y, float wa, float wb, float wc)
    {
        var triangle = new Vello_Triangle { PointA = Vector3.Zero, PointB = Vector3.UnitX, PointC = Vector3.UnitY };

        var d = Vello_Helper.ClosestBarycentric(new Vector3(x, y, 2f), triangle, out var weights);

        Assert.Equal(new Vector3(wa, wb, wc), weights);
        var nearest = (triangle.PointA * wa) + (triangle.PointB * wb) + (triangle.PointC * wc);
        Assert.Equal(Vector3.DistanceSquared(new Vector3(x, y, 2f), nearest), d, 5);
    }

    [Fact]
    public void NearAnObtuseCornerTheNearerOfTheTwoEdgesWins()
    {
        // Obtuse at B: the point lies beyond AB and BC, and its nearest point is inside BC, not B.
        var triangle = new Vello_Triangle { PointA = Vector3.Zero, PointB = new Vector3(1, 0, 0), PointC = new Vector3(2, 1, 0) };
        // On AB the parameter 1.8 clamps to B, at squared distance 0.64 + 0.01 = 0.65. On BC it is
        // (0.8 - 0.1) / 2 = 0.35, giving (1.35, 0.35) at 0.2025 + 0.2025 = 0.405. Stopping at the
        // first edge the point lies beyond would therefore give the wrong answer.
        var point = new Vector3(1.8f, -0.1f, 0f);

        var d = Vello_Helper.ClosestBarycentric(point, triangle, out var weights);

        Assert.Equal(0f, weights.X);
        Assert.Equal(0.35f, weights.Z, 5);
        Assert.Equal(0.405f, d, 5);
    }

    [Fact]
    public void ZeroAreaTrianglesAreNeverHitNorPerpendicularButHaveANearestPoint()
    {
        var sliver = new Vello_Triangle { PointA = Vector3.Zero, PointB = new Vector3(1, 0, 0), PointC = new Vector3(3, 0, 0) };

        Assert.False(Vello_Helper.IntersectBarycentric(new Vector3(0.5f, -1, 0), new Vector3(0.5f, 1, 0), sliver, out _, out _));
        Assert.False(Vello_Helper.ClosestBarycentric(new Vector3(2, 1, 0), sliver, out _, out _));
        Assert.Equal(1f, Vello_Helper.ClosestBarycentric(new Vector3(2, 1, 0), sliver, out var weights), 5);
        // The nearest point is fixed but its weights are not: (2, 0, 0) lies halfway along BC and
        // also two thirds along AC. The test therefore compares the position they produce.
        Assert.Equal(new Vector3(2, 0, 0), (sliver.PointA * weights.X) + (sliver.PointB * weights.Y) + (sliver.PointC * weights.Z));
    }

    /// <summary>
    /// The first row has equal ends, where dividing by the squared length would be 0 / 0; the
    /// answer there is 0.5. Otherwise the result is the projection limited to 0 to 1: 1.5 on a
    /// length of 2 gives 0.75, and 5 gives 2.5, cut to 1.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 1f, 1f, 1f, 1f, 0.5f)]
    [InlineData(1f, 0f, 0f, 0f, 2f, 0f, 0.5f)]
    [InlineData(1.5f, 7f, 0f, 0f, 2f, 0f, 0.75f)]
    [InlineData(5f, 0f, 0f, 0f, 2f, 0f, 1f)]
    [InlineData(-5f, 0f, 0f, 0f, 2f, 0f, 0f)]
    public void SegmentParameterIsClampedAndHalfOnAZeroLengthEdge(float px, float py, float sx, float sy, float ex, float ey, float expected)
    {
        Assert.Equal(expected, Vello_Helper.ClosestBarycentric(new Vector2(px, py), new Vector2(sx, sy), new Vector2(ex, ey)));
        Assert.Equal(expected, Vello_Helper.ClosestBarycentric(new Vector3(px, py, 4f), new Vector3(sx, sy, 0f), new Vector3(ex, ey, 0f)));
    }

    [Theory]
    [InlineData(1f, true, false)]
    [InlineData(-1f, false, true)]
    [InlineData(0f, true, true)]
    public void LeftAndRightOfALineBothIncludeTheLine(float y, bool left, bool right)
    {
        var a = new Vector2(0, 0);
        var b = new Vector2(1, 0);
        var p = new Vector2(0.5f, y);

        Assert.Equal((left, right), (Vello_Helper.PointLeftOfLine(a, b, p), Vello_Helper.PointRightOfLine(a, b, p)));
    }

    [Fact]
    public void PerpendicularQueriesTakeOnlyProjectionsInsideAndAllListsEveryLayer()
    {
        var tree = new Vello_Tree();
        var layers = PaintMeshes.Triangles(
            (new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)),
            (new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(0, 1, 1)),
            (new Vector3(5, 0, 0), new Vector3(6, 0, 0), new Vector3(5, 1, 0)));
        tree.SetMesh(layers);
        var point = new Vector3(0.2f, 0.2f, 0.25f);

        var all = tree.FindPerpendicularAll(point, 2f);

        Assert.Equal(2, all.Count);
        // The layers at z = 0 and z = 1 are 0.25 and 0.75 away, and dividing by the radius of 2
        // gives the two values. They are sorted because the order is not tested here.
        Assert.Equal(new[] { 0.125f, 0.375f }, all.Select(r => r.Distance01).Order());
        Assert.Equal(0.25f / 2f, tree.FindPerpendicularNearest(point, 2f)!.Distance01, 6);

        // Beside the triangles only the plain nearest query answers.
        var beside = new Vector3(2f, 0f, 0f);
        Assert.Null(tree.FindPerpendicularNearest(beside, 2f));
        Assert.Empty(tree.FindPerpendicularAll(beside, 2f));
        // The nearest corner is (1, 0, 0) at distance 1, half the radius.
        Assert.Equal(0.5f, tree.FindNearest(beside, 2f)!.Distance01, 6);
        tree.Clear();
    }

    /// <summary>
    /// NaN compares false with every number, so a guard written as radius &lt;= 0 would let it
    /// through; its row makes sure it finds nothing, like 0 and -1.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ANonPositiveRadiusFindsNothing(float radius)
    {
        var tree = new Vello_Tree();
        tree.SetMesh(PaintMeshes.Cube());

        Assert.Null(tree.FindNearest(new Vector3(1, 0, 0), radius));
        Assert.Null(tree.FindPerpendicularNearest(new Vector3(1, 0, 0), radius));
        Assert.Empty(tree.FindPerpendicularAll(new Vector3(1, 0, 0), radius));
        tree.Clear();
    }

    [Fact]
    public void WarmQueriesAllocateNothing()
    {
        var tree = new Vello_Tree();
        tree.SetMesh(PaintMeshes.DuplicatedSoup(7, 500));
        var start = new Vector3(-1, 2, 2);
        var end = new Vector3(5, 2, 2);
        // It is called directly and never turned into a delegate, so its captured variables need
        // no heap object that would spoil the count.
        void RunAll()
        {
            for (var i = 0; i < 50; i++)
            {
                var p = new Vector3(i * 0.08f, 2, 2);
                tree.FindNearest(p, 0.5f);
                tree.FindNearest(p, float.PositiveInfinity);
                tree.FindPerpendicularNearest(p, 0.5f);
                tree.FindPerpendicularAll(p, 0.5f);
                tree.FindBetweenNearest(start, end);
                tree.FindBetweenAll(start, end);
            }
        }

        // The first run fills the pools and lets lists grow to the size they need; only the second
        // is measured, and only this thread's allocations count.
        RunAll();
        var before = GC.GetAllocatedBytesForCurrentThread();
        RunAll();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The first rebuild fills the pools; from then on a rebuild (a skinned mesh's every frame) is free.
        tree.SetMesh(tree.mesh, 0, forceUpdate: true);
        before = GC.GetAllocatedBytesForCurrentThread();
        // The mesh has not changed, so without forceUpdate the call would skip the rebuild and the
        // test would measure nothing.
        tree.SetMesh(tree.mesh, 0, forceUpdate: true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        tree.Clear();
    }

    /// <summary>
    /// Compares by reference, since the duplicated meshes hold triangles with equal corners that
    /// must be told apart. A null triangle also gives -2.
    /// </summary>
    private static int IndexOf(Vello_Tree tree, Vello_Triangle? triangle)
    {
        for (var i = 0; i < tree.triangles.Count; i++)
        {
            if (ReferenceEquals(tree.triangles[i], triangle))
            {
                return i;
            }
        }

        return -2;
    }
}
