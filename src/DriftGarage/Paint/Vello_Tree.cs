using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>
/// Bounding-volume hierarchy over the triangles of one submesh, in the mesh's local space, for
/// finding the triangle (and so the UV) under a point or along a segment. Built once per mesh and
/// rebuilt only when the mesh changes; triangles, nodes and results come from pools so that a warm
/// tree queries and rebuilds without allocating.
/// </summary>
public sealed partial class Vello_Tree
{
    /// <summary>Scratch list of candidate triangles, shared by every tree (main thread only).</summary>
    internal static readonly List<Vello_Triangle> potentials = [];

    /// <summary>The results of the latest query of any tree; the "All" queries return this list itself.</summary>
    internal static readonly List<Vello_Result> results = [];

    private static Vello_Tree? tempInstance;

    private readonly List<Vello_Node> _nodes = [];
    private readonly List<Vello_Triangle> _triangles = [];
    private int _meshVersion;

    // Largest coordinate magnitude of the root box: the scale of the rounding the box tests allow for.
    private float _scale;

    /// <summary>The mesh the tree was built from, or null.</summary>
    public Mesh? mesh { get; private set; }

    /// <summary>Vertex count of <see cref="mesh"/> at build time.</summary>
    public int vertexCount { get; private set; }

    /// <summary>The submesh that was asked for.</summary>
    public int subMeshIndex { get; private set; }

    /// <summary>The hierarchy, root first.</summary>
    public IReadOnlyList<Vello_Node> nodes => _nodes;

    /// <summary>All triangles, in the order the build left them (each node owns a contiguous range).</summary>
    public IReadOnlyList<Vello_Triangle> triangles => _triangles;

    public bool IsReady => _nodes.Count > 0;

    /// <summary>A spare tree shared by the whole game, created on first use.</summary>
    public static Vello_Tree TempInstance => tempInstance ??= new Vello_Tree();

    /// <summary>
    /// Builds the tree for a submesh of <paramref name="newMesh"/>, or clears it for null. Skipped
    /// when the mesh, the submesh and the mesh's contents are unchanged, unless forced.
    /// </summary>
    public void SetMesh(Mesh? newMesh, int newSubMeshIndex = 0, bool forceUpdate = false)
    {
        if (newMesh is null)
        {
            Clear();
            return;
        }

        // The vertex count alone misses a mesh edited in place; its version catches that too.
        if (!forceUpdate && ReferenceEquals(newMesh, mesh) && newSubMeshIndex == subMeshIndex
            && newMesh.VertexCount == vertexCount && newMesh.Version == _meshVersion)
        {
            return;
        }

        Clear();
        mesh = newMesh;
        subMeshIndex = newSubMeshIndex;
        vertexCount = newMesh.VertexCount;
        _meshVersion = newMesh.Version;
        ExtractTriangles(newMesh, newSubMeshIndex);
        var root = Vello_Node.Spawn();
        _nodes.Add(root);
        Pack(root, 0, _triangles.Count);
        _scale = root.TriangleCount > 0 ? MaxAbs(Vector3.Max(Vector3.Abs(root.BoundMin), Vector3.Abs(root.BoundMax))) : 0f;
        BuildSegmentTree();
    }

    /// <summary>
    /// Builds the tree from the mesh the object shows. A skinned object would need a fresh bake on
    /// every call, which this tree cannot own: such a call fails with a log line and leaves the tree as it was.
    /// </summary>
    public void SetMesh(GameObject? gameObject, int subMeshIndex = 0, bool forceUpdate = false)
    {
        Mesh? baked = null;
        var found = Vello_Helper.GetMesh(gameObject, ref baked);
        if (baked is not null)
        {
            Vello_Helper.DestroyMesh(ref baked);
            Log.Error("Vello_Tree cannot manage baked meshes, call SetMesh with the Mesh directly to use animated meshes");
            return;
        }

        SetMesh(found, subMeshIndex, forceUpdate);
    }

    /// <summary>Forgets the mesh and hands every triangle and node back to the pools (last first).</summary>
    public void Clear()
    {
        mesh = null;
        vertexCount = 0;
        subMeshIndex = 0;
        _meshVersion = 0;
        _scale = 0f;
        for (var i = _triangles.Count - 1; i >= 0; i--)
        {
            Vello_Triangle.Despawn(_triangles[i]);
        }

        _triangles.Clear();
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            Vello_Node.Despawn(_nodes[i]);
        }

        _nodes.Clear();
        _segmentNodeCount = 0;
        _segmentRoot = ~0;
        _segmentRootCount = 0;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    private void ExtractTriangles(Mesh source, int requestedSubmesh)
    {
        if (requestedSubmesh < 0 || source.SubMeshCount <= 0)
        {
            return;
        }

        var indices = source.GetTrianglesSpan(Math.Min(requestedSubmesh, source.SubMeshCount - 1));
        var positions = source.VerticesSpan;
        var uv = source.UVSpan;
        var uv2 = source.UV2Span;
        var count = indices.Length / 3;
        if (count == 0)
        {
            return;
        }

        // Mesh channels are either empty or cover every vertex.
        var hasUv = uv.Length == positions.Length;
        var hasUv2 = uv2.Length == positions.Length;
        if (!hasUv)
        {
            Log.Warning($"Vello_Tree: mesh '{source.Name}' has no UV set; every hit on it maps to UV (0, 0)");
        }

        if (_triangles.Capacity < count)
        {
            _triangles.Capacity = count;
        }

        var vertexTotal = (uint)positions.Length;
        for (var t = count - 1; t >= 0; t--)
        {
            int ia = indices[t * 3], ib = indices[(t * 3) + 1], ic = indices[(t * 3) + 2];
            if ((uint)ia >= vertexTotal || (uint)ib >= vertexTotal || (uint)ic >= vertexTotal)
            {
                // The mesh checks its indices when they are set; this only guards against a mesh changed under us.
                Log.Warning($"Vello_Tree: triangle {t} of mesh '{source.Name}' names a missing vertex; skipped");
                continue;
            }

            var triangle = Vello_Triangle.Spawn();
            triangle.PointA = positions[ia];
            triangle.PointB = positions[ib];
            triangle.PointC = positions[ic];
            if (hasUv)
            {
                triangle.Coord1A = uv[ia];
                triangle.Coord1B = uv[ib];
                triangle.Coord1C = uv[ic];
            }
            else
            {
                triangle.Coord1A = triangle.Coord1B = triangle.Coord1C = Vector2.Zero;
            }

            // Without a second set the second coordinates repeat the first, so a slot set to UV2
            // still paints where the surface is (and never at a recycled triangle's old values).
            if (hasUv2)
            {
                triangle.Coord2A = uv2[ia];
                triangle.Coord2B = uv2[ib];
                triangle.Coord2C = uv2[ic];
            }
            else
            {
                triangle.Coord2A = triangle.Coord1A;
                triangle.Coord2B = triangle.Coord1B;
                triangle.Coord2C = triangle.Coord1C;
            }

            _triangles.Add(triangle);
        }
    }

    private void Pack(Vello_Node node, int min, int max)
    {
        node.TriangleIndex = min;
        node.TriangleCount = max - min;
        node.Split = max - min > 4;
        if (_triangles.Count > 0 && node.TriangleCount > 0)
        {
            var first = _triangles[min];
            var boxMin = first.Min;
            var boxMax = first.Max;
            for (var i = max - 1; i > min; i--)
            {
                var triangle = _triangles[i];
                boxMin = Vector3.Min(boxMin, triangle.Min);
                boxMax = Vector3.Max(boxMax, triangle.Max);
            }

            node.SetBound(boxMin, boxMax);
        }

        if (node.Split)
        {
            // The sort's box is this node's box: same range, same triangles.
            SortTriangles(min, max, node.BoundMax - node.BoundMin);
            var mid = (min + max) / 2;
            node.PositiveIndex = _nodes.Count;
            var positive = Vello_Node.Spawn();
            _nodes.Add(positive);
            Pack(positive, min, mid);
            node.NegativeIndex = _nodes.Count;
            var negative = Vello_Node.Spawn();
            _nodes.Add(negative);
            Pack(negative, mid, max);
        }
    }

    /// <summary>
    /// Splits the range about the mean centroid on the box's longest axis (strict comparisons, so
    /// a tie of the two largest extents picks z): below-pivot triangles first, the rest last.
    /// </summary>
    private void SortTriangles(int minIndex, int maxIndex, Vector3 size)
    {
        potentials.Clear();
        var sum = Vector3.Zero;
        for (var i = minIndex; i < maxIndex; i++)
        {
            var triangle = _triangles[i];
            sum += triangle.PointA + triangle.PointB + triangle.PointC;
            potentials.Add(triangle);
        }

        var axis = size.X > size.Y && size.X > size.Z ? 0 : size.Y > size.X && size.Y > size.Z ? 1 : 2;
        var divisor = 3 * (maxIndex - minIndex);
        var pivot = divisor != 0 ? (axis == 0 ? sum.X : axis == 1 ? sum.Y : sum.Z) / divisor : 0f;
        for (var i = potentials.Count - 1; i >= 0; i--)
        {
            var triangle = potentials[i];
            var mid = axis == 0 ? triangle.MidX : axis == 1 ? triangle.MidY : triangle.MidZ;
            if (mid >= pivot)
            {
                _triangles[--maxIndex] = triangle;
            }
            else
            {
                _triangles[minIndex++] = triangle;
            }
        }

        potentials.Clear();
    }
}
