using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Physics;

/// <summary>
/// A contact reported to OnCollisionEnter/Stay/Exit. The physics module reuses one instance per
/// callback: read what you need inside the callback, do not keep the object.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 8;

    private readonly ContactPoint[] _contacts = new ContactPoint[MaxContacts];

    internal Collision()
    {
    }

    /// <summary>The other collider.</summary>
    public Collider? Collider { get; private set; }

    /// <summary>The collider of this object that touched (on a compound body, the part that hit).</summary>
    public Collider? ThisCollider { get; private set; }

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The object hit: the other body's object when it has one, else the other collider's.</summary>
    public GameObject? GameObject => Transform?.GameObject;

    public Transform? Transform => Rigidbody is { } b && b ? b.Transform : Collider is { } c && c ? c.Transform : null;

    /// <summary>The other body's velocity minus this one's, taken before the step that touched (m/s).</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>The total impulse the contact applied to this object in the step (N·s).</summary>
    public Vector3 Impulse { get; private set; }

    public int ContactCount { get; private set; }

    /// <summary>Contact <paramref name="index"/>: point in world space, normal pointing from the other collider towards this one.</summary>
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"The collision has {ContactCount} contacts, not {index + 1}.");
        }

        return _contacts[index];
    }

    /// <summary>Copies the contacts into <paramref name="into"/>; returns how many were written.</summary>
    public int GetContacts(Span<ContactPoint> into)
    {
        var n = Math.Min(into.Length, ContactCount);
        _contacts.AsSpan(0, n).CopyTo(into);
        return n;
    }

    internal void Reset(Collider? thisCollider, Collider? other, Vector3 relativeVelocity, Vector3 impulse)
    {
        ThisCollider = thisCollider;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        ContactCount = 0;
    }

    internal void AddContact(ContactPoint contact)
    {
        if (ContactCount < MaxContacts)
        {
            _contacts[ContactCount++] = contact;
        }
    }
}
