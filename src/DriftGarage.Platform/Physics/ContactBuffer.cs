using System.Runtime.CompilerServices;

namespace DriftGarage.Platform.Physics;

/// <summary>Inline storage for the contact points of one collider pair in one step.</summary>
[InlineArray(Collision.MaxContacts)]
internal struct ContactBuffer
{
    private ContactPoint _element;
}
