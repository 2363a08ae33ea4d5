/*
 * Checks how Vello_Tree turns a mesh into nodes and triangles, and when it does so again. The
 * tests hand a small mesh to SetMesh and then read the tree's lists directly, where a node covers
 * a run of tree.triangles given by a first index and a count. Nodes, triangles and results come
 * from static pools shared by all trees, so a test that builds a tree gives its objects back, and
 * the pool tests compare counts before and after instead of absolute numbers.
 */
using System.Numerics;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Paint;

public class VelloTreeBuildTests
{
    /// <summary>
    /// Numbering is depth-first: the positive child's whole subtree comes before the negative
    /// child, so the root's children are 1 and 4. Children divide the parent's run without a gap: 0
    /// to 11 becomes 0 to 5 and 6 to 11. A leaf keeps 0 for both children, which cannot be a link
    /// because node 0 is the root.
    /// </summary>
    public static TheoryData<int, bool, int, int, int, int> CubeNodes => new()
    {
        // node, split, first triangle, count, positive child, negative child
        { 0, true, 0, 12, 1, 4 },
        { 1, true, 0, 6, 2, 3 },
        { 2, false, 0, 3, 0, 0 },
        { 3, false, 3, 3, 0, 0 },
        { 4, true, 6, 6, 5, 6 },
        { 5, false, 6, 3, 0, 0 },
        { 6, false, 9, 3, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(CubeNodes))]
    public void CubeSplitsInto6And6ThenLeavesOf3(int index, bool split, int first, int count, int positive, int negative)
    {
        var tree = new Vello_Tree();
        tree.SetMesh(PaintMeshes.Cube());

        Assert.Equal(7, tree.nodes.Count);
        var node = tree.nodes[index];
        Assert.Equal((split, first, count, positive, negative),
            (node.Split, node.TriangleIndex, node.TriangleCount, node.PositiveIndex, node.NegativeIndex));
        AssertBoundEncloses(tree, node);
        tree.Clear();
    }

    /// <summary>
    /// A run of four stays one leaf, so the list holds a single node; the fifth triangle forces a
    /// split, giving a root and two children. Those hold 2 and 3, both within the limit of four, so
    /// they are not split further.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 4)]
    [InlineData(5, 3, 2)]
    public void FourTrianglesMakeALeafAndFiveSplitTwoAndThree(int triangles, int nodes, int firstChildCount)
    {
        var corners = Enumerable.Range(0, triangles).Select(i => PaintMeshes.Small(i, 0f, 0f)).ToArray();
        var tree = new Vello_Tree();
        tree.SetMesh(PaintMeshes.Triangles(corners));

        Assert.Equal(nodes, tree.nodes.Count);
        var root = tree.nodes[0];
        Assert.Equal(triangles > 4, root.Split);
        Assert.Equal(firstChildCount, root.Split ? tree.nodes[root.PositiveIndex].TriangleCount : root.TriangleCount);
        if (root.Split)
        {
            Assert.Equal(triangles - firstChildCount, tree.nodes[root.NegativeIndex].TriangleCount);
            Assert.False(tree.nodes[1].Split);
            Assert.False(tree.nodes[2].Split);
        }

        tree.Clear();
    }

    // Five small triangles whose centroids split differently on each axis: two sit low on x
    // (0 and 1), two low on y (2 and 3), two low on z (0 and 4). The lower half of the root holds
    // the two below the pivot of the chosen axis.
    [Theory]
    [InlineData(4f, 2f, 1f, new[] { 0, 1 })]
    [InlineData(1f, 4f, 2f, new[] { 2, 3 })]
    [InlineData(1f, 2f, 4f, new[] { 0, 4 })]
    [InlineData(3f, 3f, 1f, new[] { 0, 4 })]
    [InlineData(3f, 1f, 3f, new[] { 0, 4 })]
    [InlineData(1f, 3f, 3f, new[] { 0, 4 })]
    [InlineData(2f, 2f, 2f, new[] { 0, 4 })]
    public void SplitAxisIsTheStrictlyLongestElseZ(float x, float y, float z, int[] lowerHalf)
    {
        (float X, float Y, float Z)[] centroids = [(0, y, 0), (0, y, z), (x, 0, z), (0.9f * x, 0, 0.9f * z), (x, y, 0)];

        // Each triangle spans the same small step on all three axes, so the extents tie where x, y, z do.
        const float step = 0.001f;
        var mesh = PaintMeshes.Triangles(centroids
            .Select(c => new Vector3(c.X, c.Y, c.Z))
            .Select(p => (p, p + new Vector3(step, step, 0f), p + new Vector3(0f, step, step)))
            .ToArray());
        var tree = new Vello_Tree();
        tree.SetMesh(mesh);

        // With 4, 2, 1 the x positions are 0, 0, 4, 3.6 and 4, so the lower half is 0 and 1. With
        // 3, 3, 1 neither x nor y is strictly longest and z is used although it is the shortest;
        // its positions 0, 1, 1, 0.9 and 0 put 0 and 4 in the lower half.
        var positive = tree.nodes[tree.nodes[0].PositiveIndex];
        Assert.Equal(2, positive.TriangleCount);
        // The build reorders triangles, so they are recognised by PointA, and the indices are
        // sorted because the order inside a half is not part of the rule. A triangle that matches
        // no position gives -1 and fails the comparison.
        var found = Enumerable.Range(positive.TriangleIndex, 2)
            .Select(i => Array.FindIndex(centroids, c => Vector3.Distance(new Vector3(c.X, c.Y, c.Z), tree.triangles[i].PointA) < 1e-4f))
            .Order()
            .ToArray();
        Assert.Equal(lowerHalf, found);
        tree.Clear();
    }

    [Fact]
    public void TrianglesAreTakenFromTheLastDownAndCarryBothUvSets()
    {
        var mesh = PaintMeshes.Triangles(PaintMeshes.Small(0, 0, 0), PaintMeshes.Small(5, 0, 0));
        // Entries 0 to 2 belong to the mesh's first triangle and 3 to 5 to its second. Since the
        // second is extracted first, tree triangle 0 must carry (7, 8), (9, 10) and (11, 12).
        mesh.UV2 = [new(1, 2), new(3, 4), new(5, 6), new(7, 8), new(9, 10), new(11, 12)];
        var tree = new Vello_Tree();
        tree.SetMesh(mesh);

        Assert.Equal(new Vector3(5, 0, 0), tree.triangles[0].PointA);
        Assert.Equal(new Vector3(0, 0, 0), tree.triangles[1].PointA);
        Assert.Equal((new Vector2(5, 0), new Vector2(7, 8)), (tree.triangles[0].Coord1A, tree.triangles[0].Coord2A));
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 2)), (tree.triangles[1].Coord1A, tree.triangles[1].Coord2A));
        Assert.Equal(new Vector2(11, 12), tree.triangles[0].Coord2C);
        tree.Clear();
    }

    [Fact]
    public void WithoutASecondUvSetTheSecondCoordinatesRepeatTheFirstEvenOnRecycledTriangles()
    {
        // Leave triangles with stale second-set values in the pool first.
        var withUv2 = PaintMeshes.Triangles(PaintMeshes.Small(0, 0, 0));
        withUv2.UV2 = [new(9, 9), new(9, 9), new(9, 9)];
        var tree = new Vello_Tree();
        tree.SetMesh(withUv2);
        // Clear puts the triangle that holds (9, 9) back into the pool, where the next build can
        // pick it up; a build that left the second set unwritten would then show the old values.
        tree.Clear();

        tree.SetMesh(PaintMeshes.Triangles(PaintMeshes.Small(2, 3, 0)));

        var triangle = tree.triangles[0];
        Assert.Equal((triangle.Coord1A, triangle.Coord1B, triangle.Coord1C), (triangle.Coord2A, triangle.Coord2B, triangle.Coord2C));
        Assert.Equal(new Vector2(2, 3), triangle.Coord2A);
        tree.Clear();
    }

    [Fact]
    public void AMeshWithoutUvsMapsToTheOriginWithAWarning()
    {
        var mesh = new Mesh("bare") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        using var log = Log.Capture();
        var tree = new Vello_Tree();

        tree.SetMesh(mesh);

        Assert.True(log.Contains(LogLevel.Warning, "Vello_Tree: mesh 'bare' has no UV set; every hit on it maps to UV (0, 0)"));
        var hit = tree.FindBetweenNearest(new Vector3(0.2f, 0.2f, -1), new Vector3(0.2f, 0.2f, 1));
        Assert.NotNull(hit);
        Assert.Equal(Vector2.Zero, hit.UV1);
        tree.Clear();
    }

    [Theory]
    [InlineData("same mesh, same submesh", false)]
    [InlineData("forced", true)]
    [InlineData("vertices moved in place", true)]
    [InlineData("other submesh", true)]
    [InlineData("other mesh object", true)]
    public void RebuildRunsOnlyWhenForcedOrSomethingChanged(string change, bool rebuilds)
    {
        var mesh = PaintMeshes.Cube();
        var tree = new Vello_Tree();
        tree.SetMesh(mesh, 0);

        // A rebuild extracts the triangles again and so overwrites this mark.
        var marker = new Vector3(99, 99, 99);
        tree.triangles[0].PointA = marker;
        switch (change)
        {
            case "same mesh, same submesh":
                tree.SetMesh(mesh, 0);
                break;
            case "forced":
                tree.SetMesh(mesh, 0, forceUpdate: true);
                break;
            case "vertices moved in place":
                // The mesh object, submesh and vertex count of 24 all stay the same here, so the
                // change has to be noticed some other way than by comparing those.
                mesh.SetVertices(mesh.Vertices.Select(v => v + new Vector3(10, 0, 0)).ToArray());
                tree.SetMesh(mesh, 0);
                Assert.NotNull(tree.FindNearest(new Vector3(10, 0, 0), 1.5f));
                Assert.Null(tree.FindNearest(Vector3.Zero, 1.5f));
                break;
            case "other submesh":
                tree.SetMesh(mesh, 1);
                Assert.Equal(1, tree.subMeshIndex);
                break;
            case "other mesh object":
                tree.SetMesh(PaintMeshes.Cube(), 0);
                break;
        }

        Assert.Equal(rebuilds, !tree.triangles.Any(t => t.PointA == marker));
        Assert.Equal((24, 12), (tree.vertexCount, tree.triangles.Count));
        tree.Clear();
    }

    [Fact]
    public void NullMeshClearsAndNegativeSubmeshGivesAReadyEmptyTree()
    {
        var tree = new Vello_Tree();
        // A negative submesh yields no triangles but still a root node, so the tree counts as
        // ready and queries run and find nothing. A null mesh takes the tree back to not ready,
        // and a query then returns null as well.
        tree.SetMesh(PaintMeshes.Cube(), -1);

        Assert.True(tree.IsReady);
        Assert.Empty(tree.triangles);
        Assert.Single(tree.nodes);
        Assert.Null(tree.FindNearest(Vector3.Zero, 10f));
        Assert.Empty(tree.FindBetweenAll(new Vector3(0, 0, -5), new Vector3(0, 0, 5)));

        // The cast picks the Mesh overload, since SetMesh also has one for a GameObject and a bare
        // null would fit both.
        tree.SetMesh((Mesh?)null);

        Assert.False(tree.IsReady);
        Assert.Null(tree.mesh);
        Assert.Equal((0, 0), (tree.vertexCount, tree.subMeshIndex));
        Assert.Null(tree.FindBetweenNearest(new Vector3(0, 0, -5), new Vector3(0, 0, 5)));
    }

    [Fact]
    public void ASubmeshPastTheLastUsesTheLast()
    {
        var mesh = PaintMeshes.Cube();
        var all = mesh.Triangles;
        mesh.SubMeshCount = 2;
        // The 36 indices are divided 30 to 6, so submesh 1 holds 2 triangles. A count of 2 below
        // shows that index 7 was read as the last submesh, though subMeshIndex keeps the 7.
        mesh.SetTriangles(all[..30], 0);
        mesh.SetTriangles(all[30..], 1);
        var tree = new Vello_Tree();

        tree.SetMesh(mesh, 7);

        Assert.Equal(2, tree.triangles.Count);
        Assert.Equal(7, tree.subMeshIndex);
        tree.Clear();
    }

    [Fact]
    public void ClearHandsEverythingBackAndARebuildTakesItAgain()
    {
        var tree = new Vello_Tree();
        tree.SetMesh(PaintMeshes.Cube());
        // Counts are taken with the tree built, so Clear must raise them by exactly the 12
        // triangles and 7 nodes of the cube, and the rebuild must bring them back down to the same
        // numbers.
        var triangles = Vello_Triangle.pool.Count;
        var nodes = Vello_Node.pool.Count;

        tree.Clear();

        Assert.Equal(triangles + 12, Vello_Triangle.pool.Count);
        Assert.Equal(nodes + 7, Vello_Node.pool.Count);
        // Returned nodes go to the end of the pool, so the last seven are the ones just cleared,
        // and their listed fields must have been reset.
        Assert.All(Vello_Node.pool.TakeLast(7), n => Assert.Equal((default(Bounds), false, 0, 0, 0, 0),
            (n.Bound, n.Split, n.PositiveIndex, n.NegativeIndex, n.TriangleIndex, n.TriangleCount)));

        tree.SetMesh(PaintMeshes.Cube());
        Assert.Equal(triangles, Vello_Triangle.pool.Count);
        Assert.Equal(nodes, Vello_Node.pool.Count);
        tree.Clear();
    }

    [Fact]
    public void PoolsHandOutTheLastFreeObjectAndIgnoreASecondDespawn()
    {
        var first = Vello_Result.Spawn();
        var second = Vello_Result.Spawn();
        Assert.Null(Vello_Result.Despawn(first));
        Assert.Null(Vello_Result.Despawn(second));
        using var log = Log.Capture();

        Vello_Result.Despawn(second);

        Assert.True(log.Contains(LogLevel.Warning, "Vello_Result despawned twice; the second despawn is ignored"));
        // Had the second despawn stored the object again, both Spawn calls would return it and the
        // check for first would fail.
        Assert.Same(second, Vello_Result.Spawn());
        Assert.Same(first, Vello_Result.Spawn());
    }

    [Fact]
    public void TheSceneObjectFormReadsAMeshFilterAndRefusesASkinnedRenderer()
    {
        using var runner = new HeadlessRunner();
        var body = new GameObject("body");
        body.AddComponent<MeshFilter>().SharedMesh = PaintMeshes.Cube();
        var tree = new Vello_Tree();

        tree.SetMesh(body, 0);
        Assert.Equal(12, tree.triangles.Count);

        var skinned = new GameObject("skinned");
        skinned.AddComponent<SkinnedMeshRenderer>().SharedMesh = PaintMeshes.Cube();
        using var log = Log.Capture();

        tree.SetMesh(skinned, 0);

        Assert.True(log.Contains(LogLevel.Error, "Vello_Tree cannot manage baked meshes, call SetMesh with the Mesh directly to use animated meshes"));
        Assert.Equal(12, tree.triangles.Count);
        tree.Clear();
    }

    [Fact]
    public void TempInstanceIsOneSharedTree() => Assert.Same(Vello_Tree.TempInstance, Vello_Tree.TempInstance);

    /// <summary>
    /// Widens the box by 1e-6 to absorb rounding. Min(t.Min, min) equals min only when no component
    /// of the triangle's low corner lies below the box, and Max works likewise for the high corner.
    /// For an inner node the run also covers the triangles of its descendants.
    /// </summary>
    private static void AssertBoundEncloses(Vello_Tree tree, Vello_Node node)
    {
        var min = node.Bound.Min - new Vector3(1e-6f);
        var max = node.Bound.Max + new Vector3(1e-6f);
        for (var i = node.TriangleIndex; i < node.TriangleIndex + node.TriangleCount; i++)
        {
            var t = tree.triangles[i];
            Assert.True(Vector3.Min(t.Min, min) == min && Vector3.Max(t.Max, max) == max, $"triangle {i} sticks out of node box {node.Bound}");
        }
    }
}
