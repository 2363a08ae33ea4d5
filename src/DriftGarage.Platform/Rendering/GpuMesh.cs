using Raylib_cs;

namespace DriftGarage.Platform.Rendering;

/// <summary>The GPU buffers of one mesh and where each submesh's indices lie in them.</summary>
internal sealed class GpuMesh
{
    public readonly WeakReference<Mesh> Owner;
    public readonly MeshUploadState State = new();
    public PartBuffers[] Parts = [];

    private MeshRange[] _ranges = [];
    private int[] _firstRange = [];

    public GpuMesh(Mesh owner) => Owner = new WeakReference<Mesh>(owner);

    public int RangeCount { get; private set; }

    public int SubmeshCount => _firstRange.Length;

    /// <summary>Draws one submesh with whatever shader and uniforms are set.</summary>
    public unsafe void DrawSubmesh(int submesh)
    {
        if ((uint)submesh >= (uint)_firstRange.Length)
        {
            return;
        }

        for (var r = _firstRange[submesh]; r < RangeCount && _ranges[r].Submesh == submesh; r++)
        {
            var range = _ranges[r];
            Rlgl.EnableVertexArray(Parts[range.Part].Vao);
            Rlgl.DrawVertexArrayElements(range.Offset, range.Count, null);
        }

        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Draws one submesh and leaves its vertex array bound, binding only when <paramref name="bound"/>
    /// differs: draws of one mesh in a row then bind once. The caller unbinds at the end of the run,
    /// before anything uploads a mesh (an element buffer upload lands in the bound array).
    /// </summary>
    public unsafe void DrawSubmeshInRun(int submesh, ref uint bound)
    {
        if ((uint)submesh >= (uint)_firstRange.Length)
        {
            return;
        }

        for (var r = _firstRange[submesh]; r < RangeCount && _ranges[r].Submesh == submesh; r++)
        {
            var range = _ranges[r];
            BindPart(range, ref bound, null);
            Rlgl.DrawVertexArrayElements(range.Offset, range.Count, null);
        }
    }

    /// <summary>
    /// Draws one submesh <paramref name="count"/> times, instance i with the matrices of
    /// <paramref name="instances"/> entry <paramref name="first"/> + i; binds like <see cref="DrawSubmeshInRun"/>.
    /// </summary>
    public unsafe void DrawSubmeshInstanced(int submesh, InstanceBuffer instances, int first, int count, ref uint bound)
    {
        if ((uint)submesh >= (uint)_firstRange.Length)
        {
            return;
        }

        for (var r = _firstRange[submesh]; r < RangeCount && _ranges[r].Submesh == submesh; r++)
        {
            var range = _ranges[r];
            instances.Bind(BindPart(range, ref bound, instances), first);
            Rlgl.DrawVertexArrayElementsInstanced(range.Offset, range.Count, null, count);
        }
    }

    /// <summary>
    /// Binds the vertex array of <paramref name="range"/>'s part unless <paramref name="bound"/>
    /// already is it, switching the instance attributes of the old one off first; returns the array.
    /// </summary>
    private uint BindPart(MeshRange range, ref uint bound, InstanceBuffer? instances)
    {
        var vao = Parts[range.Part].Vao;
        if (vao != bound)
        {
            instances?.Unbind();
            Rlgl.EnableVertexArray(vao);
            bound = vao;
        }

        return vao;
    }

    public void SetRanges(IReadOnlyList<MeshRange> ranges, int submeshCount)
    {
        if (_ranges.Length < ranges.Count)
        {
            _ranges = new MeshRange[ranges.Count];
        }

        for (var i = 0; i < ranges.Count; i++)
        {
            _ranges[i] = ranges[i];
        }

        RangeCount = ranges.Count;
        if (_firstRange.Length != submeshCount)
        {
            _firstRange = new int[submeshCount];
        }

        // Ranges come grouped by submesh in ascending order; a submesh without any points past the end.
        Array.Fill(_firstRange, RangeCount);
        for (var i = RangeCount - 1; i >= 0; i--)
        {
            _firstRange[_ranges[i].Submesh] = i;
        }
    }

    public void Unload()
    {
        if (GraphicsDevice.IsAvailable)
        {
            foreach (var part in Parts)
            {
                if (part.Vao != 0)
                {
                    Rlgl.UnloadVertexArray(part.Vao);
                    Rlgl.UnloadVertexBuffer(part.Vbo);
                    Rlgl.UnloadVertexBuffer(part.Ebo);
                }
            }
        }

        Parts = [];
        RangeCount = 0;
        State.Reset();
    }

    internal struct PartBuffers
    {
        public uint Vao;
        public uint Vbo;
        public uint Ebo;
    }
}
