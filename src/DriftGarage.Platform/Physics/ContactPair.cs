using System.Numerics;

namespace DriftGarage.Platform.Physics;

/// <summary>Two touching colliders (A has the smaller id) and what the last step saw of them.</summary>
internal struct ContactPair
{
    public Collider A;
    public Collider B;
    public long LastSeen;
    public bool Entered;

    /// <summary>B's velocity minus A's, before the step.</summary>
    public Vector3 RelativeVelocityForA;

    /// <summary>Impulse the contact applied to A during the step.</summary>
    public Vector3 ImpulseOnA;

    public int Count;

    /// <summary>Points with normals pointing from B towards A.</summary>
    public ContactBuffer Points;
}
