using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using PhysicsWorld = DriftGarage.Platform.Physics.Physics;

namespace DriftGarage.Platform.Vehicle;

/// <summary>
/// One wheel of a car: a ray-cast spring and damper from the mount point (this object's position,
/// the wheel centre at full compression) and a tyre that turns slip into force. The car's
/// <see cref="VehicleController"/> feeds it torque and steering and steps it every physics step;
/// while the controller is disabled the wheel still carries the car and rolls freely.
/// Every step it also reports skids to the scene's skid-mark manager.
/// </summary>
public sealed class VehicleWheel : Behaviour
{
    /// <summary>Below this speed (m/s) slip is measured against it instead, so a car at rest does not jitter.</summary>
    private const float LowSpeedSlipFloor = 3f;

    private static readonly RaycastHit[] HitScratch = new RaycastHit[8];

    /// <summary>Tyre radius in metres.</summary>
    public float Radius = 0.34f;

    /// <summary>Mass of wheel, tyre and brake in kilograms; sets how fast the wheel spins up.</summary>
    public float Mass = 20f;

    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance = 0.2f;

    /// <summary>Spring rate in newtons per metre of compression.</summary>
    public float SuspensionSpring = 35000f;

    /// <summary>Damping in newtons per metre per second of compression speed.</summary>
    public float SuspensionDamper = 3500f;

    /// <summary>Camber in degrees; negative leans the top of the wheel towards the car.</summary>
    public float Camber;

    /// <summary>Slip above which the wheel leaves a skid mark (forward slip counts from twice this).</summary>
    public float StartSlip = 0.25f;

    public WheelFrictionCurve ForwardFriction = WheelFrictionCurve.DefaultForward;

    public WheelFrictionCurve SidewaysFriction = WheelFrictionCurve.DefaultSideways;

    /// <summary>
    /// Height above the contact point at which tyre forces act. Raising it towards the centre of
    /// mass takes the rolling moment out of hard cornering, which is what keeps cars on their wheels.
    /// </summary>
    public float ForceAppPointDistance = 0.25f;

    /// <summary>Layers the suspension ray stands on.</summary>
    public int GroundLayers = LayerMask.DefaultRaycastLayers;

    /// <summary>The visible wheel, placed, steered and spun every frame. Its axle is its local x axis.</summary>
    public Transform? WheelModel;

    private RaycastHit _hit;
    private Rigidbody? _body;
    private ISkidmarkSink? _skidmarks;
    private Vector3 _localMount;
    private float _side = 1f;
    private float _travel;
    private float _previousTravel;
    private float _steppedSteer;
    private float _previousSteer;
    private float _spinDegrees;
    private bool _sinkFailed;
    private Vector3 _pendingForce;
    private Vector3 _pendingPoint;
    private bool _hasPendingForce;

    /// <summary>The car this wheel belongs to (found in the parents when the wheel wakes).</summary>
    public VehicleController? Controller { get; internal set; }

    /// <summary>Steering angle in degrees about the car's up axis, positive to the right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Drive torque in N·m, positive pushes the car forward.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque in N·m (foot brake and handbrake together).</summary>
    public float BrakeTorque { get; set; }

    public bool IsGrounded { get; private set; }

    /// <summary>The last ground contact (valid while <see cref="IsGrounded"/>).</summary>
    public RaycastHit GroundHit => _hit;

    /// <summary>Slip ratio of the tyre: positive while spinning faster than the ground, −1 when locked.</summary>
    public float ForwardSlip { get; private set; }

    /// <summary>Slip angle of the tyre in radians, signed (positive: sliding to the right).</summary>
    public float SidewaysSlip { get; private set; }

    /// <summary>Suspension compression, 0 (fully extended) to 1 (fully compressed).</summary>
    public float Compression { get; private set; }

    /// <summary>Load on the tyre in newtons.</summary>
    public float SuspensionForce { get; private set; }

    /// <summary>Spin in radians per second, positive rolling forward.</summary>
    public float AngularVelocity { get; set; }

    public float Rpm => AngularVelocity * (60f / (2f * MathF.PI));

    /// <summary>The index the skid-mark manager returned for this wheel's last sample, −1 when the trail ended.</summary>
    public int LastSkidmark { get; private set; } = -1;

    /// <summary>The skid-mark manager found or created when the wheel was created.</summary>
    public ISkidmarkSink? Skidmarks => _skidmarks is EngineObject obj && obj == null ? null : _skidmarks;

    /// <summary>True for the wheels on the car's left side.</summary>
    public bool IsLeft => _side < 0f;

    internal float Inertia => MathF.Max(0.05f, 0.75f * Sane(Mass, 1f, 500f, 20f) * Radius * Radius);

    protected internal override void Awake()
    {
        Controller ??= GetComponentInParent<VehicleController>();
        FindSkidmarks();
    }

    protected internal override void Start()
    {
        _body = GetComponentInParent<Rigidbody>();
        var carRoot = Controller != null ? Controller.Transform : Transform.Parent ?? Transform;
        _localMount = carRoot.InverseTransformPoint(Transform.Position);
        _side = _localMount.X < 0f ? -1f : 1f;
        _travel = SuspensionDistance;
        _previousTravel = _travel;
    }

    protected internal override void FixedUpdate()
    {
        // The controller steps its wheels itself; without it the wheel still carries the car.
        if (Controller != null && Controller.IsActiveAndEnabled)
        {
            return;
        }

        MotorTorque = 0f;
        Step(Time.FixedDeltaTime, reportSkids: false, massShare: 0f);
        ApplyForce();
    }

    protected internal override void LateUpdate() => PlaceModel(Time.DeltaTime);

    /// <summary>
    /// One physics step: suspension ray, tyre forces on the body, wheel spin, and the skid sample.
    /// <paramref name="massShare"/> is the part of the car's mass this wheel carries (0: the body's mass ÷ 4).
    /// </summary>
    internal void Step(float dt, bool reportSkids, float massShare)
    {
        if (dt <= 0f)
        {
            return;
        }

        _previousTravel = _travel;
        _previousSteer = _steppedSteer;
        _steppedSteer = SteerAngle;
        _body ??= GetComponentInParent<Rigidbody>();
        var body = _body;
        var carTransform = body != null ? body.Transform : Transform;
        var up = carTransform.Up;
        var radius = Sane(Radius, 0.05f, 3f, 0.34f);
        var distance = Sane(SuspensionDistance, 0f, 3f, 0.2f);
        var inertia = Inertia;

        _hasPendingForce = false;
        IsGrounded = CastGround(Transform.Position, -up, distance + radius);
        if (!IsGrounded || body == null)
        {
            SpinFree(dt, inertia);
            _travel = distance;
            Compression = 0f;
            SuspensionForce = 0f;
            ForwardSlip = 0f;
            SidewaysSlip = 0f;
            EndSkidTrail(reportSkids);
            return;
        }

        // Suspension: how far the wheel is pushed up from full extension, and how fast.
        var contact = _hit.Point;
        var pointVelocity = body.GetPointVelocity(contact);
        var extension = Math.Clamp(_hit.Distance - radius, 0f, distance);
        var compression = distance - extension;
        var compressionSpeed = -Vector3.Dot(pointVelocity, up);
        var load = (Sane(SuspensionSpring, 0f, 1e7f, 35000f) * compression) + (Sane(SuspensionDamper, 0f, 1e6f, 3500f) * compressionSpeed);

        // Bottoming out: a stiff bump stop rather than the wheel sinking through the ground.
        var overrun = radius - _hit.Distance;
        if (overrun > 0f)
        {
            load += Sane(SuspensionSpring, 0f, 1e7f, 35000f) * 10f * overrun;
        }

        load = MathF.Max(0f, load);
        _travel = extension;
        Compression = distance > 0f ? compression / distance : 1f;
        SuspensionForce = load;

        // Contact frame: the steered wheel heading laid onto the ground.
        var normal = _hit.Normal;
        var heading = Vector3.Transform(carTransform.Forward, Quaternion.CreateFromAxisAngle(up, SteerAngle * Mathf.Deg2Rad));
        var forward = heading - (normal * Vector3.Dot(heading, normal));
        if (forward.LengthSquared() < 1e-8f)
        {
            forward = carTransform.Forward;
        }

        forward = Vector3.Normalize(forward);
        var sideways = Vector3.Cross(normal, forward);
        var vLong = Vector3.Dot(pointVelocity, forward);
        var vLat = Vector3.Dot(pointVelocity, sideways);
        var slipBase = MathF.Max(MathF.Abs(vLong), LowSpeedSlipFloor);
        var alpha = MathF.Atan2(vLat, slipBase);

        // Wheel spin, implicit in the tyre's stiffness so a stiff tyre cannot make it oscillate.
        var sigma0 = ((AngularVelocity * radius) - vLong) / slipBase;
        TyreForces(sigma0, alpha, load, out var fx0, out _);
        TyreForces(sigma0 + 0.01f, alpha, load, out var fx1, out _);
        var stiffness = MathF.Max(0f, (fx1 - fx0) / 0.01f) * radius / slipBase;
        var effectiveInertia = inertia + (dt * radius * stiffness);
        var free = AngularVelocity + (dt * (MotorTorque - (radius * fx0)) / effectiveInertia);
        var brakeStep = MathF.Max(0f, BrakeTorque) * dt / effectiveInertia;
        AngularVelocity = MathF.Abs(free) <= brakeStep ? 0f : free - (MathF.Sign(free) * brakeStep);
        if (!float.IsFinite(AngularVelocity))
        {
            AngularVelocity = vLong / radius;
        }

        var sigma = ((AngularVelocity * radius) - vLong) / slipBase;
        TyreForces(sigma, alpha, load, out var fx, out var fy);

        // Rolling resistance, and never more sideways force than stops the sideways motion this step.
        fx -= MathF.Sign(vLong) * MathF.Min(0.015f * load, MathF.Abs(vLong) * 50f);
        var share = massShare > 0f ? massShare : body.Mass * 0.25f;
        var lateralCap = MathF.Abs(vLat) * share / dt;
        fy = Math.Clamp(fy, -lateralCap, lateralCap);

        ForwardSlip = sigma;
        SidewaysSlip = alpha;

        _pendingForce = (forward * fx) + (sideways * fy) + (up * load);
        _pendingPoint = contact + (up * ForceAppPointDistance);
        _hasPendingForce = !body.IsKinematic;
        ReportSkid(reportSkids, body.Velocity, dt);
    }

    /// <summary>
    /// Hands the force worked out by the last <see cref="Step"/> to the body. The car steps all its
    /// wheels first and applies afterwards, so every wheel sees the body as it was at the start of
    /// the step whatever order they run in.
    /// </summary>
    internal void ApplyForce()
    {
        if (_hasPendingForce && _body != null)
        {
            _body.AddForceAtPosition(_pendingForce, _pendingPoint);
        }

        _hasPendingForce = false;
    }

    /// <summary>Keeps the visible wheel on the suspension, steered, cambered and spinning.</summary>
    internal void PlaceModel(float dt)
    {
        if (WheelModel == null || WheelModel.GameObject == null)
        {
            return;
        }

        // The car's transform is drawn between its last two steps; travel and steering follow it there.
        var carTransform = _body != null ? _body.Transform : Transform.Parent ?? Transform;
        var blend = _body is { IsKinematic: false, Interpolation: RigidbodyInterpolation.Interpolate } ? Time.FixedStepAlpha : 1f;
        var travel = _previousTravel + ((_travel - _previousTravel) * blend);
        var steer = SteerAngle == _steppedSteer ? _previousSteer + ((_steppedSteer - _previousSteer) * blend) : SteerAngle;
        _spinDegrees = (_spinDegrees + (AngularVelocity * Mathf.Rad2Deg * dt)) % 360f;
        var rotation = carTransform.Rotation
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * Mathf.Deg2Rad)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -_side * Camber * Mathf.Deg2Rad)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinDegrees * Mathf.Deg2Rad);
        WheelModel.SetPositionAndRotation(Transform.Position - (carTransform.Up * travel), rotation);
    }

    /// <summary>Forgets the spin and the skid trail (after a reset).</summary>
    internal void ResetState()
    {
        AngularVelocity = 0f;
        _previousTravel = _travel;
        ForwardSlip = 0f;
        SidewaysSlip = 0f;
        if (Skidmarks != null)
        {
            LastSkidmark = -1;
        }
    }

    private static float Sane(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;

    private void FindSkidmarks()
    {
        _skidmarks = GameObject.FindObjectOfType<ISkidmarkSink>();
        if (_skidmarks != null)
        {
            return;
        }

        var template = VehicleSettings.SkidmarksManager;
        if (template == null)
        {
            return;
        }

        var manager = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        _skidmarks = manager.GetComponentInChildren<ISkidmarkSink>(includeInactive: true);
        if (_skidmarks == null)
        {
            Log.Warning($"The skid-mark template '{template.Name}' has no skid-mark component; wheels leave no marks.");
        }
    }

    private bool CastGround(Vector3 origin, Vector3 direction, float maxDistance)
    {
        var count = PhysicsWorld.RaycastNonAlloc(origin, direction, HitScratch, maxDistance, GroundLayers, QueryTriggerInteraction.Ignore);
        var found = false;
        var nearest = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            ref var candidate = ref HitScratch[i];
            if (candidate.Distance >= nearest)
            {
                continue;
            }

            var hitBody = candidate.Collider?.AttachedRigidbody;
            if (hitBody != null && hitBody == _body)
            {
                continue; // the car's own body
            }

            nearest = candidate.Distance;
            _hit = candidate;
            found = true;
        }

        // Drop the collider references so the shared buffer does not keep destroyed objects alive.
        Array.Clear(HitScratch, 0, count);
        return found;
    }

    private void TyreForces(float sigma, float alpha, float load, out float fx, out float fy)
    {
        // Combined slip: both directions share one grip budget, so a spinning or locked wheel
        // loses its sideways hold. That is what lets the rear step out under power or handbrake.
        var forwardPeak = MathF.Max(ForwardFriction.ExtremumSlip, 1e-3f);
        var sidewaysPeak = MathF.Max(SidewaysFriction.ExtremumSlip, 1e-3f);
        var sn = sigma / forwardPeak;
        var an = alpha / sidewaysPeak;
        var rho = MathF.Sqrt((sn * sn) + (an * an));
        if (rho < 1e-6f || !float.IsFinite(rho))
        {
            fx = 0f;
            fy = 0f;
            return;
        }

        fx = load * ForwardFriction.Evaluate(rho * forwardPeak) * (sn / rho);
        fy = -load * SidewaysFriction.Evaluate(rho * sidewaysPeak) * (an / rho);
    }

    private void SpinFree(float dt, float inertia)
    {
        var free = AngularVelocity + (dt * MotorTorque / inertia);
        free *= 1f - MathF.Min(1f, 0.5f * dt);
        var brakeStep = MathF.Max(0f, BrakeTorque) * dt / inertia;
        AngularVelocity = MathF.Abs(free) <= brakeStep ? 0f : free - (MathF.Sign(free) * brakeStep);
    }

    private void ReportSkid(bool reportSkids, Vector3 bodyVelocity, float dt)
    {
        var sink = Skidmarks;
        if (!reportSkids || sink == null)
        {
            return;
        }

        var s = MathF.Abs(SidewaysSlip);
        var f = MathF.Abs(ForwardSlip);
        if ((s > StartSlip || f > 2f * StartSlip) && bodyVelocity.Length() > 1f)
        {
            var pos = _hit.Point + (2f * bodyVelocity * dt);
            try
            {
                LastSkidmark = sink.AddSkidMark(pos, _hit.Normal, (s * 0.5f) + (f * 0.5f), LastSkidmark);
            }
            catch (Exception ex)
            {
                LastSkidmark = -1;
                if (!_sinkFailed)
                {
                    _sinkFailed = true;
                    Log.Error($"The skid-mark manager failed on a sample from '{Name}': {ex.Message}");
                }
            }
        }
        else
        {
            LastSkidmark = -1;
        }
    }

    private void EndSkidTrail(bool reportSkids)
    {
        if (reportSkids && Skidmarks != null)
        {
            LastSkidmark = -1;
        }
    }
}
