using Jitter2.Collision.Shapes;

namespace DriftGarage.Platform.Physics;

/// <summary>One triangle of a static mesh collider in the simulation.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index)
        : base(mesh, index)
    {
        Owner = owner;
    }

    /// <summary>The collider using the shape now; a kept shape moves to the next collider of its mesh.</summary>
    public Collider Owner { get; set; }
}
