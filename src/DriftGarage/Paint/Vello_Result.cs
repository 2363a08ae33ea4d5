using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Paint;

/// <summary>
/// One answer of a hit-search query: the triangle, the barycentric weights of its corners and a
/// normalised distance. Owned by the tree's shared result list until the next query of any tree.
/// </summary>
public sealed class Vello_Result
{
    /// <summary>Free results; <see cref="Spawn"/> takes from the end.</summary>
    public static readonly List<Vello_Result> pool = [];

    /// <summary>Weights of corners A, B, C, summing to 1.</summary>
    public Vector3 Weights;

    public Vello_Triangle? Triangle;

    /// <summary>Segment queries: the hit's parameter (0 at the start, 1 at the end); point queries: distance ÷ maxDistance.</summary>
    public float Distance01;

    private bool _pooled;

    /// <summary>The first-set UV at the weights; (0, 0) for a result without a triangle.</summary>
    public Vector2 UV1 => Triangle is { } t
        ? (t.Coord1A * Weights.X) + (t.Coord1B * Weights.Y) + (t.Coord1C * Weights.Z)
        : Vector2.Zero;

    /// <summary>The second-set UV at the weights; (0, 0) for a result without a triangle.</summary>
    public Vector2 UV2 => Triangle is { } t
        ? (t.Coord2A * Weights.X) + (t.Coord2B * Weights.Y) + (t.Coord2C * Weights.Z)
        : Vector2.Zero;

    public static Vello_Result Spawn()
    {
        var count = pool.Count;
        if (count == 0)
        {
            return new Vello_Result();
        }

        var result = pool[count - 1];
        pool.RemoveAt(count - 1);
        result._pooled = false;
        return result;
    }

    /// <summary>Returns the result to the pool (its values stay until it is filled again); returns null.</summary>
    public static Vello_Result? Despawn(Vello_Result? result)
    {
        if (result is null)
        {
            return null;
        }

        if (result._pooled)
        {
            Log.Warning("Vello_Result despawned twice; the second despawn is ignored");
            return null;
        }

        result._pooled = true;
        pool.Add(result);
        return null;
    }

    public Vector2 GetUV(Vello_CoordType coord) => coord switch
    {
        Vello_CoordType.UV1 => UV1,
        Vello_CoordType.UV2 => UV2,
        _ => Vector2.Zero,
    };
}
