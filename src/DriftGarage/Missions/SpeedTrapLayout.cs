using System.Numerics;

namespace DriftGarage.Missions;

/// <summary>
/// Where a speed trap stands on a map and what it asks: the middle of the road under its gantry
/// (on the ground, in the space of the parent it is built under), the way the road runs there,
/// the required speed and the reward.
/// </summary>
public sealed record SpeedTrapLayout
{
    /// <summary>Name of the trap object, which carries the trigger.</summary>
    public required string Name { get; init; }

    public Vector3 Position { get; init; }

    /// <summary>The way the road runs through the trap (flat).</summary>
    public Vector3 Heading { get; init; } = Vector3.UnitZ;

    /// <summary>Clear width between the gantry's posts: the road's width.</summary>
    public float Width { get; init; } = 14f;

    /// <summary>Required speed in km/h.</summary>
    public int RequiredKmh { get; init; }

    /// <summary>Money per qualifying pass.</summary>
    public int Reward { get; init; }

    public bool SnapToGround { get; init; } = true;

    /// <summary>A trap on a road's centre line: at the line's point nearest <paramref name="near"/>, facing along the line there.</summary>
    public static SpeedTrapLayout OnPath(string name, IReadOnlyList<Vector3> path, Vector3 near, int requiredKmh, int reward, float width)
    {
        var best = NearestIndex(path, near);
        var along = Flat(path[(best + 1) % path.Count] - path[(best + path.Count - 1) % path.Count]);
        return new SpeedTrapLayout
        {
            Name = name,
            Position = path[best] with { Y = 0f },
            Heading = along,
            Width = width,
            RequiredKmh = requiredKmh,
            Reward = reward,
        };
    }

    /// <summary>The point of a road's centre line nearest <paramref name="near"/> (flat, on the ground).</summary>
    public static Vector3 NearestOnPath(IReadOnlyList<Vector3> path, Vector3 near) => path[NearestIndex(path, near)] with { Y = 0f };

    private static int NearestIndex(IReadOnlyList<Vector3> path, Vector3 near)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count == 0)
        {
            throw new ArgumentException("The path has no points.", nameof(path));
        }

        var best = 0;
        for (var k = 1; k < path.Count; k++)
        {
            if (Flat(path[k] - near).LengthSquared() < Flat(path[best] - near).LengthSquared())
            {
                best = k;
            }
        }

        return best;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}
