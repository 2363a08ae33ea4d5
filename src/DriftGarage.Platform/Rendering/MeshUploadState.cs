namespace DriftGarage.Platform.Rendering;

/// <summary>What the GPU copy of a mesh needs this frame.</summary>
internal enum MeshUpload
{
    /// <summary>The GPU copy is current.</summary>
    None,

    /// <summary>Same part layout and the data fits the buffers: overwrite them.</summary>
    InPlace,

    /// <summary>New buffers (first upload, more parts, or data larger than the buffers).</summary>
    Recreate,
}

/// <summary>
/// Bookkeeping of one mesh's GPU copy, free of GL so it can be checked headless: the mesh version
/// it holds and the capacity of each part's buffers. A mesh is re-staged only when its
/// <see cref="Mesh.Version"/> moved; data that still fits is written into the existing buffers.
/// </summary>
internal sealed class MeshUploadState
{
    private int[] _vertexCapacity = [];
    private int[] _indexCapacity = [];

    /// <summary>Mesh version on the GPU; null before the first upload.</summary>
    public int? Version { get; private set; }

    public int PartCount { get; private set; }

    public int UploadCount { get; private set; }

    public int VertexCapacity(int part) => _vertexCapacity[part];

    public int IndexCapacity(int part) => _indexCapacity[part];

    public bool IsCurrent(Mesh mesh) => Version == mesh.Version;

    /// <summary>How staged data reaches the GPU given what the buffers already hold.</summary>
    public MeshUpload Plan(MeshStaging staged)
    {
        if (Version is null || staged.PartCount != PartCount)
        {
            return MeshUpload.Recreate;
        }

        for (var p = 0; p < staged.PartCount; p++)
        {
            var part = staged.GetPart(p);
            if (part.VertexCount > _vertexCapacity[p] || part.IndexCount > _indexCapacity[p])
            {
                return MeshUpload.Recreate;
            }
        }

        return MeshUpload.InPlace;
    }

    /// <summary>Records an upload. A dynamic mesh gets headroom so a growing mesh is not rebuilt every frame.</summary>
    public void Uploaded(Mesh mesh, MeshStaging staged, MeshUpload how)
    {
        if (how == MeshUpload.Recreate)
        {
            PartCount = staged.PartCount;
            _vertexCapacity = new int[PartCount];
            _indexCapacity = new int[PartCount];
            for (var p = 0; p < PartCount; p++)
            {
                var part = staged.GetPart(p);
                _vertexCapacity[p] = Grow(part.VertexCount, mesh.IsDynamic, MeshStaging.MaxPartVertices);
                _indexCapacity[p] = Grow(part.IndexCount, mesh.IsDynamic, int.MaxValue / 4);
            }
        }

        Version = mesh.Version;
        UploadCount++;
    }

    public void Reset()
    {
        Version = null;
        PartCount = 0;
        _vertexCapacity = [];
        _indexCapacity = [];
    }

    private static int Grow(int count, bool dynamic, int limit) =>
        dynamic ? (int)Math.Min(limit, Math.Max(count + (count / 2), 64L)) : Math.Max(count, 1);
}
