using Jitter2.Collision;
using Jitter2.LinearMath;

namespace DriftGarage.Platform.Physics;

/// <summary>A collider's entry in the query tree: its world box and an exact ray test.</summary>
internal sealed class ColliderProxy : IDynamicTreeProxy, IRayCastable
{
    public ColliderProxy(Collider owner)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    public bool InTree { get; set; }

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; set; }

    /// <summary>The full hit of this proxy's last ray test (the tree keeps only the distance).</summary>
    public RaycastHit LastHit;

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var hit = default(RaycastHit);
        hit.TriangleIndex = -1;
        if (Owner.RaycastWorld(origin, direction, float.MaxValue, ref hit))
        {
            LastHit = hit;
            normal = hit.Normal;
            lambda = hit.Distance;
            return true;
        }

        normal = JVector.Zero;
        lambda = 0f;
        return false;
    }
}
