/*
 * Names the callback a queued pair event stands for; the collision kinds must stay after the
 * trigger kinds, because Deliver recognises them by comparing with CollisionEnter.
 */
namespace DriftGarage.Platform.Physics;

internal enum PhysicsEventKind
{
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    CollisionEnter,
    CollisionStay,
    CollisionExit,
}
