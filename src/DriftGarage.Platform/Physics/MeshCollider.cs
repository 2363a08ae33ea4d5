using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.Physics;

/// <summary>
/// A triangle mesh (terrain, track, buildings, a car body for paint rays). Static ones collide;
/// under a rigid body it serves queries only, as a concave mesh cannot be simulated as a moving
/// body. Ray casts report the triangle and its texture coordinates in both UV sets.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _sharedMesh;
    private MeshBvh? _bvh;
    private Mesh? _bvhMesh;
    private int _inverseVersion = -1;
    private Matrix4x4 _toWorld;
    private Matrix4x4 _toLocal;
    private bool _invertible;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            MarkShapeChanged();
        }
    }

    /// <summary>The mesh version the simulation shapes were built from.</summary>
    internal int BuiltMeshVersion { get; set; } = -1;

    /// <summary>The kept triangle shapes this collider's static body uses, if they came from the module's cache.</summary>
    internal MeshShapeSet? ShapeSet { get; set; }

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
        if (mesh == null || mesh.VertexCount == 0)
        {
            return false;
        }

        var bvh = Tree(mesh);
        if (!Matrices(out var toWorld, out var toLocal))
        {
            return false;
        }

        // An affine map keeps the ray parameter, so local hits come back as world distances.
        var localOrigin = Vector3.Transform(origin, toLocal);
        var localDirection = Vector3.TransformNormal(direction, toLocal);
        if (!bvh.Raycast(localOrigin, localDirection, maxDistance, out var triangle, out var distance, out var u, out var v))
        {
            return false;
        }

        FillTriangleHit(mesh, bvh, toWorld, triangle, u, v, origin, direction, distance, ref hit);
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 position)
    {
        var mesh = _sharedMesh;
        if (mesh == null || mesh.VertexCount == 0 || !Matrices(out var toWorld, out var toLocal))
        {
            return Bounds.ClosestPoint(position);
        }

        // Nearest in mesh space: exact for uniform scale, close enough for the rest.
        return Tree(mesh).ClosestPoint(Vector3.Transform(position, toLocal), out var local)
            ? Vector3.Transform(local, toWorld)
            : Bounds.ClosestPoint(position);
    }

    internal override bool TryGetLocalVolume(Vector3 scale, out ConvexVolume volume)
    {
        volume = default;
        return false;
    }

    /// <summary>Whether any triangle touches the convex volume (world space).</summary>
    internal bool Overlaps(in ConvexVolume volume, Bounds volumeBounds, List<int> scratch)
    {
        if (!TryGetTriangles(volumeBounds, scratch, out var bvh, out var toWorld))
        {
            return false;
        }

        foreach (var t in scratch)
        {
            if (volume.OverlapsTriangle(Vector3.Transform(bvh.Corner(t, 0), toWorld), Vector3.Transform(bvh.Corner(t, 1), toWorld), Vector3.Transform(bvh.Corner(t, 2), toWorld)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether any triangle comes within <paramref name="radius"/> of <paramref name="center"/> (world space).</summary>
    internal bool OverlapsSphere(Vector3 center, float radius, List<int> scratch)
    {
        if (!TryGetTriangles(new Bounds(center, new Vector3(radius * 2f)), scratch, out var bvh, out var toWorld))
        {
            return false;
        }

        var r2 = radius * radius;
        foreach (var t in scratch)
        {
            var q = PhysicsMath.ClosestPointOnTriangle(center, Vector3.Transform(bvh.Corner(t, 0), toWorld), Vector3.Transform(bvh.Corner(t, 1), toWorld), Vector3.Transform(bvh.Corner(t, 2), toWorld));
            if (Vector3.DistanceSquared(q, center) <= r2)
            {
                return true;
            }
        }

        return false;
    }

    internal bool TryGetTriangles(Bounds worldBox, List<int> scratch, out MeshBvh bvh, out Matrix4x4 toWorld)
    {
        scratch.Clear();
        bvh = null!;
        var mesh = _sharedMesh;
        if (!Matrices(out toWorld, out var toLocal) || mesh == null || mesh.VertexCount == 0)
        {
            return false;
        }

        bvh = Tree(mesh);
        var local = PhysicsMath.TransformBox(toLocal, worldBox.Center, worldBox.Extents);
        bvh.QueryBox(local.Min, local.Max, scratch);
        return scratch.Count > 0;
    }

    /// <summary>The triangle tree of the mesh's current version, kept here to skip the shared cache's lock.</summary>
    private MeshBvh Tree(Mesh mesh)
    {
        if (_bvh == null || !ReferenceEquals(_bvhMesh, mesh) || _bvh.Version != mesh.Version)
        {
            _bvh = MeshBvh.For(mesh);
            _bvhMesh = mesh;
        }

        return _bvh;
    }

    private bool Matrices(out Matrix4x4 toWorld, out Matrix4x4 toLocal)
    {
        var t = Transform;
        if (_inverseVersion != t.Version)
        {
            _toWorld = t.LocalToWorldMatrix;
            _invertible = Matrix4x4.Invert(_toWorld, out _toLocal);
            _inverseVersion = t.Version;
        }

        toWorld = _toWorld;
        toLocal = _toLocal;
        return _invertible;
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _bvh = null;
        _bvhMesh = null;
        _inverseVersion = -1;
        BuiltMeshVersion = -1;
        ShapeSet = null;
    }

    private static void FillTriangleHit(Mesh mesh, MeshBvh bvh, Matrix4x4 toWorld, int triangle, float u, float v, Vector3 origin, Vector3 direction, float distance, ref RaycastHit hit)
    {
        var corners = bvh.Corners;
        var i0 = corners[triangle * 3];
        var i1 = corners[(triangle * 3) + 1];
        var i2 = corners[(triangle * 3) + 2];
        var a = Vector3.Transform(bvh.Corner(triangle, 0), toWorld);
        var b = Vector3.Transform(bvh.Corner(triangle, 1), toWorld);
        var c = Vector3.Transform(bvh.Corner(triangle, 2), toWorld);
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
