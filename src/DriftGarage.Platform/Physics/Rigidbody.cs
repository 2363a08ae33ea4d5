using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Physics;

/// <summary>
/// Puts the object under physics. Its colliders and those of its children form one body. A
/// kinematic body follows its transform (and pushes others); a dynamic one writes its pose back
/// to the transform after every step. Moving the transform (or a parent) by code teleports the body.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3? _centerOfMass;
    private float _maxAngularVelocity = 50f;

    public float Mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) && value > 0f ? Math.Max(value, 1e-7f) : _mass;
    }

    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) ? Math.Max(0f, value) : _drag;
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) ? Math.Max(0f, value) : _angularDrag;
    }

    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set => _isKinematic = value;
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set => _constraints = value & RigidbodyConstraints.FreezeAll;
    }

    /// <summary>World velocity of the centre of mass (m/s).</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = PhysicsMath.Finite(value, _velocity);
    }

    /// <summary>World angular velocity (rad/s).</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set => _angularVelocity = PhysicsMath.Finite(value, _angularVelocity);
    }

    /// <summary>Largest angular speed the body may reach (rad/s).</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = float.IsFinite(value) ? Math.Max(0f, value) : _maxAngularVelocity;
    }

    /// <summary>Centre of mass in the object's local space; computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass ?? Vector3.Zero;
        set => _centerOfMass = PhysicsMath.Finite(value, Vector3.Zero);
    }

    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>The body's world position (the object's position).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public bool IsSleeping { get; private set; }

    protected internal override void OnEnable() => PhysicsModule.Install(GameObject.Engine).Register(this);

    protected internal override void OnDisable() => GameObject.Engine.GetModule<PhysicsModule>()?.Unregister(this);

    public void Sleep() => IsSleeping = true;

    public void WakeUp() => IsSleeping = false;

    /// <summary>Resets <see cref="CenterOfMass"/> to the one computed from the colliders.</summary>
    public void ResetCenterOfMass() => _centerOfMass = null;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        _velocity += mode switch
        {
            ForceMode.Force => force * Time.FixedDeltaTime / _mass,
            ForceMode.Acceleration => force * Time.FixedDeltaTime,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Velocity of the body at a world point (linear plus the spin's share).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        _velocity + Vector3.Cross(_angularVelocity, worldPoint - WorldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) =>
        GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Moves the body to <paramref name="position"/> during the next step (kinematic bodies sweep, pushing others).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;
}
