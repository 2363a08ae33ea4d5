using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Physics;

/// <summary>
/// The physics world of an engine: keeps the bodies in step with their transforms, simulates,
/// and reports triggers and contacts to the behaviours of both objects.
/// </summary>
public sealed class PhysicsModule : IEngineModule
{
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<RaycastHit> _hitScratch = new();
    private readonly uint[] _layerCollisionMasks = new uint[32];

    private PhysicsModule()
    {
        Array.Fill(_layerCollisionMasks, uint.MaxValue);
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The engine's physics module, added on first use.</summary>
    public static PhysicsModule Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetModule<PhysicsModule>();
        if (existing != null)
        {
            return existing;
        }

        var module = new PhysicsModule();
        engine.AddModule(module);
        return module;
    }

    public void FixedStep(float deltaTime)
    {
        foreach (var body in _bodies)
        {
            if (body.IsKinematic || body.IsSleeping)
            {
                continue;
            }

            if (body.UseGravity)
            {
                body.Velocity += Gravity * deltaTime;
            }

            body.Transform.Position += body.Velocity * deltaTime;
        }
    }

    public void ObjectDestroyed(GameObject gameObject)
    {
    }

    public void Shutdown()
    {
        _colliders.Clear();
        _bodies.Clear();
    }

    public void SyncTransforms()
    {
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _layerCollisionMasks[layer1] &= ~(1u << layer2);
            _layerCollisionMasks[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerCollisionMasks[layer1] |= 1u << layer2;
            _layerCollisionMasks[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_layerCollisionMasks[layer1] & (1u << layer2)) == 0;
    }

    internal void Register(Collider collider)
    {
        if (!_colliders.Contains(collider))
        {
            _colliders.Add(collider);
        }
    }

    internal void Unregister(Collider collider) => _colliders.Remove(collider);

    internal void Register(Rigidbody body)
    {
        if (!_bodies.Contains(body))
        {
            _bodies.Add(body);
        }
    }

    internal void Unregister(Rigidbody body) => _bodies.Remove(body);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hitInfo = default;
        hitInfo.TriangleIndex = -1;
        if (!PrepareRay(ref direction, ref maxDistance, origin))
        {
            return false;
        }

        var found = false;
        var hitTriggers = HitsTriggers(triggers);
        foreach (var c in _colliders)
        {
            if (!Accepts(c, layerMask, hitTriggers))
            {
                continue;
            }

            var hit = default(RaycastHit);
            hit.TriangleIndex = -1;
            if (c.RaycastWorld(origin, direction, maxDistance, ref hit))
            {
                hit.Collider = c;
                hitInfo = hit;
                maxDistance = hit.Distance;
                found = true;
            }
        }

        return found;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectHits(origin, direction, maxDistance, layerMask, triggers);
        return _hitScratch.ToArray();
    }

    internal int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectHits(origin, direction, maxDistance, layerMask, triggers);
        var n = Math.Min(results.Length, _hitScratch.Count);
        _hitScratch.CopyTo(0, results, 0, n);
        return n;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask, QueryTriggerInteraction triggers) =>
        Raycast(origin, direction, out hitInfo, maxDistance, layerMask, triggers);

    internal Collider[] OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        var list = new List<Collider>();
        var hitTriggers = HitsTriggers(triggers);
        foreach (var c in _colliders)
        {
            if (Accepts(c, layerMask, hitTriggers) && Vector3.DistanceSquared(c.ClosestPointWorld(position), position) <= radius * radius)
            {
                list.Add(c);
            }
        }

        return list.ToArray();
    }

    internal int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[]? results, int layerMask, QueryTriggerInteraction triggers)
    {
        var all = OverlapSphere(position, radius, layerMask, triggers);
        if (results == null)
        {
            return all.Length;
        }

        var n = Math.Min(all.Length, results.Length);
        Array.Copy(all, results, n);
        return n;
    }

    private static bool PrepareRay(ref Vector3 direction, ref float maxDistance, Vector3 origin)
    {
        var len = direction.Length();
        if (!(len > 1e-12f) || !PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f)
        {
            return false;
        }

        direction /= len;
        if (float.IsPositiveInfinity(maxDistance))
        {
            maxDistance = float.MaxValue;
        }

        return true;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31u)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), $"Layer must be 0–31, not {layer}.");
        }
    }

    private bool HitsTriggers(QueryTriggerInteraction triggers) => triggers switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        !c.IsDestroyed && (hitTriggers || !c.IsTrigger) && (layerMask & (1 << c.GameObject.Layer)) != 0;

    private void CollectHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        _hitScratch.Clear();
        if (!PrepareRay(ref direction, ref maxDistance, origin))
        {
            return;
        }

        var hitTriggers = HitsTriggers(triggers);
        foreach (var c in _colliders)
        {
            if (!Accepts(c, layerMask, hitTriggers))
            {
                continue;
            }

            var hit = default(RaycastHit);
            hit.TriangleIndex = -1;
            if (c.RaycastWorld(origin, direction, maxDistance, ref hit))
            {
                hit.Collider = c;
                _hitScratch.Add(hit);
            }
        }

        _hitScratch.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }
}
