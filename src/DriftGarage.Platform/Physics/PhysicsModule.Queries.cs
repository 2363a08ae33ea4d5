/*
 * Answers ray casts, sphere casts and sphere overlaps from the collider boxes in _queryTree,
 * followed by a test of the collider's exact shape. A query first rejects bad input, then runs
 * SyncColliders so that boxes and poses match the current transforms. Raycast lets the tree find
 * the nearest hit and hands its filter settings over through _queryMask and _queryHitsTriggers;
 * the other queries gather proxies into _queryCandidates and filter them with Accepts. The scratch
 * lists belong to the module and are reused from call to call, so one query must be done with them
 * before the next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace DriftGarage.Platform.Physics;

public sealed partial class PhysicsModule
{
    private readonly DynamicTree.RayCastFilterPre _rayPreFilter;
    private readonly DynamicTree.RayCastFilterPre _sphereSweepPreFilter;
    private readonly List<ColliderProxy> _queryCandidates = new();
    private readonly List<RaycastHit> _hitScratch = new();
    private readonly List<Collider> _overlapScratch = new();
    /// <summary>
    /// AcceptsProxy is given a proxy and nothing else, so the mask and the trigger choice of the
    /// running ray cast reach it through these two fields.
    /// </summary>
    private int _queryMask;
    private bool _queryHitsTriggers;

    /// <summary>Longest sweep a sphere cast searches when asked for "any distance".</summary>
    private const float MaxSweepDistance = 100000f;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hitInfo = default;
        // Zero would name a real triangle, so -1 stands for "no triangle", also when the method
        // returns false.
        hitInfo.TriangleIndex = -1;
        if (_disposed || !PrepareRay(ref direction, ref maxDistance, origin))
        {
            return false;
        }

        SyncColliders();
        // Both filter fields must be set before the tree is asked, or candidates would be judged
        // by the previous ray's settings.
        _queryMask = layerMask;
        _queryHitsTriggers = HitsTriggers(triggers);
        if (!_queryTree.RayCast(origin, direction, maxDistance, _rayPreFilter, null, out var proxy, out _, out var lambda)
            || proxy is not ColliderProxy hitProxy)
        {
            return false;
        }

        // Each candidate is tested once per query, so the winner's last hit is this query's.
        var hit = hitProxy.LastHit;
        // The stored hit is used when its distance agrees with the tree's: within 0.0001 up to
        // distance 1, and in proportion beyond that, so 0.05 at distance 500. Otherwise a plain
        // hit is made from the tree's distance, with a normal facing back along the ray.
        if (MathF.Abs(hit.Distance - lambda) > 1e-4f * MathF.Max(1f, lambda))
        {
            hit = default;
            hit.TriangleIndex = -1;
            hit.Point = origin + (direction * lambda);
            hit.Distance = lambda;
            hit.Normal = -direction;
        }

        hit.Collider = hitProxy.Owner;
        hitInfo = hit;
        return true;
    }

    /// <summary>
    /// Gives at most one hit per collider, nearest first. Bad input or a disposed module gives an
    /// empty array.
    /// </summary>
    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectHits(origin, direction, maxDistance, layerMask, triggers);
        return _hitScratch.ToArray();
    }

    internal int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectHits(origin, direction, maxDistance, layerMask, triggers);
        // The hits are sorted, so a results array that is too short loses the farthest ones.
        var n = Math.Min(results.Length, _hitScratch.Count);
        _hitScratch.CopyTo(0, results, 0, n);
        return n;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hitInfo = default;
        hitInfo.TriangleIndex = -1;
        // Written as a negated comparison so that a NaN radius is refused along with negative
        // ones.
        if (_disposed || !(radius >= 0f) || !float.IsFinite(radius) || !PrepareRay(ref direction, ref maxDistance, origin))
        {
            return false;
        }

        // A sphere without size is a ray. Direction and distance are already normalised here, so
        // preparing them a second time in Raycast leaves them as they are, apart from rounding.
        if (radius == 0f)
        {
            return Raycast(origin, direction, out hitInfo, maxDistance, layerMask, triggers);
        }

        SyncColliders();
        // An infinite distance arrives here as float.MaxValue; the cap keeps the swept box at a
        // size the tree can work with.
        var distance = MathF.Min(maxDistance, MaxSweepDistance);
        var end = origin + (direction * distance);
        // The box holds the sphere at both ends and so along the whole path: from the origin along
        // +X for 10 with radius 1, it spans (-1, -1, -1) to (11, 1, 1).
        var swept = Engine.Bounds.FromMinMax(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius));
        CollectCandidates(swept, layerMask, HitsTriggers(triggers));
        var sphere = new ConvexVolume { Kind = VolumeKind.Sphere, Position = origin, Rotation = Quaternion.Identity, Radius = radius };
        var best = distance;
        var found = false;
        foreach (var proxy in _queryCandidates)
        {
            // The best distance so far is the limit for the next sweep, so a later candidate
            // replaces the hit only if it is as near or nearer.
            if (SweepSphere(proxy.Owner, sphere, direction, best, swept, out var d, out var point))
            {
                best = d;
                found = true;
                var center = origin + (direction * d);
                var normal = center - point;
                hitInfo.Point = point;
                // The normal points from the contact to the sphere's centre at that moment. When
                // the two nearly coincide it has no usable direction, and the reversed sweep
                // direction is taken.
                hitInfo.Normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : -direction;
                hitInfo.Distance = d;
                hitInfo.Collider = proxy.Owner;
            }
        }

        _queryCandidates.Clear();
        return found;
    }

    internal Collider[] OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectOverlaps(position, radius, layerMask, triggers);
        var result = _overlapScratch.ToArray();
        // Emptied after copying so that the module does not keep references to colliders between
        // queries.
        _overlapScratch.Clear();
        return result;
    }

    /// <summary>With <paramref name="results"/> null only counts (for CheckSphere).</summary>
    internal int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[]? results, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectOverlaps(position, radius, layerMask, triggers);
        var count = _overlapScratch.Count;
        if (results != null)
        {
            // Overlaps that do not fit are dropped, and the returned count is the number written,
            // not the number found.
            count = Math.Min(count, results.Length);
            _overlapScratch.CopyTo(0, results, 0, count);
        }

        _overlapScratch.Clear();
        return count;
    }

    /// <summary>
    /// Makes the direction unit length so that distances are in world units: (0, 0, 5) with a
    /// maximum of 10 searches 10 units, not 50. Returns false for a direction of no length,
    /// non-finite input, or a maximum that is NaN, zero or negative.
    /// </summary>
    private static bool PrepareRay(ref Vector3 direction, ref float maxDistance, Vector3 origin)
    {
        var len = direction.Length();
        if (!(len > 1e-12f) || !PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f)
        {
            return false;
        }

        direction /= len;
        if (maxDistance > float.MaxValue)
        {
            maxDistance = float.MaxValue;
        }

        return true;
    }

    private bool HitsTriggers(QueryTriggerInteraction triggers) => triggers switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private bool AcceptsProxy(IDynamicTreeProxy proxy) =>
        proxy is ColliderProxy p && Accepts(p.Owner, _queryMask, _queryHitsTriggers);

    /// <summary>
    /// The layer is a bit position: layer 3 passes when the mask contains 8. Destruction is tested
    /// first, so the game object of a destroyed collider is not read.
    /// </summary>
    private static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        !c.IsDestroyed && (hitTriggers || !c.IsTrigger) && (layerMask & (1 << c.GameObject.Layer)) != 0;

    private void CollectCandidates(Engine.Bounds box, int layerMask, bool hitTriggers)
    {
        _queryCandidates.Clear();
        var jbox = ToBox(box);
        var sink = new ProxySink(_queryCandidates);
        _queryTree.Query(ref sink, in jbox);
        // Walks backwards, because RemoveAt shifts the later entries down and a forward loop would
        // skip one.
        for (var i = _queryCandidates.Count - 1; i >= 0; i--)
        {
            var c = _queryCandidates[i].Owner;
            if (!Accepts(c, layerMask, hitTriggers) || !box.Intersects(c.Bounds))
            {
                _queryCandidates.RemoveAt(i);
            }
        }
    }

    private void CollectHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        _hitScratch.Clear();
        if (_disposed || !PrepareRay(ref direction, ref maxDistance, origin))
        {
            return;
        }

        SyncColliders();
        var hitTriggers = HitsTriggers(triggers);
        _queryCandidates.Clear();
        var sink = new ProxySink(_queryCandidates);
        JVector o = origin;
        JVector d = direction;
        // The tree gets no length for this ray, so the maximum distance is applied by RaycastWorld
        // below.
        _queryTree.Query(ref sink, in o, in d);
        foreach (var proxy in _queryCandidates)
        {
            var c = proxy.Owner;
            if (!Accepts(c, layerMask, hitTriggers))
            {
                continue;
            }

            var hit = default(RaycastHit);
            hit.TriangleIndex = -1;
            if (c.RaycastWorld(origin, direction, maxDistance, ref hit))
            {
                hit.Collider = c;
                InsertByDistance(hit);
            }
        }

        _queryCandidates.Clear();
    }

    /// <summary>
    /// Keeps _hitScratch sorted by shifting farther hits up: putting 3 into 2, 5 moves 5 to the
    /// last slot and gives 2, 3, 5. Equal distances stay in the order they were found.
    /// </summary>
    private void InsertByDistance(RaycastHit hit)
    {
        var i = _hitScratch.Count;
        _hitScratch.Add(hit);
        while (i > 0 && _hitScratch[i - 1].Distance > hit.Distance)
        {
            _hitScratch[i] = _hitScratch[i - 1];
            i--;
        }

        _hitScratch[i] = hit;
    }

    /// <summary>
    /// Leaves its result in _overlapScratch, which the caller copies and clears. Bad input leaves
    /// it empty.
    /// </summary>
    private void CollectOverlaps(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        _overlapScratch.Clear();
        if (_disposed || !PhysicsMath.IsFinite(position) || !(radius >= 0f) || !float.IsFinite(radius))
        {
            return;
        }

        SyncColliders();
        // The bounds take a full size, hence twice the radius.
        CollectCandidates(new Engine.Bounds(position, new Vector3(radius * 2f)), layerMask, HitsTriggers(triggers));
        var r2 = radius * radius;
        foreach (var proxy in _queryCandidates)
        {
            var c = proxy.Owner;
            // A mesh is tested triangle by triangle; other colliders overlap when their closest
            // point is within the radius, touching included. Comparing squares avoids a root.
            var touches = c is MeshCollider mesh
                ? mesh.OverlapsSphere(position, radius, _triangleScratch)
                : Vector3.DistanceSquared(c.ClosestPointWorld(position), position) <= r2;
            if (touches)
            {
                _overlapScratch.Add(c);
            }
        }

        _queryCandidates.Clear();
    }

    /// <summary>First contact of a sphere moving along <paramref name="direction"/> with the collider, within <paramref name="maxDistance"/>.</summary>
    private bool SweepSphere(Collider c, in ConvexVolume sphere, Vector3 direction, float maxDistance, Engine.Bounds swept, out float distance, out Vector3 point)
    {
        distance = 0f;
        point = Vector3.Zero;
        // Convex colliders are swept as one volume. Meshes go on to their triangles near the swept
        // box, and a collider that offers neither is a miss.
        if (c.TryGetWorldVolume(out var volume))
        {
            return SweepAgainst(sphere, direction, maxDistance, volume, out distance, out point);
        }

        if (c is not MeshCollider mesh || !mesh.TryGetTriangles(swept, _triangleScratch, out var bvh, out var toWorld))
        {
            return false;
        }

        var found = false;
        var best = maxDistance;
        foreach (var t in _triangleScratch)
        {
            var a = Vector3.Transform(bvh.Corner(t, 0), toWorld);
            var b = Vector3.Transform(bvh.Corner(t, 1), toWorld);
            var d = Vector3.Transform(bvh.Corner(t, 2), toWorld);
            // As in SphereCast, the limit shrinks with each contact found, so the nearest triangle
            // wins.
            if (SweepTriangle(sphere, direction, best, a, b, d, out var dist, out var p))
            {
                best = dist;
                distance = dist;
                point = p;
                found = true;
            }
        }

        return found;
    }

    private static bool SweepAgainst(in ConvexVolume sphere, Vector3 direction, float maxDistance, in ConvexVolume target, out float distance, out Vector3 point)
    {
        distance = 0f;
        point = Vector3.Zero;

        // A sphere already touching the collider at its start does not report it.
        if (ConvexVolume.Overlap(sphere, target))
        {
            return false;
        }

        // A negative distance is a contact behind the start and does not count.
        if (!sphere.Sweep(direction, target, out var lambda, out point) || lambda < 0f || lambda > maxDistance)
        {
            return false;
        }

        distance = lambda;
        return true;
    }

    private static bool SweepTriangle(in ConvexVolume sphere, Vector3 direction, float maxDistance, Vector3 a, Vector3 b, Vector3 c, out float distance, out Vector3 point)
    {
        distance = 0f;
        point = Vector3.Zero;
        // The start test is made per triangle: one already touched is skipped, yet another
        // triangle of the same mesh can still be reported.
        if (sphere.OverlapsTriangle(a, b, c))
        {
            return false;
        }

        if (!sphere.SweepTriangle(direction, a, b, c, out var lambda, out point) || lambda < 0f || lambda > maxDistance)
        {
            return false;
        }

        distance = lambda;
        return true;
    }
}
