/*
 * Finds triangles of a mesh by ray, box or nearest point without testing them all. For returns the
 * cached tree or builds one: the constructor copies vertices and index lists, leaves out unusable
 * triangles, lets Build sort the rest into nested boxes, then lays their corners out in leaf
 * order. The queries walk the nodes from root 0 with a small stack and skip boxes that cannot
 * matter. Nothing in a tree changes after construction, so colliders can share it. MeshCollider
 * converts between world space and the mesh space used here.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.Physics;

/// <summary>
/// Bounding-volume tree over a mesh's triangles in mesh space, built once per mesh version and
/// shared by every collider using the mesh. Triangle numbers follow the mesh's index lists
/// (submesh 0 first), so a hit can look up the triangle's corners and UVs.
/// </summary>
internal sealed class MeshBvh
{
    private const int LeafSize = 4;
    /// <summary>
    /// Bounds the recursion in Build and the stacks of the queries. Popping a node and pushing its
    /// two children adds one entry per level, so at most 61 entries are in use and MaxDepth + 4 =
    /// 64 is enough.
    /// </summary>
    private const int MaxDepth = 60;

    /// <summary>
    /// The table holds its keys weakly, and a tree keeps copies rather than a reference to its
    /// mesh, so caching does not keep a mesh alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Mesh, MeshBvh> Cache = new();

    private readonly Vector3[] _vertices;
    /// <summary>
    /// Three vertex indices per triangle, unusable triangles included, so triangle t starts at t *
    /// 3.
    /// </summary>
    private readonly int[] _corners;
    /// <summary>
    /// Numbers of the usable triangles only, permuted by Build so that each leaf owns one
    /// consecutive run.
    /// </summary>
    private readonly int[] _order;
    private Vector3[] _ordered = [];
    private Node[] _nodes;
    private int _nodeCount;

    private MeshBvh(Mesh mesh)
    {
        Version = mesh.Version;
        _vertices = mesh.VerticesSpan.ToArray();
        var total = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            total += mesh.GetTrianglesSpan(s).Length / 3;
        }

        _corners = new int[total * 3];
        var at = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTrianglesSpan(s);
            // Leftover indices that do not fill a triangle are dropped per submesh, which keeps
            // the next submesh aligned. With lists of 7 and 6 indices, 6 are copied from each and
            // the second submesh starts at triangle 2.
            var whole = tris.Length - (tris.Length % 3);
            tris[..whole].CopyTo(_corners.AsSpan(at));
            at += whole;
        }

        // Triangles with a corner out of range or no area can never be hit; they stay numbered but unindexed.
        var usable = new List<int>(total);
        for (var t = 0; t < total; t++)
        {
            if (IsUsable(t))
            {
                usable.Add(t);
            }
        }

        _order = usable.ToArray();
        // A first guess at the node count, which Build doubles when it runs out. 10 triangles get
        // 7 slots and use 7, while 20 get 12 but need 15.
        _nodes = new Node[Math.Max(1, (2 * _order.Length / LeafSize) + 2)];
        if (_order.Length > 0)
        {
            // Indexed by triangle number, not by place in _order, because Build reorders _order
            // while it runs.
            var centroids = new Vector3[total];
            foreach (var t in _order)
            {
                centroids[t] = (Corner(t, 0) + Corner(t, 1) + Corner(t, 2)) / 3f;
            }

            Build(0, _order.Length, centroids, 0);
        }

        // Corners again in leaf order, so a leaf's triangles sit side by side in memory.
        _ordered = new Vector3[_order.Length * 3];
        // Must run after Build, which settles the order: slot i here has to match _order[i], as
        // Raycast reads both with the same leaf offset.
        for (var i = 0; i < _order.Length; i++)
        {
            _ordered[i * 3] = Corner(_order[i], 0);
            _ordered[(i * 3) + 1] = Corner(_order[i], 1);
            _ordered[(i * 3) + 2] = Corner(_order[i], 2);
        }
    }

    public int Version { get; }

    public int TriangleCount => _corners.Length / 3;

    public ReadOnlySpan<int> Corners => _corners;

    /// <summary>The tree for the mesh's current version (rebuilt when the mesh changed).</summary>
    public static MeshBvh For(Mesh mesh)
    {
        // Lookup, build and replacement happen under one lock, so threads asking for the same mesh
        // version get the same tree. Other callers wait while a tree is being built.
        lock (Cache)
        {
            if (Cache.TryGetValue(mesh, out var existing) && existing.Version == mesh.Version)
            {
                return existing;
            }

            var built = new MeshBvh(mesh);
            Cache.AddOrUpdate(mesh, built);
            return built;
        }
    }

    /// <summary>
    /// Meant for triangles returned by the queries. An unindexed triangle may hold a vertex index
    /// outside the array, and this would then throw.
    /// </summary>
    public Vector3 Corner(int triangle, int corner) => _vertices[_corners[(triangle * 3) + corner]];

    /// <summary>
    /// Nearest triangle along the ray (mesh space; the direction need not be unit, distances are in
    /// its units). Both faces count. <paramref name="u"/>, <paramref name="v"/> weigh corners 1 and 2.
    /// </summary>
    [SkipLocalsInit]
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out int triangle, out float distance, out float u, out float v)
    {
        triangle = -1;
        distance = maxDistance;
        u = v = 0f;
        // Without usable triangles the root is a zeroed node that names itself as both children,
        // so every query must leave before walking it.
        if (_order.Length == 0)
        {
            return false;
        }

        var inv = new Vector3(SafeInverse(direction.X), SafeInverse(direction.Y), SafeInverse(direction.Z));
        var oi = origin * inv;
        Span<int> stack = stackalloc int[MaxDepth + 4];
        var top = 0;
        // The distance found so far is also the far limit of the box tests, so each closer hit
        // lets more of the tree be skipped.
        if (!RayBox(oi, inv, _nodes[0], distance, out _))
        {
            return false;
        }

        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            if (node.Count > 0)
            {
                var corners = _ordered.AsSpan(node.Start * 3, node.Count * 3);
                for (var i = 0; i < node.Count; i++)
                {
                    // A hit exactly at the limit counts, and of two equally distant triangles the
                    // one tested later wins. This check also keeps the result right when a box
                    // pushed earlier now lies beyond the best hit.
                    if (PhysicsMath.RayTriangle(origin, direction, corners[i * 3], corners[(i * 3) + 1], corners[(i * 3) + 2], out var d, out var tu, out var tv)
                        && d <= distance)
                    {
                        distance = d;
                        triangle = _order[node.Start + i];
                        u = tu;
                        v = tv;
                    }
                }

                continue;
            }

            var left = node.Left;
            var right = node.Start;
            var hitLeft = RayBox(oi, inv, _nodes[left], distance, out var tLeft);
            var hitRight = RayBox(oi, inv, _nodes[right], distance, out var tRight);

            // Push the farther child first so the nearer one is searched first and shrinks the distance.
            if (hitLeft && hitRight)
            {
                if (tLeft <= tRight)
                {
                    stack[top++] = right;
                    stack[top++] = left;
                }
                else
                {
                    stack[top++] = left;
                    stack[top++] = right;
                }
            }
            else if (hitLeft)
            {
                stack[top++] = left;
            }
            else if (hitRight)
            {
                stack[top++] = right;
            }
        }

        return triangle >= 0;
    }

    /// <summary>Adds every indexed triangle whose box touches [min, max] (mesh space) to <paramref name="results"/>.</summary>
    public void QueryBox(Vector3 min, Vector3 max, List<int> results)
    {
        if (_order.Length == 0)
        {
            return;
        }

        Span<int> stack = stackalloc int[MaxDepth + 4];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            if (node.Min.X > max.X || node.Max.X < min.X || node.Min.Y > max.Y || node.Max.Y < min.Y || node.Min.Z > max.Z || node.Max.Z < min.Z)
            {
                continue;
            }

            if (node.Count > 0)
            {
                // A leaf is added whole once its box touches, so some triangles may lie outside
                // the query box and callers must test them exactly. Each triangle sits in one
                // leaf, so none is added twice; the list is not cleared here.
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    results.Add(_order[i]);
                }

                continue;
            }

            stack[top++] = node.Left;
            stack[top++] = node.Start;
        }
    }

    /// <summary>The nearest point of any indexed triangle to <paramref name="point"/> (mesh space).</summary>
    public bool ClosestPoint(Vector3 point, out Vector3 closest)
    {
        closest = point;
        if (_order.Length == 0)
        {
            return false;
        }

        var best = float.MaxValue;
        Span<int> stack = stackalloc int[MaxDepth + 4];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            // Clamping the point to the box gives the nearest spot in it, and no triangle inside
            // can be closer than that. Squared distances order the same way as distances and save
            // the square root.
            if (Vector3.DistanceSquared(Vector3.Clamp(point, node.Min, node.Max), point) > best)
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    var t = _order[i];
                    var q = PhysicsMath.ClosestPointOnTriangle(point, Corner(t, 0), Corner(t, 1), Corner(t, 2));
                    var d = Vector3.DistanceSquared(q, point);
                    if (d < best)
                    {
                        best = d;
                        closest = q;
                    }
                }

                continue;
            }

            stack[top++] = node.Left;
            stack[top++] = node.Start;
        }

        return true;
    }

    /// <summary>
    /// Replaces the inverse of a near-zero component with a large finite number, as infinity times
    /// zero would give NaN in RayBox. For direction 0 and origin 2, a slab from 1 to 3 gives -1e12
    /// to 1e12, which is no limit; for origin 5 it gives -4e12 to -2e12, a miss.
    /// </summary>
    private static float SafeInverse(float x) => MathF.Abs(x) > 1e-12f ? 1f / x : (x >= 0f ? 1e12f : -1e12f);

    /// <summary>Slab test with the origin pre-multiplied (<paramref name="oi"/> = origin × inverse direction); plain compares, no NaN handling.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayBox(Vector3 oi, Vector3 inv, in Node node, float maxT, out float tEnter)
    {
        var x1 = (node.Min.X * inv.X) - oi.X;
        var x2 = (node.Max.X * inv.X) - oi.X;
        var y1 = (node.Min.Y * inv.Y) - oi.Y;
        var y2 = (node.Max.Y * inv.Y) - oi.Y;
        var z1 = (node.Min.Z * inv.Z) - oi.Z;
        var z2 = (node.Max.Z * inv.Z) - oi.Z;
        // A negative direction swaps the entry and exit planes, so each axis is sorted first. The
        // ray is inside the box from the latest entry to the earliest exit.
        var near = x1 < x2 ? x1 : x2;
        var far = x1 < x2 ? x2 : x1;
        var yNear = y1 < y2 ? y1 : y2;
        var yFar = y1 < y2 ? y2 : y1;
        var zNear = z1 < z2 ? z1 : z2;
        var zFar = z1 < z2 ? z2 : z1;
        near = near > yNear ? near : yNear;
        near = near > zNear ? near : zNear;
        // An origin inside the box enters at 0, and a box wholly behind the origin ends up with
        // far below near.
        near = near > 0f ? near : 0f;
        far = far < yFar ? far : yFar;
        far = far < zFar ? far : zFar;
        far = far < maxT ? far : maxT;
        tEnter = near;
        // Equality counts as a hit, which matters for flat boxes around axis-aligned triangles,
        // where near and far can be the same.
        return near <= far;
    }

    private bool IsUsable(int t)
    {
        var n = _vertices.Length;
        var a = _corners[t * 3];
        var b = _corners[(t * 3) + 1];
        var c = _corners[(t * 3) + 2];
        // The unsigned casts turn negative indices into huge values, so one compare covers both
        // ends. This has to come before the vertices are read.
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
        {
            return false;
        }

        var pa = _vertices[a];
        if (!PhysicsMath.IsFinite(pa) || !PhysicsMath.IsFinite(_vertices[b]) || !PhysicsMath.IsFinite(_vertices[c]))
        {
            return false;
        }

        // The cross product's length is twice the area, so corners in one line, such as (0,0,0),
        // (1,0,0), (2,0,0), give 0 and are rejected. Triangles so tiny that the square underflows
        // to 0 are left out too.
        return Vector3.Cross(_vertices[b] - pa, _vertices[c] - pa).LengthSquared() > 0f;
    }

    /// <summary>
    /// Builds the node for _order[start .. start + count) and returns its index. The index is taken
    /// before the children are built, which makes the root node 0.
    /// </summary>
    private int Build(int start, int count, Vector3[] centroids, int depth)
    {
        var index = _nodeCount++;
        if (index >= _nodes.Length)
        {
            Array.Resize(ref _nodes, _nodes.Length * 2);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cMin = new Vector3(float.MaxValue);
        var cMax = new Vector3(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            var t = _order[i];
            for (var k = 0; k < 3; k++)
            {
                var p = Corner(t, k);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            cMin = Vector3.Min(cMin, centroids[t]);
            cMax = Vector3.Max(cMax, centroids[t]);
        }

        if (count <= LeafSize || depth >= MaxDepth)
        {
            _nodes[index] = new Node { Min = min, Max = max, Start = start, Count = count, Left = -1 };
            return index;
        }

        // Split at the median centroid along the widest axis of the centroids.
        var extent = cMax - cMin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        var slice = _order.AsSpan(start, count);
        var keys = new float[count];
        for (var i = 0; i < count; i++)
        {
            var c = centroids[slice[i]];
            keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }

        // Sorts the centroids' coordinates and moves the triangle numbers along with them, so each
        // half of the range becomes one child's run.
        keys.AsSpan().Sort(slice);
        // Halving by count rather than by position always makes progress, even when all centroids
        // coincide. 10 triangles split into 5 and 5, then each 5 into leaves of 2 and 3.
        var half = count / 2;
        var left = Build(start, half, centroids, depth + 1);
        var right = Build(start + half, count - half, centroids, depth + 1);
        // Written last because the children's indices are known only now. The array is reached
        // through the field again, as a child may have replaced it by growing it.
        _nodes[index] = new Node { Min = min, Max = max, Start = right, Count = 0, Left = left };
        return index;
    }

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;

        /// <summary>Leaf: first slot in the triangle order. Inner node: the right child.</summary>
        public int Start;

        /// <summary>Triangles in a leaf; 0 for an inner node.</summary>
        public int Count;

        /// <summary>
        /// Index of the left child, or -1 in a leaf. Test Count first, since it also decides how
        /// Start is read.
        /// </summary>
        public int Left;
    }
}
