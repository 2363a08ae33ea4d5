/*
 * Checks that MeshStaging turns a mesh into parts small enough for 16-bit indices without losing
 * or reordering triangles. Strip builds a mesh with shared vertices and two submeshes, and Build
 * stages it. Resolve then follows the staged ranges back to vertex positions, while Expected reads
 * the same positions straight from the mesh. Comparing positions lets the two agree even though a
 * split renumbers vertices.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Rendering;

public class MeshStagingTests
{
    /// <summary>A strip of quads: two triangles per quad sharing vertices, over two submeshes.</summary>
    private static Mesh Strip(int quads)
    {
        // A strip of n quads has n + 1 columns of two vertices, so 10 quads give 22 vertices, each
        // at a position of its own.
        var vertices = new Vector3[(quads + 1) * 2];
        var colors = new Color[vertices.Length];
        for (var i = 0; i <= quads; i++)
        {
            vertices[i * 2] = new Vector3(i, 0f, 0f);
            vertices[(i * 2) + 1] = new Vector3(i, 1f, 0f);
            // The alpha encodes the column, wrapping after 255: vertex 6 is the lower one of
            // column 3 and gets alpha 3 / 255.
            colors[i * 2] = new Color(0f, 0f, 0f, (i % 256) / 255f);
            colors[(i * 2) + 1] = Color.White;
        }

        var first = new List<int>();
        var second = new List<int>();
        for (var q = 0; q < quads; q++)
        {
            // Integer division sends the smaller half to submesh 0: with 3 quads, one goes there
            // and two go to submesh 1.
            var target = q < quads / 2 ? first : second;
            var a = q * 2;
            // Vertices a + 2 and a + 3 are also the first two of the next quad, so a split between
            // quads has to put them in both parts.
            target.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }

        var mesh = new Mesh("Strip");
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(first, 0);
        mesh.SetTriangles(second, 1);
        return mesh;
    }

    /// <summary>Every staged index, resolved back to its position, per submesh, in draw order.</summary>
    private static List<Vector3>[] Resolve(MeshStaging staging, int submeshes)
    {
        var result = new List<Vector3>[submeshes];
        for (var s = 0; s < submeshes; s++)
        {
            result[s] = [];
        }

        foreach (var range in staging.Ranges)
        {
            // A range's offset and count refer to the index list of its own part, and those
            // indices count from that part's first vertex. Looking them up in another part would
            // give wrong positions.
            var part = staging.GetPart(range.Part);
            for (var i = range.Offset; i < range.Offset + range.Count; i++)
            {
                result[range.Submesh].Add(part.Vertices[part.Indices[i]].Position);
            }
        }

        return result;
    }

    private static List<Vector3>[] Expected(Mesh mesh)
    {
        var result = new List<Vector3>[mesh.SubMeshCount];
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            result[s] = [];
            foreach (var i in mesh.GetTrianglesSpan(s))
            {
                result[s].Add(mesh.VerticesSpan[i]);
            }
        }

        return result;
    }

    [Fact]
    public void ASmallMeshIsOnePartWithItsSubmeshesInOrder()
    {
        var mesh = Strip(10);
        var staging = new MeshStaging();

        staging.Build(mesh);

        Assert.Equal(1, staging.PartCount);
        Assert.Equal(mesh.VertexCount, staging.GetPart(0).VertexCount);
        Assert.Equal([0, 1], staging.Ranges.Select(r => r.Submesh));
        Assert.Equal(Expected(mesh), Resolve(staging, 2));

        // Vertex alpha reaches the GPU copy (the skid marks are drawn with it).
        Assert.Equal(((Color32)mesh.ColorsSpan[6]).A, staging.GetPart(0).Vertices[6].Color.A);
    }

    [Theory]
    [InlineData(40, 16)]
    [InlineData(40, 7)]
    [InlineData(3, 4)]
    public void ALargeMeshIsSplitWithoutLosingATriangle(int quads, int maxPartVertices)
    {
        var mesh = Strip(quads);
        var staging = new MeshStaging();

        staging.Build(mesh, maxPartVertices);

        Assert.True(staging.PartCount > 1);
        for (var p = 0; p < staging.PartCount; p++)
        {
            // A part needs at least 3 vertices to hold a triangle. In the row (3, 4) a mesh of 8
            // vertices has to be spread over parts of at most 4.
            Assert.InRange(staging.GetPart(p).VertexCount, 3, maxPartVertices);
        }

        Assert.Equal(Expected(mesh), Resolve(staging, 2));
    }

    [Fact]
    public void MoreThan65536VerticesAreSplitIntoSixteenBitParts()
    {
        // 40,000 quads make 80,002 vertices, more than the 65,536 that a 16-bit index can address,
        // so the default limit has to yield two parts.
        var mesh = Strip(40_000);
        Assert.True(mesh.VertexCount > ushort.MaxValue + 1);
        var staging = new MeshStaging();

        staging.Build(mesh);

        Assert.Equal(2, staging.PartCount);
        Assert.All(Enumerable.Range(0, staging.PartCount), p => Assert.True(staging.GetPart(p).VertexCount <= 65536));
        Assert.Equal(Expected(mesh), Resolve(staging, 2));
    }

    [Fact]
    public void RebuildingReusesTheBuffersAndForgetsTheOldContent()
    {
        var staging = new MeshStaging();
        // The limit of 16 forces several parts first, so that leftovers from this build would show
        // in the single part of the next one.
        staging.Build(Strip(30), 16);
        var big = staging.PartCount;

        var small = Strip(2);
        staging.Build(small);

        Assert.True(big > 1);
        Assert.Equal(1, staging.PartCount);
        Assert.Equal(Expected(small), Resolve(staging, 2));

        // A mesh without geometry yields no parts and no ranges, even right after a build that had
        // some.
        staging.Build(new Mesh());
        Assert.Equal(0, staging.PartCount);
        Assert.Empty(staging.Ranges);
    }
}
