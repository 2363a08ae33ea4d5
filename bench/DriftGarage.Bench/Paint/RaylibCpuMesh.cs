using System.Runtime.InteropServices;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Bench.Paint;

/// <summary>
/// A raylib mesh that lives only in unmanaged CPU memory (never uploaded), which is all
/// <c>GetRayCollisionMesh</c> reads. Non-indexed: raylib's indices are 16-bit, too few for the
/// larger meshes, so every triangle carries its own three vertices.
/// </summary>
public sealed unsafe class RaylibCpuMesh : IDisposable
{
    private float* _vertices;

    public RaylibCpuMesh(Mesh source)
    {
        var positions = source.VerticesSpan;
        var indices = source.GetTrianglesSpan(0);
        _vertices = (float*)NativeMemory.Alloc((nuint)(indices.Length * 3), sizeof(float));
        for (var i = 0; i < indices.Length; i++)
        {
            var p = positions[indices[i]];
            _vertices[i * 3] = p.X;
            _vertices[(i * 3) + 1] = p.Y;
            _vertices[(i * 3) + 2] = p.Z;
        }

        Mesh = new Raylib_cs.Mesh
        {
            VertexCount = indices.Length,
            TriangleCount = indices.Length / 3,
            Vertices = _vertices,
        };
    }

    public Raylib_cs.Mesh Mesh { get; private set; }

    public void Dispose()
    {
        NativeMemory.Free(_vertices);
        _vertices = null;
        Mesh = default;
    }
}
