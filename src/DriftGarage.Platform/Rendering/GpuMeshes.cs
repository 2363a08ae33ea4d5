/*
 * Keeps drawable GL buffers in step with CPU meshes. Get finds or adds a mesh's entry and, when
 * its state is stale, has Upload stage the data and write it into new or existing buffers before
 * the entry is handed out for drawing. Sweep, Release and a lost device are the ways entries
 * leave; each must keep the lookup table and the live list in agreement. Uploads share one staging
 * object, so its contents hold only until the next build.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// GPU copies of meshes: per part a vertex array with one interleaved vertex buffer and a 16-bit
/// index buffer. A mesh is re-staged only when its version moved; data that fits the existing
/// buffers is written in place. Copies of collected meshes are freed a few per frame.
/// </summary>
internal static class GpuMeshes
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private static readonly ConditionalWeakTable<Mesh, GpuMesh> Entries = new();
    /// <summary>
    /// Strong references to the entries, which point back at their mesh only weakly. The GL handles
    /// thus stay reachable for Sweep after a mesh is collected and its table entry is gone.
    /// </summary>
    private static readonly List<GpuMesh> Live = [];
    private static readonly MeshStaging Staging = new();
    private static int _sweepCursor;

    static GpuMeshes() => GraphicsDevice.Lost += Forget;

    public static int UploadCount { get; private set; }

    public static int LiveCount => Live.Count;

    /// <summary>The current GPU copy of a mesh (uploading it first when it changed); null for an empty mesh or without GL.</summary>
    public static GpuMesh? Get(Mesh mesh)
    {
        if (!GraphicsDevice.IsAvailable || mesh.VertexCount == 0)
        {
            return null;
        }

        if (!Entries.TryGetValue(mesh, out var entry))
        {
            entry = new GpuMesh(mesh);
            Entries.Add(mesh, entry);
            Live.Add(entry);
        }

        if (!entry.State.IsCurrent(mesh))
        {
            Upload(mesh, entry);
        }

        // A mesh can have vertices but no index ranges; callers then get null, as for an empty
        // mesh.
        return entry.RangeCount > 0 ? entry : null;
    }

    public static void Release(Mesh mesh)
    {
        if (Entries.TryGetValue(mesh, out var entry))
        {
            Entries.Remove(mesh);
            Live.Remove(entry);
            entry.Unload();
        }
    }

    /// <summary>
    /// Checks at most budget entries, resuming at the cursor where the previous call stopped.
    /// </summary>
    public static void Sweep(int budget = 16)
    {
        for (var n = 0; n < budget && Live.Count > 0; n++)
        {
            if (_sweepCursor >= Live.Count)
            {
                _sweepCursor = 0;
            }

            var entry = Live[_sweepCursor];
            if (!entry.Owner.TryGetTarget(out _))
            {
                entry.Unload();
                // The last entry fills the hole and the cursor stays, so the moved entry is
                // checked next: with five entries and slot 1 dead, entry 4 lands in slot 1 and the
                // count drops to 4.
                Live[_sweepCursor] = Live[^1];
                Live.RemoveAt(Live.Count - 1);
            }
            else
            {
                _sweepCursor++;
            }
        }
    }

    private static unsafe void Upload(Mesh mesh, GpuMesh entry)
    {
        Staging.Build(mesh);
        var how = entry.State.Plan(Staging);
        if (how == MeshUpload.Recreate)
        {
            // Unload resets the state, so it has to come before Uploaded; the capacities are read
            // from that state when the parts are created below.
            entry.Unload();
            entry.State.Uploaded(mesh, Staging, how);
            entry.Parts = new GpuMesh.PartBuffers[Staging.PartCount];
        }

        for (var p = 0; p < Staging.PartCount; p++)
        {
            var part = Staging.GetPart(p);
            fixed (GpuVertex* vertices = part.Vertices)
            fixed (ushort* indices = part.Indices)
            {
                if (how == MeshUpload.Recreate)
                {
                    entry.Parts[p] = CreatePart(entry.State.VertexCapacity(p), entry.State.IndexCapacity(p), mesh.IsDynamic);
                }

                ref var buffers = ref entry.Parts[p];
                Rlgl.UpdateVertexBuffer(buffers.Vbo, vertices, part.VertexCount * GpuVertex.Stride, 0);
                if (part.IndexCount > 0)
                {
                    Rlgl.UpdateVertexBufferElements(buffers.Ebo, indices, part.IndexCount * sizeof(ushort), 0);
                }
            }
        }

        if (how == MeshUpload.InPlace)
        {
            entry.State.Uploaded(mesh, Staging, how);
        }

        entry.SetRanges(Staging.Ranges, mesh.SubMeshCount);
        UploadCount++;
    }

    private static unsafe GpuMesh.PartBuffers CreatePart(int vertexCapacity, int indexCapacity, bool dynamic)
    {
        var buffers = default(GpuMesh.PartBuffers);
        buffers.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(buffers.Vao);
        buffers.Vbo = Rlgl.LoadVertexBuffer(null, vertexCapacity * GpuVertex.Stride, dynamic);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, GpuVertex.Stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, GpuVertex.Stride, GpuVertex.UVOffset);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, GpuVertex.Stride, GpuVertex.NormalOffset);
        Rlgl.EnableVertexAttribute(2);
        // Colour bytes are normalized, so 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, GpuVertex.Stride, GpuVertex.ColorOffset);
        Rlgl.EnableVertexAttribute(3);
        // Created while the vertex array is still bound, because the array records its element
        // buffer; unbinding first would leave indexed draws without indices.
        buffers.Ebo = Rlgl.LoadVertexBufferElement(null, indexCapacity * sizeof(ushort), dynamic);
        Rlgl.DisableVertexArray();
        return buffers;
    }

    /// <summary>
    /// Runs from GraphicsDevice.Closing while IsAvailable is still true, so Unload still deletes
    /// the GL objects. The cursor may be left past the end; Sweep wraps it.
    /// </summary>
    private static void Forget()
    {
        foreach (var entry in Live)
        {
            if (entry.Owner.TryGetTarget(out var mesh))
            {
                Entries.Remove(mesh);
            }

            entry.Unload();
        }

        Live.Clear();
    }
}
