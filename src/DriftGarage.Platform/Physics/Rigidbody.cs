using System.Numerics;
using DriftGarage.Platform.Engine;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace DriftGarage.Platform.Physics;

/// <summary>
/// Puts the object under physics. Its colliders and those of its children form one body. A
/// kinematic body follows its transform (and pushes others); a dynamic one writes its pose back
/// to the transform after every step (drawn between steps, see <see cref="Interpolation"/>). Moving
/// the transform (or a parent) by code teleports the body there, keeping its velocity.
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
    private Vector3? _userCenterOfMass;
    private float _maxAngularVelocity = 50f;
    private bool _sleepRequested;
    private RigidbodyInterpolation _interpolation = RigidbodyInterpolation.Interpolate;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"Rigidbody on '{Name}': mass {value} ignored (must be a positive number)");
                return;
            }

            if (value != _mass)
            {
                _mass = value;
                ShapesDirty = true;
            }
        }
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
        set
        {
            _useGravity = value;
            if (Body != null)
            {
                Body.AffectedByGravity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>A kinematic body is moved by its transform (or <see cref="MovePosition"/>), not by forces.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            Module?.ApplyMotionType(this);
        }
    }

    /// <summary>
    /// Interpolate (the default) draws a dynamic body between its last two steps, so it moves smoothly at any frame rate;
    /// Transform.Position then gives the drawn pose, while <see cref="Position"/>, <see cref="Rotation"/> and FixedUpdate see the physics pose.
    /// Kinematic bodies are not interpolated: they stand where code puts them.
    /// </summary>
    public RigidbodyInterpolation Interpolation
    {
        get => _interpolation;
        set
        {
            if (value is not (RigidbodyInterpolation.None or RigidbodyInterpolation.Interpolate))
            {
                Log.Warning($"Rigidbody on '{Name}': interpolation {(int)value} ignored (None or Interpolate)");
                return;
            }

            if (value == _interpolation)
            {
                return;
            }

            _interpolation = value;
            Module?.ShowPhysicsPose(this);
        }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidbodyConstraints.FreezeAll;
            if (Body != null)
            {
                Body.AllowedMotion = PhysicsModule.ToMotionAxes(_constraints);
            }
        }
    }

    /// <summary>World velocity of the centre of mass (m/s).</summary>
    public Vector3 Velocity
    {
        get
        {
            if (Body == null)
            {
                return _velocity;
            }

            return _isKinematic ? KinematicVelocity : (Vector3)Body.Velocity;
        }

        set
        {
            if (!PhysicsMath.IsFinite(value))
            {
                return;
            }

            _velocity = value;
            if (Body != null && !_isKinematic)
            {
                Body.Velocity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>World angular velocity (rad/s).</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (Body == null)
            {
                return _angularVelocity;
            }

            return _isKinematic ? KinematicAngularVelocity : (Vector3)Body.AngularVelocity;
        }

        set
        {
            if (!PhysicsMath.IsFinite(value))
            {
                return;
            }

            _angularVelocity = value;
            if (Body != null && !_isKinematic)
            {
                Body.AngularVelocity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Largest angular speed the body may reach (rad/s).</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = float.IsFinite(value) ? Math.Max(0f, value) : _maxAngularVelocity;
    }

    /// <summary>
    /// Centre of mass relative to the object's origin, in its rotated (unscaled) frame. Computed
    /// from the colliders' volumes until set; cars lower it for stability.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _userCenterOfMass ?? (ShapesDirty && Module != null ? Module.ComputeAutoCenterOfMass(this) : AutoCenterOfMass);
        set
        {
            if (!PhysicsMath.IsFinite(value))
            {
                return;
            }

            _userCenterOfMass = value;
            ShapesDirty = true;
        }
    }

    public Vector3 WorldCenterOfMass => Position + Vector3.Transform(CenterOfMass, Rotation);

    /// <summary>The body's world position (its object's origin); setting it teleports the body and the object.</summary>
    public Vector3 Position
    {
        get
        {
            if (ReadsPhysicsPose)
            {
                return (Vector3)Body!.Position - Vector3.Transform(AppliedCenterOfMass, (Quaternion)Body.Orientation);
            }

            return CarriedFromPhysicsPose ? Transform.Parent?.TransformPoint(PhysicsLocalPosition) ?? PhysicsLocalPosition : Transform.Position;
        }

        set
        {
            if (PhysicsMath.IsFinite(value))
            {
                // From the physics pose, so the rotation it keeps is not the drawn one.
                Module?.ShowPhysicsPose(this);
                Transform.Position = value;
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (ReadsPhysicsPose)
            {
                return (Quaternion)Body!.Orientation;
            }

            if (!CarriedFromPhysicsPose)
            {
                return Transform.Rotation;
            }

            var parent = Transform.Parent;
            return parent == null ? PhysicsLocalRotation : Quaternion.Normalize(parent.Rotation * PhysicsLocalRotation);
        }

        set
        {
            if (PhysicsMath.IsFinite(value) && value.LengthSquared() > 1e-12f)
            {
                Module?.ShowPhysicsPose(this);
                Transform.Rotation = Quaternion.Normalize(value);
            }
        }
    }

    public bool IsSleeping => Body != null ? !Body.IsActive && !_isKinematic : _sleepRequested;

    internal JRigidBody? Body { get; set; }

    internal PhysicsModule? Module { get; set; }

    /// <summary>The colliders making up this body (resolved at sync).</summary>
    internal List<Collider> Colliders { get; private set; } = new();

    internal bool ShapesDirty { get; set; } = true;

    internal Vector3 AutoCenterOfMass { get; set; }

    /// <summary>The centre of mass the current simulation shapes are placed around.</summary>
    internal Vector3 AppliedCenterOfMass { get; set; }

    internal bool HasUserCenterOfMass => _userCenterOfMass.HasValue;

    internal Vector3 UserCenterOfMass => _userCenterOfMass ?? Vector3.Zero;

    /// <summary>The transform version after the last write-back; any other value means code moved it.</summary>
    internal int WrittenVersion { get; set; } = -1;

    internal Vector3 PreStepVelocity { get; set; }

    /// <summary>The pose (object origin) at the start of the last step: where interpolation starts from.</summary>
    internal Vector3 PreviousPosition { get; set; }

    internal Quaternion PreviousRotation { get; set; } = Quaternion.Identity;

    /// <summary>The transform holds an interpolated pose, not the physics one.</summary>
    internal bool ShowsInterpolatedPose { get; set; }

    /// <summary>The physics pose in the parent's space when the interpolated pose was written; a moved parent carries this one.</summary>
    internal Vector3 PhysicsLocalPosition { get; set; }

    internal Quaternion PhysicsLocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>The local pose the interpolation wrote, to tell a moved parent from a move of this transform.</summary>
    internal Vector3 DrawnLocalPosition { get; set; }

    internal Quaternion DrawnLocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>Step index and alpha of the interpolated pose the transform holds.</summary>
    internal long DrawnStep { get; set; } = -1;

    internal float DrawnAlpha { get; set; }

    /// <summary>Scratch for the module's pose passes: the transform was untouched by code when the pass began.</summary>
    internal bool UnmovedBeforePass { get; set; }

    /// <summary>Whether the transform is untouched since the module last wrote it.</summary>
    internal bool TransformUnmoved => Transform.Version == WrittenVersion;

    /// <summary>The body's own pose is the simulation's (an interpolated transform still counts: only code moves do not).</summary>
    private bool ReadsPhysicsPose => Body != null && TransformUnmoved && (!ShapesDirty || ShowsInterpolatedPose);

    /// <summary>Only a parent moved the drawn transform: the body is headed for its physics pose, carried along.</summary>
    private bool CarriedFromPhysicsPose => ShowsInterpolatedPose && Module != null
        && Transform.LocalPosition == DrawnLocalPosition && Transform.LocalRotation == DrawnLocalRotation;

    internal Vector3 KinematicVelocity { get; set; }

    internal Vector3 KinematicAngularVelocity { get; set; }

    internal Vector3 KinematicTargetPosition { get; set; }

    internal Quaternion KinematicTargetRotation { get; set; } = Quaternion.Identity;

    internal Vector3? MoveTargetPosition { get; set; }

    internal Quaternion? MoveTargetRotation { get; set; }

    /// <summary>Impulse (N·s) and direct velocity change waiting for the next step, world space.</summary>
    internal Vector3 PendingImpulse { get; set; }

    internal Vector3 PendingVelocityChange { get; set; }

    internal Vector3 PendingAngularImpulse { get; set; }

    internal Vector3 PendingAngularVelocityChange { get; set; }

    internal Vector3 InitialVelocity => _velocity;

    internal Vector3 InitialAngularVelocity => _angularVelocity;

    internal bool SleepRequested => _sleepRequested;

    public void Sleep()
    {
        _sleepRequested = true;
        if (Body != null && !_isKinematic)
        {
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            Body.SetActivationState(false);
        }
    }

    public void WakeUp()
    {
        _sleepRequested = false;
        Body?.SetActivationState(true);
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _userCenterOfMass = null;
        ShapesDirty = true;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force) || _isKinematic)
        {
            return;
        }

        var dt = Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force:
                PendingImpulse += force * dt;
                break;
            case ForceMode.Impulse:
                PendingImpulse += force;
                break;
            case ForceMode.Acceleration:
                PendingVelocityChange += force * dt;
                break;
            default:
                PendingVelocityChange += force;
                break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a torque (world axes, N·m for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(torque) || _isKinematic)
        {
            return;
        }

        var dt = Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force:
                PendingAngularImpulse += torque * dt;
                break;
            case ForceMode.Impulse:
                PendingAngularImpulse += torque;
                break;
            case ForceMode.Acceleration:
                PendingAngularVelocityChange += torque * dt;
                break;
            default:
                PendingAngularVelocityChange += torque;
                break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force) || !PhysicsMath.IsFinite(position))
        {
            return;
        }

        AddForce(force, mode);
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange)
        {
            // Mass-independent modes still spread over the body's inertia: convert through the mass.
            AddTorque(torque * _mass, mode == ForceMode.Acceleration ? ForceMode.Force : ForceMode.Impulse);
        }
        else
        {
            AddTorque(torque, mode);
        }
    }

    /// <summary>Velocity of the body at a world point (linear plus the spin's share).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) =>
        GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Moves the body to <paramref name="position"/> in the next step; a kinematic body sweeps there, pushing others.</summary>
    public void MovePosition(Vector3 position)
    {
        if (PhysicsMath.IsFinite(position))
        {
            MoveTargetPosition = position;
        }
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (PhysicsMath.IsFinite(rotation) && rotation.LengthSquared() > 1e-12f)
        {
            MoveTargetRotation = Quaternion.Normalize(rotation);
        }
    }

    protected internal override void OnEnable() => PhysicsModule.Install(GameObject.Engine).Register(this);

    protected internal override void OnDisable() => Module?.Unregister(this);

    protected internal override void OnCloned()
    {
        base.OnCloned();
        if (Body != null)
        {
            // The copy starts from the original's current motion.
            _velocity = Velocity;
            _angularVelocity = AngularVelocity;
        }

        Body = null;
        Module = null;
        Colliders = new List<Collider>();
        ShapesDirty = true;
        WrittenVersion = -1;
        ShowsInterpolatedPose = false;
        DrawnStep = -1;
        MoveTargetPosition = null;
        MoveTargetRotation = null;
        PendingImpulse = PendingVelocityChange = PendingAngularImpulse = PendingAngularVelocityChange = Vector3.Zero;
    }

    internal void ClearPending()
    {
        PendingImpulse = PendingVelocityChange = PendingAngularImpulse = PendingAngularVelocityChange = Vector3.Zero;
    }

    internal void ClearSleepRequest() => _sleepRequested = false;
}
