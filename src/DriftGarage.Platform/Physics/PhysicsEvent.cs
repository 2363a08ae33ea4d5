namespace DriftGarage.Platform.Physics;

/// <summary>A callback waiting for delivery to both colliders' objects at the end of a step.</summary>
internal readonly struct PhysicsEvent
{
    public PhysicsEvent(PhysicsEventKind kind, Collider a, Collider b, long key)
    {
        Kind = kind;
        A = a;
        B = b;
        Key = key;
    }

    public PhysicsEventKind Kind { get; }

    public Collider A { get; }

    public Collider B { get; }

    public long Key { get; }
}
