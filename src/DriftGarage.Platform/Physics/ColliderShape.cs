using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DriftGarage.Platform.Physics;

/// <summary>A box, sphere or capsule of a collider, placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}
