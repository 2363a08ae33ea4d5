/*
 * Converts a mesh into vertex and index arrays plus a list of ranges that say which submesh each
 * run of indices belongs to. Build empties the previous result, then either copies the mesh
 * straight into one part or walks its triangles and opens a new part whenever the next triangle
 * would not fit. Both paths take parts from a pool that outlives the build, so a part read through
 * GetPart is overwritten by the next Build. A mesh without vertices leaves no parts and no ranges.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>One vertex as the GPU reads it: 36 bytes, interleaved.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct GpuVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 UV;
    public Color32 Color;

    /// <summary>
    /// Position 12, normal 12, UV 8 and colour 4 bytes add up to 36; reordering or resizing a field
    /// means changing these constants too.
    /// </summary>
    public const int Stride = 36;
    public const int NormalOffset = 12;
    public const int UVOffset = 24;
    public const int ColorOffset = 32;
}

/// <summary>A run of one submesh's triangles inside one part.</summary>
internal readonly record struct MeshRange(int Part, int Submesh, int Offset, int Count);

/// <summary>
/// Turns a <see cref="Mesh"/> into what the GPU takes: interleaved vertices and 16-bit indices.
/// GL draws here use 16-bit indices, so a mesh with more than 65 536 vertices is split into parts
/// of at most that many vertices, each with its own vertex list (shared vertices are repeated
/// where a triangle lands in another part). Nothing is dropped. The buffers are reused from one
/// build to the next, so re-staging a mesh of the same size allocates nothing.
/// </summary>
internal sealed class MeshStaging
{
    public const int MaxPartVertices = 65536;

    private readonly List<Part> _parts = [];
    private readonly List<MeshRange> _ranges = [];
    /// <summary>
    /// Index of a mesh vertex inside the current part, meaningful only while its stamp equals
    /// _stampValue.
    /// </summary>
    private int[] _remap = [];
    /// <summary>
    /// Marks the part that last took each vertex. Raising _stampValue forgets all marks at once, so
    /// starting a part needs no clearing of the array.
    /// </summary>
    private int[] _stamp = [];
    private int _stampValue;

    public int PartCount { get; private set; }

    public IReadOnlyList<MeshRange> Ranges => _ranges;

    /// <summary>
    /// Valid below PartCount; the pool behind it can be longer and hold leftovers of a larger
    /// build.
    /// </summary>
    public Part GetPart(int index) => _parts[index];

    /// <summary>Stages a mesh; <paramref name="maxPartVertices"/> is lowered only by tests.</summary>
    public void Build(Mesh mesh, int maxPartVertices = MaxPartVertices)
    {
        _ranges.Clear();
        PartCount = 0;
        var count = mesh.VertexCount;
        if (count == 0)
        {
            return;
        }

        if (count <= maxPartVertices)
        {
            BuildSingle(mesh);
        }
        else
        {
            BuildSplit(mesh, maxPartVertices);
        }
    }

    private void BuildSingle(Mesh mesh)
    {
        var part = NextPart();
        var count = mesh.VertexCount;
        part.EnsureVertices(count);
        for (var v = 0; v < count; v++)
        {
            part.Vertices[v] = Gather(mesh, v);
        }

        part.VertexCount = count;
        var total = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            total += mesh.GetTrianglesSpan(s).Length;
        }

        part.EnsureIndices(total);
        var offset = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTrianglesSpan(s);
            for (var i = 0; i < tris.Length; i++)
            {
                // Indices stay as they are because the single part keeps the mesh's vertex order;
                // with at most 65536 vertices the highest is 65535, which still fits a ushort.
                part.Indices[offset + i] = (ushort)tris[i];
            }

            if (tris.Length > 0)
            {
                _ranges.Add(new MeshRange(0, s, offset, tris.Length));
            }

            offset += tris.Length;
        }

        part.IndexCount = total;
    }

    private void BuildSplit(Mesh mesh, int maxPartVertices)
    {
        var count = mesh.VertexCount;
        if (_remap.Length < count)
        {
            _remap = new int[count];
            _stamp = new int[count];
            // New stamps are zero and the first part raises this to 1, so every vertex starts out
            // as not yet taken.
            _stampValue = 0;
        }

        var part = StartSplitPart();
        var partIndex = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTrianglesSpan(s);
            var rangeStart = part.IndexCount;
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                // Counts the distinct vertices this triangle would add. A corner repeated within
                // the triangle counts once: 7, 7, 9 with neither in the part gives 1 + 0 + 1 = 2.
                var fresh = (_stamp[tris[t]] != _stampValue ? 1 : 0)
                    + (_stamp[tris[t + 1]] != _stampValue && tris[t + 1] != tris[t] ? 1 : 0)
                    + (_stamp[tris[t + 2]] != _stampValue && tris[t + 2] != tris[t] && tris[t + 2] != tris[t + 1] ? 1 : 0);
                // Checked before anything is written, so a triangle is never divided between
                // parts. With 65535 vertices held and 2 fresh, 65537 is over the limit and a new
                // part starts.
                if (part.VertexCount + fresh > maxPartVertices)
                {
                    // The submesh continues in the next part, so it gets one range per part it
                    // touches; the new part's indices begin at 0.
                    CloseRange(partIndex, s, rangeStart, part.IndexCount);
                    part = StartSplitPart();
                    partIndex++;
                    rangeStart = 0;
                }

                part.EnsureIndices(part.IndexCount + 3);
                for (var k = 0; k < 3; k++)
                {
                    var v = tris[t + k];
                    if (_stamp[v] != _stampValue)
                    {
                        _stamp[v] = _stampValue;
                        _remap[v] = part.VertexCount;
                        part.EnsureVertices(part.VertexCount + 1);
                        part.Vertices[part.VertexCount++] = Gather(mesh, v);
                    }

                    part.Indices[part.IndexCount++] = (ushort)_remap[v];
                }
            }

            CloseRange(partIndex, s, rangeStart, part.IndexCount);
        }
    }

    private void CloseRange(int part, int submesh, int start, int end)
    {
        // Skips empty runs, such as a submesh without triangles or one whose first triangle
        // already opens a new part.
        if (end > start)
        {
            _ranges.Add(new MeshRange(part, submesh, start, end - start));
        }
    }

    private Part StartSplitPart()
    {
        _stampValue++;
        // Restarts at 1 rather than 0, since cleared stamps are 0 and would otherwise read as
        // already taken.
        if (_stampValue == int.MaxValue)
        {
            Array.Clear(_stamp);
            _stampValue = 1;
        }

        return NextPart();
    }

    private Part NextPart()
    {
        if (PartCount == _parts.Count)
        {
            _parts.Add(new Part());
        }

        // Only the counts are reset; the arrays keep their size and stale contents beyond the
        // counts.
        var part = _parts[PartCount++];
        part.VertexCount = 0;
        part.IndexCount = 0;
        return part;
    }

    /// <summary>
    /// Attributes the mesh lacks, or has too few of, fall back per vertex to an upward normal, zero
    /// UV and opaque white.
    /// </summary>
    private static GpuVertex Gather(Mesh mesh, int v)
    {
        var normals = mesh.NormalsSpan;
        var uv = mesh.UVSpan;
        var colors = mesh.ColorsSpan;
        return new GpuVertex
        {
            Position = mesh.VerticesSpan[v],
            Normal = normals.Length > v ? normals[v] : Vector3.UnitY,
            UV = uv.Length > v ? uv[v] : Vector2.Zero,
            Color = colors.Length > v ? (Color32)colors[v] : new Color32(255, 255, 255, 255),
        };
    }

    /// <summary>Vertices and indices of one part; the arrays may be longer than the counts.</summary>
    internal sealed class Part
    {
        public GpuVertex[] Vertices = [];
        public ushort[] Indices = [];
        public int VertexCount;
        public int IndexCount;

        public void EnsureVertices(int count)
        {
            if (Vertices.Length < count)
            {
                // Doubling keeps the split path, which asks for one more vertex at a time, from
                // reallocating on each call.
                Array.Resize(ref Vertices, Math.Max(count, Vertices.Length * 2));
            }
        }

        public void EnsureIndices(int count)
        {
            if (Indices.Length < count)
            {
                Array.Resize(ref Indices, Math.Max(count, Indices.Length * 2));
            }
        }
    }
}
