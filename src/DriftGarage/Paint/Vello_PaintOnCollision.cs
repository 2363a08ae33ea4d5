using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Paint;

/// <summary>Paints the paintable it collides with at every contact, while the impact is faster than <see cref="Threshold"/>.</summary>
public sealed class Vello_PaintOnCollision : Behaviour
{
    public Vello_GroupMask GroupMask = Vello_GroupMask.All;

    /// <summary>Relative speed a contact must exceed to paint.</summary>
    public float Threshold = 1f;

    public Vello_Brush Brush = new();

    protected override void OnCollisionEnter(Collision collision) => PaintContacts(collision);

    protected override void OnCollisionStay(Collision collision) => PaintContacts(collision);

    private void PaintContacts(Collision collision)
    {
        if (!(collision.RelativeVelocity.Length() > Threshold)
            || collision.Collider is not { } other || !other || other.GetComponent<Vello_Paintable>() is not { } paintable)
        {
            return;
        }

        for (var i = 0; i < collision.ContactCount; i++)
        {
            paintable.PaintNearest(Brush, collision.GetContact(i).Point, 0.1f, GroupMask);
        }
    }
}
