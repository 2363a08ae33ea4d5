/*
 * Pins the contract of Mesh: what is copied, when storage is reused, what moves the version, how
 * normals, tangents and bounds are derived, and which input is refused. Most tests start from
 * Quad, a flat square of four vertices and two triangles, then change it and read it back. The
 * order of the setters matters, because triangle indices are checked against the vertices already
 * present. The version is what other code can compare to notice a change, so several tests watch
 * it closely.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Rendering;

public class MeshTests
{
    // A flat quad in the ground plane laid out like a skid-mark section: normal up.
    private static readonly Vector3[] QuadVertices =
    [
        new(-1, 0, 0), new(1, 0, 0), new(-1, 0, 2), new(1, 0, 2),
    ];

    /// <summary>
    /// The winding decides the normal: for 0, 2, 1 the edges are (0, 0, 2) and (2, 0, 0), and their
    /// cross product (0, 4, 0) points up.
    /// </summary>
    private static readonly int[] QuadTriangles = [0, 2, 1, 2, 3, 1];

    /// <summary>
    /// The vertices are set first, since indices that point past the current vertex count are
    /// refused.
    /// </summary>
    private static Mesh Quad()
    {
        var mesh = new Mesh("quad") { Vertices = QuadVertices };
        mesh.Triangles = QuadTriangles;
        return mesh;
    }

    [Fact]
    public void ArraysAreCopiedOnSetAndOnGet()
    {
        // The shared static array is cloned because the test overwrites an element, which would
        // otherwise spoil the other tests and the comparison at the end.
        var vertices = (Vector3[])QuadVertices.Clone();
        var mesh = new Mesh { Vertices = vertices };

        vertices[0] = new Vector3(9, 9, 9);
        var read = mesh.Vertices;
        read[1] = new Vector3(7, 7, 7);

        Assert.Equal(QuadVertices, mesh.Vertices);
    }

    [Fact]
    public void SpanSettersReuseStorageWhenTheSizeRepeats()
    {
        var mesh = Quad();
        // Keeps a reference to the first stored vertex. If the same address is still in use after
        // Clear and a refill of equal size, no new array was allocated for the vertices.
        ref readonly var before = ref MemoryMarshal.GetReference(mesh.VerticesSpan);

        mesh.Clear();
        mesh.SetVertices(QuadVertices.AsSpan());
        mesh.SetTriangles(QuadTriangles.AsSpan(), 0);

        Assert.True(Unsafe.AreSame(in before, in MemoryMarshal.GetReference(mesh.VerticesSpan)));
        Assert.Equal(QuadVertices, mesh.VerticesSpan.ToArray());
        Assert.Equal(QuadTriangles, mesh.GetTrianglesSpan(0).ToArray());
    }

    /// <summary>
    /// One entry for each way of changing a mesh. Some write the values that are already there,
    /// such as the vertices and triangles of the quad, so the version has to count writes and not
    /// differences.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> Mutations => new()
    {
        { "vertices", m => m.SetVertices(QuadVertices.AsSpan()) },
        { "normals", m => m.SetNormals(new Vector3[4]) },
        { "tangents", m => m.Tangents = new Vector4[4] },
        { "colors", m => m.SetColors(new Color32[4].AsSpan()) },
        { "uv2", m => m.SetUVs(1, new Vector2[4]) },
        { "triangles", m => m.SetTriangles(QuadTriangles.AsSpan(), 0) },
        { "submeshes", m => m.SubMeshCount = 2 },
        { "bounds", m => m.Bounds = default },
        { "normals recalculated", m => m.RecalculateNormals() },
        { "clear", m => m.Clear() },
        { "explicit", m => m.MarkModified() },
    };

    [Theory]
    [MemberData(nameof(Mutations))]
    public void EveryMutationMovesTheVersion(string what, Action<Mesh> mutate)
    {
        var mesh = Quad();
        var before = mesh.Version;

        mutate(mesh);

        // Only growth is required, because a mutation may raise the version by more than one.
        Assert.True(mesh.Version > before, what);
    }

    [Fact]
    public void SettingTrianglesRecalculatesBounds()
    {
        var mesh = Quad();

        // Nothing here asks for bounds explicitly. They span x from -1 to 1 and z from 0 to 2,
        // hence the centre at z = 1.
        Assert.Equal(new Vector3(-1, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 0, 2), mesh.Bounds.Max);
        Assert.Equal(new Vector3(0, 0, 1), mesh.Bounds.Center);
    }

    [Fact]
    public void NormalsFollowTheWindingAndAverageSharedVertices()
    {
        var quad = Quad();
        quad.RecalculateNormals();
        Assert.All(quad.Normals, n => Assert.Equal(Vector3.UnitY, n));

        // A roof edge: vertices 0 and 1 are shared by a floor face (up) and a wall face (+z) of equal area.
        var roof = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, -1), new(0, -1, 0), new(9, 9, 9)],
            Triangles = [0, 1, 2, 0, 3, 1],
        };
        // The faces have normals (0, 1, 0) and (0, 0, 1). Vertices 0 and 1 belong to both and get
        // the normalized sum, about (0, 0.707, 0.707), while 2 and 3 keep the normal of their
        // single face.
        roof.RecalculateNormals();

        var n = roof.NormalsSpan;
        var diagonal = Vector3.Normalize(new Vector3(0, 1, 1));
        Assert.Equal(0f, Vector3.Distance(diagonal, n[0]), 5);
        Assert.Equal(0f, Vector3.Distance(diagonal, n[1]), 5);
        Assert.Equal(Vector3.UnitY, n[2]);
        Assert.Equal(Vector3.UnitZ, n[3]);
        Assert.Equal(Vector3.Zero, n[4]); // used by no face
    }

    [Theory]
    [InlineData(false, 1f, -1f)]
    [InlineData(true, -1f, 1f)]
    public void TangentsRunAlongIncreasingU(bool mirrored, float tangentX, float w)
    {
        // U grows with x and V with z. With normal +Y and tangent +X their cross product is -Z, so
        // w = -1 turns it towards growing V. Mirroring U flips the tangent to -X, the cross
        // product becomes +Z and w becomes 1.
        var mesh = Quad();
        Vector2[] uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        if (mirrored)
        {
            uv = uv.Select(c => new Vector2(1 - c.X, c.Y)).ToArray();
        }

        mesh.UV = uv;
        // Normals come before tangents, because w gives the handedness relative to the normal.
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();

        Assert.All(mesh.Tangents, t => Assert.Equal(new Vector4(tangentX, 0, 0, w), t));
    }

    [Fact]
    public void SubmeshesKeepTheirOwnIndices()
    {
        var mesh = new Mesh { Vertices = QuadVertices, SubMeshCount = 2 };
        mesh.SetTriangles([0, 2, 1], 0);
        mesh.SetTriangles([2, 3, 1], 1);

        Assert.Equal([0, 2, 1], mesh.GetTriangles(0));
        Assert.Equal([2, 3, 1], mesh.GetTriangles(1));
        // On a mesh with two submeshes Triangles returns the indices of submesh 0 only.
        Assert.Equal([0, 2, 1], mesh.Triangles);

        mesh.RecalculateNormals();
        Assert.Equal(Vector3.UnitY, mesh.NormalsSpan[3]); // reached only through submesh 1

        // Assigning Triangles replaces the whole index set and brings the mesh back to a single
        // submesh.
        mesh.Triangles = QuadTriangles;
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(QuadTriangles, mesh.GetTriangles(0));
    }

    [Fact]
    public void InvalidGeometryIsRefusedWithALogLineAndChangesNothing()
    {
        var mesh = Quad();
        mesh.Normals = new Vector3[4];
        // Taken after the last valid change, so an unchanged version at the end shows that none of
        // the refused calls got through.
        var version = mesh.Version;
        using var log = Log.Capture();

        mesh.SetTriangles([0, 1, 4], 0);       // vertex 4 does not exist
        mesh.SetTriangles([0, 1], 0);          // not whole triangles
        mesh.SetTriangles([0, 1, 2], 1);       // no submesh 1
        mesh.Triangles = [0, -1, 2];
        mesh.SetNormals(new Vector3[3]);       // wrong length
        mesh.SetUVs(5, new Vector2[4]);        // no such channel
        mesh.SetVertices(QuadVertices.AsSpan(0, 3)); // would orphan index 3

        // One error is logged for each of the seven calls above. Refusal does not throw, so a
        // caller notices it only through the log or the unchanged mesh.
        Assert.Equal(7, log.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.Equal(version, mesh.Version);
        Assert.Equal(QuadTriangles, mesh.Triangles);
        Assert.Equal(QuadVertices, mesh.Vertices);
        Assert.Equal(4, mesh.NormalsSpan.Length);
    }

    [Fact]
    public void ChangingTheVertexCountResizesTheOtherChannels()
    {
        var mesh = Quad();
        mesh.UV = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];

        // Growing from 4 to 6 vertices keeps the existing UVs and fills the two new ones with
        // zero, so a present channel keeps the length of the vertex list.
        mesh.SetVertices([.. QuadVertices, new Vector3(5, 0, 5), new Vector3(6, 0, 6)]);

        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal([new(0, 0), new(1, 0), new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero], mesh.UV);
        Assert.Empty(mesh.Normals); // absent channels stay absent
    }

    [Fact]
    public void Colors32FollowLaterFloatColours()
    {
        var mesh = Quad();
        mesh.SetColors([new Color32(255, 0, 0, 255), default, default, default]);
        Assert.Equal(Color.Red, mesh.ColorsSpan[0]);
        // The byte colours are read once before the float colours change, so bytes kept from this
        // read would be caught below, where 0.5 must arrive as 128.
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.Colors32Span[0]);

        mesh.Colors = [new Color(0, 0, 0, 0.5f), default, default, default];

        Assert.Equal(new Color32(0, 0, 0, 128), mesh.Colors32Span[0]);
    }

    [Fact]
    public void ListAccessorsRoundTrip()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new List<Vector3>(QuadVertices));
        mesh.SetTriangles(new List<int>(QuadTriangles), 0);
        // The list starts with a foreign element to show that GetVertices replaces the content
        // instead of appending to it.
        var vertices = new List<Vector3> { new(7, 7, 7) };
        var triangles = new List<int>();

        mesh.GetVertices(vertices);
        mesh.GetTriangles(triangles, 0);

        Assert.Equal(QuadVertices, vertices);
        Assert.Equal(QuadTriangles, triangles);
    }

    [Fact]
    public void CopyIsIndependent()
    {
        var mesh = Quad();
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 2, 1], 1);

        var copy = mesh.Copy();
        // Only the copy is edited. The source must keep its vertices and submesh 1, and the copy
        // must still hold the untouched submesh 0.
        copy.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)]);
        copy.SetTriangles([1, 2, 3], 1);

        Assert.Equal("quad(Clone)", copy.Name);
        Assert.Equal(QuadVertices, mesh.Vertices);
        Assert.Equal([0, 2, 1], mesh.GetTriangles(1));
        Assert.Equal(QuadTriangles, copy.GetTriangles(0));
    }
}
