namespace DriftGarage.Platform.Physics;

/// <summary>A trigger overlap between two colliders (A has the smaller id).</summary>
internal struct TriggerPair
{
    public Collider A;
    public Collider B;
    public long LastSeen;
    public bool Entered;
}
