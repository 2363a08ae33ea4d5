using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Paint;

/// <summary>
/// One triangle of a hit-search tree: positions plus the coordinates of both UV sets at its corners.
/// Pooled, because trees of skinned meshes are rebuilt while painting.
/// </summary>
public sealed class Vello_Triangle
{
    /// <summary>Free triangles; <see cref="Spawn"/> takes from the end.</summary>
    public static readonly List<Vello_Triangle> pool = [];

    public Vector3 PointA;
    public Vector3 PointB;
    public Vector3 PointC;
    public Vector2 Coord1A;
    public Vector2 Coord1B;
    public Vector2 Coord1C;
    public Vector2 Coord2A;
    public Vector2 Coord2B;
    public Vector2 Coord2C;

    // Guards the pool against a second Despawn of the same object, which would hand it out twice.
    private bool _pooled;

    public Vector3 Edge1 => PointB - PointA;

    public Vector3 Edge2 => PointC - PointA;

    public Vector3 Min => Vector3.Min(Vector3.Min(PointA, PointB), PointC);

    public Vector3 Max => Vector3.Max(Vector3.Max(PointA, PointB), PointC);

    public float MidX => (PointA.X + PointB.X + PointC.X) / 3f;

    public float MidY => (PointA.Y + PointB.Y + PointC.Y) / 3f;

    public float MidZ => (PointA.Z + PointB.Z + PointC.Z) / 3f;

    public static Vello_Triangle Spawn()
    {
        var count = pool.Count;
        if (count == 0)
        {
            return new Vello_Triangle();
        }

        var triangle = pool[count - 1];
        pool.RemoveAt(count - 1);
        triangle._pooled = false;
        return triangle;
    }

    /// <summary>Returns the triangle to the pool (its values stay until it is filled again); returns null.</summary>
    public static Vello_Triangle? Despawn(Vello_Triangle? triangle)
    {
        if (triangle is null)
        {
            return null;
        }

        if (triangle._pooled)
        {
            Log.Warning("Vello_Triangle despawned twice; the second despawn is ignored");
            return null;
        }

        triangle._pooled = true;
        pool.Add(triangle);
        return null;
    }
}
