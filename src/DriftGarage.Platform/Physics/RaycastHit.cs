using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Physics;

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }

    /// <summary>Unit surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal { get; internal set; }

    public float Distance { get; internal set; }

    public Collider? Collider { get; internal set; }

    /// <summary>The triangle's index (index into the triangle list / 3), or −1 when the collider is not a mesh.</summary>
    public int TriangleIndex { get; internal set; }

    /// <summary>Weights of the hit triangle's three corners (sum 1); zero when the collider is not a mesh.</summary>
    public Vector3 Barycentric { get; internal set; }

    /// <summary>The mesh's first UV set interpolated at the hit; zero when not a mesh or the mesh has none.</summary>
    public Vector2 TextureCoord { get; internal set; }

    /// <summary>The mesh's second UV set interpolated at the hit.</summary>
    public Vector2 TextureCoord2 { get; internal set; }

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the body hit, or of the collider when it is static.</summary>
    public readonly Transform? Transform => Rigidbody is { } b && b ? b.Transform : Collider is { } c && c ? c.Transform : null;
}
