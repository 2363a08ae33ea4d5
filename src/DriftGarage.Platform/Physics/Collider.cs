using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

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

    /// <summary>Friction coefficient against other colliders (the two values are averaged).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = float.IsFinite(value) ? Math.Max(0f, value) : 0.6f;
            MarkShapeChanged();
        }
    }

    /// <summary>Restitution 0–1 (0: no bounce); the larger of the two touching values applies.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            MarkShapeChanged();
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

            var body = GetComponentInParent<Rigidbody>();
            return body is { IsDestroyed: false } ? body : null;
        }
    }

    /// <summary>The collider's world-space box.</summary>
    public Bounds Bounds => ComputeWorldBounds(Transform.LocalToWorldMatrix);

    /// <summary>Bumped by any change of the shape's parameters.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => ClosestPointWorld(position);

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        hitInfo.TriangleIndex = -1;
        if (!(maxDistance > 0f))
        {
            return false;
        }

        if (!RaycastWorld(ray.Origin, ray.Direction, maxDistance, ref hitInfo))
        {
            return false;
        }

        hitInfo.Collider = this;
        return true;
    }

    protected internal override void OnEnable() => PhysicsModule.Install(GameObject.Engine).Register(this);

    protected internal override void OnDisable() => GameObject.Engine.GetModule<PhysicsModule>()?.Unregister(this);

    /// <summary>World-space box of the collider for the given local-to-world matrix.</summary>
    internal abstract Bounds ComputeWorldBounds(Matrix4x4 localToWorld);

    /// <summary>Ray against the shape in world space; fills point, normal, distance (and the mesh fields).</summary>
    internal abstract bool RaycastWorld(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit);

    internal abstract Vector3 ClosestPointWorld(Vector3 position);

    protected void MarkShapeChanged() => ShapeVersion++;
}
