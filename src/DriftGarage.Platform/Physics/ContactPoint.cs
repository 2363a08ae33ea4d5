using System.Numerics;

namespace DriftGarage.Platform.Physics;

/// <summary>One point of a contact: where, the normal pointing from the other collider towards this one, and the separation (negative when penetrating).</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Separation { get; }
}
