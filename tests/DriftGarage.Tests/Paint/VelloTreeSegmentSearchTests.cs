/*
 * Compares FindBetweenNearest with a plain loop that intersects a segment with every triangle of
 * the tree. A theory row names a mesh; Build creates it, Segments aims 300 segments at it, and the
 * loop works out the triangle, parameter and weights the tree has to return. IndexOf turns the
 * returned triangle into its index so that both answers can be compared. The random numbers come
 * from fixed seeds, so a failing segment turns up again on the next run.
 */
using System.Numerics;
using DriftGarage.Paint;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Paint;

/// <summary>
/// The segment search walks a tree built apart from the public nodes, in its own triangle order:
/// whatever that tree looks like, the first hit must be the one a test of every triangle finds
/// (the highest index in <see cref="Vello_Tree.triangles"/> of the smallest parameter), with the
/// same weights and parameter to the bit.
/// </summary>
public class VelloTreeSegmentSearchTests
{
    // Whether the mesh's shared edges, shared corners or copies are sure to give exact ties.
    public static TheoryData<string, bool> Meshes => new()
    {
        { "grid", true },
        { "sphere", false },
        { "stacked layers", true },
        { "mixed sizes", false },
        { "one triangle many times", true },
        { "exponential spacing", false },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void FirstHitIsTheHighestIndexOfTheSmallestParameter(string name, bool meetsTies)
    {
        var mesh = Build(name);
        var tree = new Vello_Tree();
        tree.SetMesh(mesh);
        var triangles = tree.triangles;
        var hits = 0;
        var ties = 0;
        foreach (var (start, end) in Segments(name, mesh))
        {
            var expected = -1;
            var expectedT = float.PositiveInfinity;
            var expectedWeights = Vector3.Zero;
            var tied = false;
            // This loop runs upward with ≤, so of equal parameters the last one wins, which is the
            // highest index.
            for (var i = 0; i < triangles.Count; i++)
            {
                if (Vello_Helper.IntersectBarycentric(start, end, triangles[i], out var weights, out var t) && t <= expectedT)
                {
                    // This must be worked out before expectedT is replaced. A smaller parameter
                    // found later sets it back to false: 0.5, 0.5, 0.3 ends untied, since only a
                    // tie for the final best exercises the rule.
                    tied = t == expectedT;
                    (expected, expectedT, expectedWeights) = (i, t, weights);
                }
            }

            var hit = tree.FindBetweenNearest(start, end);
            var found = hit is null ? -1 : IndexOf(tree, hit.Triangle);
            Assert.True(expected == found, $"{name}: segment {start} → {end} found triangle {found}, testing every triangle finds {expected}");
            if (hit is not null)
            {
                Assert.Equal(expectedT, hit.Distance01);
                Assert.Equal(expectedWeights, hit.Weights);
                hits++;
                ties += tied ? 1 : 0;
            }
        }

        // The segments are aimed so that most hit something, and the tie rule is really exercised.
        Assert.True(hits > 100, $"{name}: only {hits} segments hit");
        Assert.True(ties > 0 || !meetsTies, $"{name}: no segment met a tie");
        tree.Clear();
    }

    [Fact]
    public void ARebuildOfAnotherMeshAnswersForTheNewMeshOnly()
    {
        var tree = new Vello_Tree();
        tree.SetMesh(Build("sphere"));
        tree.SetMesh(Build("grid"));
        // At (3.3, 4.6) the line passes through the inside of one grid triangle, off the diagonal
        // because 0.3 + 0.6 is below 1, and far outside the unit sphere, so only the new mesh can
        // answer.
        var through = tree.FindBetweenNearest(new Vector3(3.3f, 4.6f, 2f), new Vector3(3.3f, 4.6f, -2f));
        Assert.NotNull(through);
        Assert.Equal(0f, through.Triangle!.PointA.Z);

        // The sphere is gone: nothing lies where only it was.
        Assert.Null(tree.FindBetweenNearest(new Vector3(-2f, 0.1f, 0.2f), new Vector3(-0.5f, 0.1f, 0.2f)));
        tree.Clear();
    }

    /// <summary>
    /// The two layers at 0.5 are exact copies, and the 40 equal triangles cannot be told apart by
    /// position, so index 39 must win each hit there. In the exponential row positions grow to
    /// about 2.4e10, and a cut halfway along that range would leave 58 of the 60 triangles on one
    /// side.
    /// </summary>
    private static Mesh Build(string name) => name switch
    {
        "grid" => Grid(12, 0f),
        "sphere" => Sphere(14),
        "stacked layers" => Merge(Grid(6, 0f), Grid(6, 0.5f), Grid(6, 0.5f), Grid(6, 1f)),
        "mixed sizes" => MixedSizes(),
        "one triangle many times" => PaintMeshes.Triangles([.. Enumerable.Repeat((new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(0, 4, 0)), 40)]),
        "exponential spacing" => PaintMeshes.Triangles([.. Enumerable.Range(0, 60).Select(i => PaintMeshes.Small(MathF.Pow(1.5f, i), 0f, 0f, MathF.Pow(1.5f, i) * 0.2f))]),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Random segments through the mesh's box, segments through its vertices and along shared
    /// edges (where several triangles meet at one parameter), and segments starting or ending on a face.
    /// </summary>
    private static List<(Vector3 Start, Vector3 End)> Segments(string name, Mesh mesh)
    {
        var random = new Random(name.Length * 7919);
        var vertices = mesh.Vertices;
        var min = vertices.Aggregate(Vector3.Min);
        var max = vertices.Aggregate(Vector3.Max);
        // A flat grid has no depth, so each side is raised to at least 0.5; otherwise the random
        // points would all lie in the mesh's own plane.
        var size = Vector3.Max(max - min, new Vector3(0.5f));
        Vector3 Inside() => min + (new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * size);
        Vector3 Direction() => Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
        // Twice the diagonal is more than any distance within the box, so a segment that starts
        // this far behind an inside point starts outside the box.
        var reach = size.Length() * 2f;
        var segments = new List<(Vector3, Vector3)>();
        for (var i = 0; i < 150; i++)
        {
            var through = Inside();
            var direction = Direction();
            segments.Add((through - (direction * reach), through + (direction * reach * (float)random.NextDouble())));
        }

        var indices = mesh.Triangles;
        for (var i = 0; i < 150; i++)
        {
            var t = random.Next(indices.Length / 3) * 3;
            Vector3 a = vertices[indices[t]], b = vertices[indices[t + 1]], c = vertices[indices[t + 2]];
            // The normal is scaled to half the diagonal. At the sphere's top pole two corners can
            // coincide, which makes the cross product zero and the segment NaN; the two searches
            // still have to agree on it.
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a)) * (size.Length() * 0.5f);
            var onFace = a + ((b - a) * 0.25f) + ((c - a) * 0.25f);
            var onEdge = a + ((b - a) * 0.5f);
            var tilt = Direction() * size.Length() * 0.1f;
            // Case 0 passes through corner a, case 1 through the middle of edge ab at parameter
            // 0.5. Cases 2 and 3 start and end on the face, where the parameter is near 0 or 1 and
            // rounding can decide whether it is a hit; either outcome is accepted as long as both
            // searches agree.
            switch (i % 4)
            {
                case 0:
                    segments.Add((a + normal, a - normal));
                    break;
                case 1:
                    segments.Add((onEdge + normal + tilt, onEdge - normal - tilt));
                    break;
                case 2:
                    segments.Add((onFace, onFace + normal + tilt));
                    break;
                default:
                    segments.Add((onFace - normal, onFace));
                    break;
            }
        }

        return segments;
    }

    /// <summary>A flat square of n × n quads at height z: neighbouring triangles share edges and corners.</summary>
    private static Mesh Grid(int n, float z)
    {
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (var y = 0; y <= n; y++)
        {
            for (var x = 0; x <= n; x++)
            {
                vertices[(y * (n + 1)) + x] = new Vector3(x, y, z);
            }
        }

        var indices = new List<int>();
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var a = (y * (n + 1)) + x;
                // Both triangles share the diagonal from a + 1 to a + n + 1. With n = 6 the first
                // quad gives 0, 1, 7 and 1, 8, 7.
                indices.AddRange([a, a + 1, a + n + 1, a + 1, a + n + 2, a + n + 1]);
            }
        }

        return new Mesh("grid") { Vertices = vertices, UV = new Vector2[vertices.Length], Triangles = [.. indices] };
    }

    /// <summary>A unit UV sphere: rings of quads that meet in fans at the poles.</summary>
    private static Mesh Sphere(int rings)
    {
        var segments = rings * 2;
        // Each ring has one vertex more than it has segments: the last repeats the first after a
        // full turn, so no index has to wrap round. With 14 rings that is 15 * 29 = 435 vertices.
        var vertices = new Vector3[(rings + 1) * (segments + 1)];
        for (var i = 0; i <= rings; i++)
        {
            for (var j = 0; j <= segments; j++)
            {
                float polar = MathF.PI * i / rings, azimuth = 2f * MathF.PI * j / segments;
                vertices[(i * (segments + 1)) + j] = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
            }
        }

        var indices = new List<int>();
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = (i * (segments + 1)) + j;
                var b = a + segments + 1;
                indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        return new Mesh("sphere") { Vertices = vertices, UV = new Vector2[vertices.Length], Triangles = [.. indices] };
    }

    /// <summary>Large triangles among many small ones, so the area split meets very uneven boxes.</summary>
    private static Mesh MixedSizes()
    {
        var random = new Random(5);
        Vector3 Point(float spread) => new((float)random.NextDouble() * spread, (float)random.NextDouble() * spread, (float)random.NextDouble() * spread);
        var corners = new List<(Vector3, Vector3, Vector3)>();
        for (var i = 0; i < 600; i++)
        {
            // One in 50 is large, 12 of the 600, with corners up to 6 away from a on each axis
            // instead of 0.2.
            var size = i % 50 == 0 ? 6f : 0.2f;
            var a = Point(8f);
            corners.Add((a, a + Point(size), a + Point(size)));
        }

        return PaintMeshes.Triangles([.. corners]);
    }

    private static Mesh Merge(params Mesh[] meshes)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var mesh in meshes)
        {
            // The offset has to be read before the vertices are added. A 6 by 6 grid has 49
            // vertices, so the second layer's indices begin at 49 and the third's at 98.
            var offset = vertices.Count;
            vertices.AddRange(mesh.Vertices);
            indices.AddRange(mesh.Triangles.Select(i => i + offset));
        }

        return new Mesh("merged") { Vertices = [.. vertices], UV = new Vector2[vertices.Count], Triangles = [.. indices] };
    }

    /// <summary>
    /// Looks for the very object, because a mesh of copies holds triangles with equal corners. The
    /// -2 keeps an unknown triangle apart from the -1 that the caller uses for no hit.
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
