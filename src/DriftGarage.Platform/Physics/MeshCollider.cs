using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.Physics;

/// <summary>A static triangle mesh (terrain, track, buildings). Ray casts report the triangle and its texture coordinates.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _sharedMesh;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            MarkShapeChanged();
        }
    }

    internal override Bounds ComputeWorldBounds(Matrix4x4 localToWorld)
    {
        if (_sharedMesh == null || _sharedMesh.VertexCount == 0)
        {
            return new Bounds(localToWorld.Translation, Vector3.Zero);
        }

        var b = _sharedMesh.Bounds;
        return PhysicsMath.TransformBox(localToWorld, b.Center, b.Extents);
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var mesh = _sharedMesh;
        if (mesh == null)
        {
            return false;
        }

        var m = Transform.LocalToWorldMatrix;
        var vertices = mesh.VerticesSpan;
        var triangles = mesh.GetTrianglesSpan(0);
        var best = maxDistance;
        var found = -1;
        var bestUv = Vector2.Zero;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var a = Vector3.Transform(vertices[triangles[t]], m);
            var b = Vector3.Transform(vertices[triangles[t + 1]], m);
            var c = Vector3.Transform(vertices[triangles[t + 2]], m);
            if (PhysicsMath.RayTriangle(origin, direction, a, b, c, out var d, out var u, out var v) && d <= best)
            {
                best = d;
                found = t / 3;
                bestUv = new Vector2(u, v);
            }
        }

        if (found < 0)
        {
            return false;
        }

        FillTriangleHit(mesh, m, found, bestUv.X, bestUv.Y, origin, direction, best, ref hit);
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 position) => Bounds.ClosestPoint(position);

    internal static void FillTriangleHit(Mesh mesh, Matrix4x4 m, int triangle, float u, float v, Vector3 origin, Vector3 direction, float distance, ref RaycastHit hit)
    {
        var tris = mesh.GetTrianglesSpan(0);
        var i0 = tris[triangle * 3];
        var i1 = tris[(triangle * 3) + 1];
        var i2 = tris[(triangle * 3) + 2];
        var vertices = mesh.VerticesSpan;
        var a = Vector3.Transform(vertices[i0], m);
        var b = Vector3.Transform(vertices[i1], m);
        var c = Vector3.Transform(vertices[i2], m);
        var normal = Vector3.Cross(b - a, c - a);
        normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY;
        if (Vector3.Dot(normal, direction) > 0f)
        {
            normal = -normal;
        }

        var bary = new Vector3(1f - u - v, u, v);
        hit.Point = origin + (direction * distance);
        hit.Normal = normal;
        hit.Distance = distance;
        hit.TriangleIndex = triangle;
        hit.Barycentric = bary;
        hit.TextureCoord = Interpolate(mesh.UVSpan, i0, i1, i2, bary);
        hit.TextureCoord2 = Interpolate(mesh.UV2Span, i0, i1, i2, bary);
    }

    private static Vector2 Interpolate(ReadOnlySpan<Vector2> uv, int i0, int i1, int i2, Vector3 bary)
    {
        if (uv.Length <= Math.Max(i0, Math.Max(i1, i2)))
        {
            return Vector2.Zero;
        }

        return (uv[i0] * bary.X) + (uv[i1] * bary.Y) + (uv[i2] * bary.Z);
    }
}
