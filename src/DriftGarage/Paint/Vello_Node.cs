using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Paint;

/// <summary>
/// A node of a hit-search tree: a box around a range of the tree's triangles, either a leaf or an
/// inner node with two children (indices into the tree's node list; the root is 0, so 0 means none).
/// </summary>
public sealed class Vello_Node
{
    /// <summary>Free nodes; <see cref="Spawn"/> takes from the end.</summary>
    public static readonly List<Vello_Node> pool = [];

    public Bounds Bound;
    public bool Split;
    public int PositiveIndex;
    public int NegativeIndex;
    public int TriangleIndex;
    public int TriangleCount;

    // The exact corners the bound was made from: centre ± extents can be an ulp off them, and the
    // searches must not lose a triangle that lies on the face of its box.
    internal Vector3 BoundMin;
    internal Vector3 BoundMax;

    private bool _pooled;

    public static Vello_Node Spawn()
    {
        var count = pool.Count;
        if (count == 0)
        {
            return new Vello_Node();
        }

        var node = pool[count - 1];
        pool.RemoveAt(count - 1);
        node._pooled = false;
        return node;
    }

    /// <summary>Resets every field and returns the node to the pool; returns null.</summary>
    public static Vello_Node? Despawn(Vello_Node? node)
    {
        if (node is null)
        {
            return null;
        }

        if (node._pooled)
        {
            Log.Warning("Vello_Node despawned twice; the second despawn is ignored");
            return null;
        }

        node.Bound = default;
        node.Split = false;
        node.PositiveIndex = 0;
        node.NegativeIndex = 0;
        node.TriangleIndex = 0;
        node.TriangleCount = 0;
        node.BoundMin = default;
        node.BoundMax = default;
        node._pooled = true;
        pool.Add(node);
        return null;
    }

    internal void SetBound(Vector3 min, Vector3 max)
    {
        Bound = Bounds.FromMinMax(min, max);
        BoundMin = min;
        BoundMax = max;
    }
}
