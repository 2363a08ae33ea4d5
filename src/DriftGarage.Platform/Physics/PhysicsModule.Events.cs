/*
 * Turns the contacts and trigger overlaps of one physics step into enter, stay and exit callbacks.
 * CollectContacts and DetectTriggers stamp the pairs they find with _stepIndex, and DispatchEvents
 * must follow with the same index, because a pair without the current stamp is taken as ended. It
 * queues the events first and then sends each to both sides through Deliver, FillCollision and
 * Notify. Pairs live across steps in two dictionaries, keyed by collider ids with the smaller id
 * first; the lists and the Collision object are reused buffers.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using DriftGarage.Platform.Engine;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace DriftGarage.Platform.Physics;

public sealed partial class PhysicsModule
{
    /// <summary>
    /// Kept from step to step: the Entered flag in a pair is what separates a first touch from a
    /// continuing one.
    /// </summary>
    private readonly Dictionary<long, ContactPair> _contactPairs = new();
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    /// <summary>
    /// Shared by the trigger and contact passes of DispatchEvents, so it must be emptied between
    /// them.
    /// </summary>
    private readonly List<long> _pairRemovals = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<ColliderProxy> _candidates = new();
    private readonly List<int> _triangleScratch = new();
    /// <summary>
    /// One instance serves all collision callbacks and is refilled before each object is notified,
    /// so a handler that wants the data later has to copy it.
    /// </summary>
    private readonly Collision _collision = new();

    /// <summary>
    /// A collider without a body counts as standing still.
    /// </summary>
    private static Vector3 VelocityOf(Collider c) => c.Owner?.PreStepVelocity ?? Vector3.Zero;

    /// <summary>
    /// Returns a reference into the contact data, so no contact is copied; any slot other than 0 to
    /// 2 gives the fourth.
    /// </summary>
    private static ref ContactData.Contact ContactSlot(ref ContactData data, int slot)
    {
        switch (slot)
        {
            case 0:
                return ref data.Contact0;
            case 1:
                return ref data.Contact1;
            case 2:
                return ref data.Contact2;
            default:
                return ref data.Contact3;
        }
    }

    /// <summary>Reads the world's contacts into collider pairs (a mesh collider's triangles merge into one pair).</summary>
    private void CollectContacts()
    {
        var contacts = _world.RawData.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var data = ref contacts[i];
            var used = data.UsageMask & ContactData.MaskContactAll;
            // Skips entries with no active contact, shapes that are not registered to a collider,
            // and contacts between two shapes of the same collider.
            if (used == 0
                || !_shapeOwners.TryGetValue(data.Key.Key1, out var c1)
                || !_shapeOwners.TryGetValue(data.Key.Key2, out var c2)
                || ReferenceEquals(c1, c2))
            {
                continue;
            }

            // Ordering by id gives the pair one key whichever way round the engine reports it.
            // With ids 7 and 3, a is collider 3 and firstIsA is false.
            var firstIsA = c1.Id < c2.Id;
            var a = firstIsA ? c1 : c2;
            var b = firstIsA ? c2 : c1;
            var key = PairKey(a.Id, b.Id);
            // The reference points into the dictionary's storage, so nothing may be added to
            // _contactPairs while it is in use.
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, key, out var exists);
            if (!exists)
            {
                pair.A = a;
                pair.B = b;
                pair.Entered = false;
            }

            // Only the first entry of a pair in this step resets the totals. Further entries, such
            // as other triangles of the same mesh, add to them.
            if (pair.LastSeen != _stepIndex)
            {
                pair.LastSeen = _stepIndex;
                pair.Count = 0;
                pair.ImpulseOnA = Vector3.Zero;
                pair.RelativeVelocityForA = VelocityOf(b) - VelocityOf(a);
            }

            ref var body1 = ref data.Body1.Data;
            ref var body2 = ref data.Body2.Data;
            for (var slot = 0; slot < 4; slot++)
            {
                if ((used & (1u << slot)) == 0)
                {
                    continue;
                }

                ref var contact = ref ContactSlot(ref data, slot);
                var p1 = (Vector3)(body1.Position + contact.RelativePosition1);
                var p2 = (Vector3)(body2.Position + contact.RelativePosition2);
                var n = (Vector3)contact.Normal;

                // Jitter's normal points from body 1 to body 2; ours points at the collider receiving it.
                var towardA = firstIsA ? -n : n;
                // Impulses are summed over all contacts, even those that no longer fit into
                // Points, so the total stays complete when the point list is full.
                pair.ImpulseOnA += towardA * contact.Impulse;
                if (pair.Count < Collision.MaxContacts)
                {
                    // The point is midway between the two surface points. The separation is
                    // negative when they overlap: with n = +Y, p1 at height 0.02 and p2 at 0 it is
                    // -0.02.
                    pair.Points[pair.Count++] = new ContactPoint((p1 + p2) * 0.5f, towardA, Vector3.Dot(p2 - p1, n));
                }
            }
        }
    }

    /// <summary>Finds every trigger overlap: triggers against any collider, unless both are static.</summary>
    private void DetectTriggers()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var trigger = _colliders[i];
            if (!trigger.IsTrigger)
            {
                continue;
            }

            var bounds = trigger.Bounds;
            var hasVolume = trigger.TryGetWorldVolume(out var volume);
            _candidates.Clear();
            var box = ToBox(bounds);
            // The tree query writes proxies whose boxes may overlap into _candidates; the exact
            // tests follow below.
            var sink = new ProxySink(_candidates);
            _queryTree.Query(ref sink, in box);
            foreach (var proxy in _candidates)
            {
                var other = proxy.Owner;
                if (ReferenceEquals(other, trigger) || other.Module != this)
                {
                    continue;
                }

                // Two triggers meet once, from the one with the smaller id.
                if (other.IsTrigger && other.Id < trigger.Id)
                {
                    continue;
                }

                // No owner means static. Two static colliders raise no trigger events, and neither
                // do two colliders of the same body.
                var triggerOwner = trigger.Owner;
                var otherOwner = other.Owner;
                if ((triggerOwner == null && otherOwner == null) || (triggerOwner != null && ReferenceEquals(triggerOwner, otherOwner)))
                {
                    continue;
                }

                // Runs the cheap filters first, since Touches may have to go through mesh
                // triangles.
                if (!CanInteract(trigger, other) || !bounds.Intersects(other.Bounds) || !Touches(trigger, hasVolume, volume, bounds, other))
                {
                    continue;
                }

                var first = trigger.Id < other.Id ? trigger : other;
                var second = ReferenceEquals(first, trigger) ? other : trigger;
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerPairs, PairKey(first.Id, second.Id), out var exists);
                if (!exists)
                {
                    pair.A = first;
                    pair.B = second;
                    pair.Entered = false;
                }

                // Refreshing the stamp is what keeps the pair alive; without it DispatchEvents
                // would report an exit.
                pair.LastSeen = _stepIndex;
            }
        }

        // Drops the references, so the buffer does not keep proxies alive until the next step.
        _candidates.Clear();
    }

    /// <summary>
    /// Picks the test by shape: volume against volume, or the mesh's own triangle test when just
    /// one side has a convex volume. The caller has already checked that the boxes intersect, which
    /// the final fallback relies on.
    /// </summary>
    private bool Touches(Collider trigger, bool triggerConvex, in ConvexVolume triggerVolume, Bounds triggerBounds, Collider other)
    {
        var otherConvex = other.TryGetWorldVolume(out var otherVolume);
        if (triggerConvex && otherConvex)
        {
            return ConvexVolume.Overlap(triggerVolume, otherVolume);
        }

        if (triggerConvex && other is MeshCollider otherMesh)
        {
            return otherMesh.Overlaps(triggerVolume, triggerBounds, _triangleScratch);
        }

        if (otherConvex && trigger is MeshCollider triggerMesh)
        {
            return triggerMesh.Overlaps(otherVolume, other.Bounds, _triangleScratch);
        }

        // Two meshes: their boxes decide.
        return true;
    }

    /// <summary>Turns this step's pairs into enter/stay/exit events and delivers them to both objects.</summary>
    private void DispatchEvents()
    {
        _events.Clear();
        foreach (var kv in _triggerPairs)
        {
            // Writing Entered through the reference does not change the dictionary's structure, so
            // the surrounding enumeration stays valid.
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, kv.Key);
            if (pair.LastSeen == _stepIndex)
            {
                // A pair stamped in steps 10 and 11 but not in 12 gives Enter, Stay and then Exit.
                _events.Add(new PhysicsEvent(pair.Entered ? PhysicsEventKind.TriggerStay : PhysicsEventKind.TriggerEnter, pair.A, pair.B, kv.Key));
                pair.Entered = true;
            }
            else
            {
                _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, pair.A, pair.B, kv.Key));
                _pairRemovals.Add(kv.Key);
            }
        }

        foreach (var key in _pairRemovals)
        {
            _triggerPairs.Remove(key);
        }

        // Trigger and contact keys both come from collider ids, so a leftover key could remove a
        // contact pair by mistake.
        _pairRemovals.Clear();
        foreach (var kv in _contactPairs)
        {
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_contactPairs, kv.Key);
            if (pair.LastSeen == _stepIndex)
            {
                _events.Add(new PhysicsEvent(pair.Entered ? PhysicsEventKind.CollisionStay : PhysicsEventKind.CollisionEnter, pair.A, pair.B, kv.Key));
                pair.Entered = true;
            }
            else
            {
                _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionExit, pair.A, pair.B, kv.Key));
                _pairRemovals.Add(kv.Key);
            }
        }

        // Exited pairs stay readable until delivered, then go.
        try
        {
            // Handlers run only after both dictionaries have been walked, so game code that
            // changes pairs cannot disturb those loops.
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                Deliver(e, e.A, e.B, sideA: true);
                Deliver(e, e.B, e.A, sideA: false);
            }
        }
        finally
        {
            // Runs even if delivery throws; otherwise the ended pairs would stay and report their
            // exit again in the next step.
            foreach (var key in _pairRemovals)
            {
                _contactPairs.Remove(key);
            }

            _pairRemovals.Clear();
            _events.Clear();
        }
    }

    private void Deliver(in PhysicsEvent e, Collider self, Collider other, bool sideA)
    {
        // Only the receiving side is tested, so the surviving collider still gets its callback
        // when the other one was destroyed by an earlier handler.
        if (self.IsDestroyed)
        {
            return;
        }

        var isCollision = e.Kind >= PhysicsEventKind.CollisionEnter;
        if (isCollision)
        {
            FillCollision(e, self, other, sideA);
        }

        var go = self.GameObject;
        Notify(go, e.Kind, other);
        var body = self.Owner;
        // A collider can sit on a different object than its body, and then both objects are
        // notified. When they are the same object, this check prevents a second call.
        if (body != null && !body.IsDestroyed && !ReferenceEquals(body.GameObject, go))
        {
            if (isCollision)
            {
                // The first object's handlers received this same shared instance, so it is filled
                // again for the body's object.
                FillCollision(e, self, other, sideA);
            }

            Notify(body.GameObject, e.Kind, other);
        }
    }

    private void FillCollision(in PhysicsEvent e, Collider self, Collider other, bool sideA)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_contactPairs, e.Key);
        // An exit carries no contacts, velocity or impulse. The null reference check covers a pair
        // that is no longer in the dictionary, and it must come before any read of pair.
        if (e.Kind == PhysicsEventKind.CollisionExit || System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair))
        {
            _collision.Reset(self, other, Vector3.Zero, Vector3.Zero);
            return;
        }

        // Values are stored from A's side and negated for B. If A moves at 5 along +X into a
        // resting B, A receives (-5, 0, 0) and B receives (5, 0, 0).
        var sign = sideA ? 1f : -1f;
        _collision.Reset(self, other, pair.RelativeVelocityForA * sign, pair.ImpulseOnA * sign);
        for (var i = 0; i < pair.Count; i++)
        {
            var p = pair.Points[i];
            // The normal is flipped so it points at the receiver, while the separation is the same
            // seen from either side.
            _collision.AddContact(sideA ? p : new ContactPoint(p.Point, -p.Normal, p.Separation));
        }
    }

    private void Notify(GameObject go, PhysicsEventKind kind, Collider other)
    {
        // Inactive objects receive nothing, and that includes exit events.
        if (go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return;
        }

        var components = go.Components;
        // The count is taken once so that components added by a handler wait for a later event;
        // the second test in the loop keeps the index valid if a handler removes some.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            // Only live behaviours that have already been awoken are called.
            if (components[i] is not Behaviour { IsDestroyed: false } b || !b.Awoken)
            {
                continue;
            }

            // Caught for each behaviour separately, so one failing handler is logged and the
            // remaining ones still run.
            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.TriggerEnter:
                        b.OnTriggerEnter(other);
                        break;
                    case PhysicsEventKind.TriggerStay:
                        b.OnTriggerStay(other);
                        break;
                    case PhysicsEventKind.TriggerExit:
                        b.OnTriggerExit(other);
                        break;
                    case PhysicsEventKind.CollisionEnter:
                        b.OnCollisionEnter(_collision);
                        break;
                    case PhysicsEventKind.CollisionStay:
                        b.OnCollisionStay(_collision);
                        break;
                    default:
                        b.OnCollisionExit(_collision);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{b.GetType().Name}.On{kind} on '{go.Name}' failed: {ex}");
            }
        }
    }

}
