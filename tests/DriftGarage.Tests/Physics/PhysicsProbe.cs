/*
 * Turns each physics callback on its object into a "Kind:Name" string in arrival order, and for
 * collisions also keeps the velocity, contacts and own collider, so tests can step the engine
 * first and assert afterwards.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Tests.Physics;

/// <summary>Records the trigger and collision callbacks its object receives.</summary>
internal sealed class PhysicsProbe : Behaviour
{
    public List<string> Events { get; } = new();

    /// <summary>
    /// Holds collision callbacks only, so its indices differ from those of Events once triggers are
    /// recorded too.
    /// </summary>
    public List<(string Kind, Vector3 RelativeVelocity, ContactPoint[] Contacts, Collider? This)> Collisions { get; } = new();

    /// <summary>
    /// Matches the whole string, so "Ground" does not count "Ground2".
    /// </summary>
    public int Count(string kind, string other) => Events.Count(e => e == $"{kind}:{other}");

    protected internal override void OnTriggerEnter(Collider other) => Events.Add($"TriggerEnter:{other.Name}");

    protected internal override void OnTriggerStay(Collider other) => Events.Add($"TriggerStay:{other.Name}");

    protected internal override void OnTriggerExit(Collider other) => Events.Add($"TriggerExit:{other.Name}");

    protected internal override void OnCollisionEnter(Collision collision) => Record("CollisionEnter", collision);

    protected internal override void OnCollisionStay(Collision collision) => Record("CollisionStay", collision);

    protected internal override void OnCollisionExit(Collision collision) => Record("CollisionExit", collision);

    private void Record(string kind, Collision collision)
    {
        // A collision without an object gives an empty name, as in "CollisionExit:".
        Events.Add($"{kind}:{collision.GameObject?.Name}");
        // Contacts are copied out so the record does not depend on the Collision once the callback
        // returns.
        var contacts = new ContactPoint[collision.ContactCount];
        for (var i = 0; i < contacts.Length; i++)
        {
            contacts[i] = collision.GetContact(i);
        }

        Collisions.Add((kind, collision.RelativeVelocity, contacts, collision.ThisCollider));
    }
}
