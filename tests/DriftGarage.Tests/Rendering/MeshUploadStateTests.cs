/*
 * Checks how MeshUploadState decides whether a mesh needs no upload, fits into the existing
 * buffers or needs new ones. Quads makes meshes of a known size and Upload runs the full sequence,
 * in which staging comes first, then the plan, then the record of what was uploaded. Some tests
 * call Plan directly, which asks for a decision without recording anything.
 */
using System.Numerics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Rendering;

public class MeshUploadStateTests
{
    /// <summary>
    /// Only the counts matter here: each quad has four vertices of its own and six indices, so 4
    /// quads give 16 vertices and 24 indices.
    /// </summary>
    private static Mesh Quads(int count)
    {
        var mesh = new Mesh("Quads");
        var vertices = new Vector3[count * 4];
        var tris = new int[count * 6];
        for (var q = 0; q < count; q++)
        {
            for (var k = 0; k < 4; k++)
            {
                vertices[(q * 4) + k] = new Vector3(q, k, 0f);
            }

            int[] quad = [0, 1, 2, 0, 2, 3];
            for (var k = 0; k < 6; k++)
            {
                tris[(q * 6) + k] = (q * 4) + quad[k];
            }
        }

        mesh.SetVertices(vertices);
        mesh.SetTriangles(tris, 0);
        return mesh;
    }

    /// <summary>
    /// The order is fixed: Plan judges the staged content, so Build has to run before it, and
    /// Uploaded comes last, since it records the version and capacities that later calls compare
    /// with.
    /// </summary>
    private static MeshUpload Upload(MeshUploadState state, MeshStaging staging, Mesh mesh)
    {
        if (state.IsCurrent(mesh))
        {
            return MeshUpload.None;
        }

        staging.Build(mesh);
        var plan = state.Plan(staging);
        state.Uploaded(mesh, staging, plan);
        return plan;
    }

    [Fact]
    public void AMeshGoesUpOnceAndAgainOnlyWhenItChanges()
    {
        var mesh = Quads(4);
        var state = new MeshUploadState();
        var staging = new MeshStaging();

        Assert.Equal(MeshUpload.Recreate, Upload(state, staging, mesh));
        Assert.Equal(MeshUpload.None, Upload(state, staging, mesh));
        Assert.Equal(MeshUpload.None, Upload(state, staging, mesh));

        // The same vertices are written back, yet the version moves, so an upload is due; the size
        // is unchanged and the buffers can stay.
        mesh.SetVertices(mesh.Vertices);
        Assert.Equal(MeshUpload.InPlace, Upload(state, staging, mesh));
        Assert.Equal(2, state.UploadCount);
    }

    [Fact]
    public void GrowingPastTheBuffersRecreatesThem()
    {
        var state = new MeshUploadState();
        var staging = new MeshStaging();
        var mesh = Quads(4);
        Upload(state, staging, mesh);

        var bigger = Quads(8);
        staging.Build(bigger);
        // Uploaded is not called here, so the next plan is still measured against the buffers for
        // 16 vertices: 32 do not fit, 8 do.
        Assert.Equal(MeshUpload.Recreate, state.Plan(staging));

        var smaller = Quads(2);
        staging.Build(smaller);
        Assert.Equal(MeshUpload.InPlace, state.Plan(staging));
    }

    [Fact]
    public void ADynamicMeshGetsHeadroomSoItCanGrowInPlace()
    {
        var state = new MeshUploadState();
        var staging = new MeshStaging();
        var mesh = Quads(100);
        // The mesh has to be marked before its upload, because the headroom is chosen when the
        // buffers are recorded.
        mesh.MarkDynamic();
        Upload(state, staging, mesh);

        Assert.True(state.VertexCapacity(0) > 400);
        // 120 quads need 480 vertices where 400 were uploaded, so they fit only because of the
        // headroom, which must not exceed the limit of one part.
        staging.Build(Quads(120));
        Assert.Equal(MeshUpload.InPlace, state.Plan(staging));
        Assert.True(state.VertexCapacity(0) <= MeshStaging.MaxPartVertices);
    }

    [Fact]
    public void AChangeInTheNumberOfPartsRecreatesAndResetForgetsEverything()
    {
        var state = new MeshUploadState();
        var staging = new MeshStaging();
        var mesh = Quads(10);
        Upload(state, staging, mesh);

        // 80,000 vertices do not fit into one part, so the number of buffers itself changes.
        staging.Build(Quads(20_000));
        Assert.True(staging.PartCount > 1);
        Assert.Equal(MeshUpload.Recreate, state.Plan(staging));

        state.Reset();
        Assert.False(state.IsCurrent(mesh));
        staging.Build(mesh);
        // The mesh is the same as at the first upload, but after Reset there are no recorded
        // buffers left to reuse.
        Assert.Equal(MeshUpload.Recreate, state.Plan(staging));
    }
}
