using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace DriftGarage.Platform.Physics;

/// <summary>
/// A collision shape. On an object with a <see cref="Rigidbody"/> (or under one) it is part of that
/// body; otherwise it is static. A trigger reports overlaps instead of colliding.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _bounciness;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                MarkShapeChanged();
            }
        }
    }

    /// <summary>Friction coefficient against other colliders.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            var v = float.IsFinite(value) ? Math.Max(0f, value) : 0.6f;
            if (v != _friction)
            {
                _friction = v;
                MarkShapeChanged();
            }
        }
    }

    /// <summary>Restitution 0–1 (0: no bounce).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v != _bounciness)
            {
                _bounciness = v;
                MarkShapeChanged();
            }
        }
    }

    /// <summary>The rigid body this collider is part of, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (IsDestroyed)
            {
                return null;
            }

            if (Module != null && OwnerEpoch == Module.OwnerEpoch && SyncedTransformVersion == Transform.Version)
            {
                return Owner;
            }

            return PhysicsModule.FindOwner(this);
        }
    }

    /// <summary>The collider's world-space box.</summary>
    public Bounds Bounds => ComputeWorldBounds(Transform.LocalToWorldMatrix);

    /// <summary>Bumped by any change of the shape's parameters.</summary>
    internal int ShapeVersion { get; private set; }

    internal PhysicsModule? Module { get; set; }

    /// <summary>Stable number for pair keys, given on first registration.</summary>
    internal int Id { get; set; }

    internal ColliderProxy? Proxy { get; set; }

    /// <summary>The object's transform, cached for the per-step scan (it never changes).</summary>
    internal Transform? CachedTransform { get; set; }

    /// <summary>The body whose compound this collider is part of (resolved at sync).</summary>
    internal Rigidbody? Owner { get; set; }

    internal int OwnerEpoch { get; set; } = -1;

    /// <summary>The own static body of a static, non-trigger collider.</summary>
    internal JRigidBody? StaticBody { get; set; }

    /// <summary>The simulation shapes built for this collider (static body or compound part).</summary>
    internal List<RigidBodyShape> Shapes { get; private set; } = new();

    internal int SyncedTransformVersion { get; set; } = -1;

    internal int SyncedShapeVersion { get; set; } = -1;

    internal Vector3 SyncedScale { get; set; }

    internal Vector3 SyncedRelativePosition { get; set; }

    internal Quaternion SyncedRelativeRotation { get; set; }

    internal bool WarnedUnsupported { get; set; }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => ClosestPointWorld(position);

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        hitInfo.TriangleIndex = -1;
        if (!(maxDistance > 0f) || !PhysicsMath.IsFinite(ray.Origin))
        {
            return false;
        }

        if (float.IsPositiveInfinity(maxDistance))
        {
            maxDistance = float.MaxValue;
        }

        if (!RaycastWorld(ray.Origin, ray.Direction, maxDistance, ref hitInfo))
        {
            return false;
        }

        hitInfo.Collider = this;
        return true;
    }

    protected internal override void OnEnable() => PhysicsModule.Install(GameObject.Engine).Register(this);

    protected internal override void OnDisable() => Module?.Unregister(this);

    protected internal override void OnCloned()
    {
        base.OnCloned();
        Module = null;
        Id = 0;
        Proxy = null;
        CachedTransform = null;
        Owner = null;
        OwnerEpoch = -1;
        StaticBody = null;
        Shapes = new List<RigidBodyShape>();
        SyncedTransformVersion = -1;
        SyncedShapeVersion = -1;
        WarnedUnsupported = false;
    }

    /// <summary>World-space box of the collider for the given local-to-world matrix.</summary>
    internal abstract Bounds ComputeWorldBounds(Matrix4x4 localToWorld);

    /// <summary>Ray against the shape in world space (unit direction); fills point, normal, distance (and the mesh fields).</summary>
    internal abstract bool RaycastWorld(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit);

    internal abstract Vector3 ClosestPointWorld(Vector3 position);

    /// <summary>
    /// The convex shape in the object's unscaled local frame (scale applied to its size and centre),
    /// or false for shapes that are not convex.
    /// </summary>
    internal abstract bool TryGetLocalVolume(Vector3 scale, out ConvexVolume volume);

    /// <summary>The convex shape in world space.</summary>
    internal bool TryGetWorldVolume(out ConvexVolume volume)
    {
        var t = Transform;
        if (!TryGetLocalVolume(t.LossyScale, out volume))
        {
            return false;
        }

        var rotation = t.Rotation;
        volume.Position = t.Position + Vector3.Transform(volume.Position, rotation);
        volume.Rotation = Quaternion.Normalize(rotation * volume.Rotation);
        return true;
    }

    protected void MarkShapeChanged() => ShapeVersion++;
}
