using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Physics;
using PhysicsWorld = DriftGarage.Platform.Physics.Physics;
using PlayerInput = DriftGarage.Platform.Input.Input;

namespace DriftGarage.Platform.Vehicle;

/// <summary>
/// A drivable car: engine, automatic gearbox, brakes, handbrake and steering over four
/// <see cref="VehicleWheel"/>s, driven by the player (keyboard, gamepad, on-screen pedals) while
/// <see cref="CanControl"/> is set, or by code while <see cref="AiDriven"/> is set.
/// The tuning fields are what the per-car customization stores.
/// </summary>
public sealed class VehicleController : Behaviour
{
    /// <summary>Hysteresis between the up-shift point and the down-shift point, as a share of a gear's band.</summary>
    private const float DownshiftGap = 0.3f;

    /// <summary>Speed in km/h over which the launch traction limit fades out above <see cref="LaunchTractionSpeed"/>.</summary>
    private const float LaunchTractionFade = 10f;

    /// <summary>Share of the tyre's peak force the launch traction limit lets through.</summary>
    private const float LaunchGripMargin = 0.9f;

    /// <summary>Top speed in km/h; the engine stops pushing as the car reaches it.</summary>
    public float MaximumSpeed = 200f;

    /// <summary>Drive torque at the driven wheels in first gear at peak, in N·m.</summary>
    public float EngineTorque = 2600f;

    /// <summary>Foot-brake torque of all four wheels together, in N·m (60 % front, 40 % rear).</summary>
    public float BrakeTorque = 3500f;

    /// <summary>Handbrake torque on each rear wheel, in N·m; enough to lock them.</summary>
    public float HandbrakeTorque = 5000f;

    public DrivetrainMode Drivetrain = DrivetrainMode.RWD;

    /// <summary>
    /// Share of the drive torque the front axle gets with <see cref="DrivetrainMode.AWD"/> (0–1).
    /// Below a half the car is rear-biased: the tail can still be kept out on the throttle.
    /// </summary>
    public float AwdFrontShare = 0.4f;

    public int GearCount = 5;

    /// <summary>Share of the current gear's speed band (0.5–0.98) at which the gearbox shifts up.</summary>
    public float GearShiftingThreshold = 0.85f;

    /// <summary>Share of the first gear's band below which the clutch slips, letting the engine rev for a launch.</summary>
    public float ClutchingThreshold = 0.35f;

    public float IdleRpm = 900f;

    public float MaxRpm = 7200f;

    /// <summary>Seconds the drive is interrupted by an up-shift.</summary>
    public float ShiftTime = 0.2f;

    /// <summary>Top speed in reverse, in km/h.</summary>
    public float ReverseSpeed = 35f;

    /// <summary>Steering lock in degrees at low speed.</summary>
    public float SteerAngle = 36f;

    /// <summary>Steering lock in degrees at <see cref="HighSpeedSteerAngleAtSpeed"/> and above (with <see cref="SteeringSensitivity"/>).</summary>
    public float HighSpeedSteerAngle = 14f;

    public float HighSpeedSteerAngleAtSpeed = 130f;

    /// <summary>How fast the front wheels turn, in degrees per second.</summary>
    public float SteeringRate = 240f;

    /// <summary>
    /// Below this speed in km/h each driven wheel gets no more torque than its tyre puts down going
    /// straight, so flooring it from rest launches the car instead of lighting up the tyres (fading
    /// out over the next 10 km/h; a car with more torque than grip in its low gears sets it higher).
    /// A tyre already sliding sideways carries less than that, so after a handbrake flick the
    /// throttle still spins the rear round. 0 turns it off.
    /// </summary>
    public float LaunchTractionSpeed = 25f;

    /// <summary>
    /// Share of the undriven rear tyres' sideways grip (0–0.9) that full throttle takes away while they
    /// slide, as wheelspin does by itself on a rear-driven car. It lets a front-driven car be held
    /// sideways on the throttle and still straighten when the driver lets go. Driven rear wheels are left alone.
    /// </summary>
    public float PowerSlide;

    /// <summary>Anti-roll bar stiffness in newtons per unit of travel difference across an axle.</summary>
    public float AntiRoll = 9000f;

    /// <summary>Air resistance in newtons per (m/s)².</summary>
    public float AirDrag = 0.35f;

    /// <summary>Downforce in newtons per (m/s)².</summary>
    public float Downforce = 1.2f;

    /// <summary>
    /// How strongly a slide is kept from turning into a spin (0–1): the part of the yaw that swings
    /// the tail further out is damped once the car is well sideways, so a held drift stays held.
    /// </summary>
    public float DriftStability = 0.6f;

    /// <summary>Centre of mass in the car's local space; when unset it sits at axle height between the wheels.</summary>
    public Vector3? CenterOfMass;

    /// <summary>Engine-sound volume at idle and at full load (0–1).</summary>
    public float MinEngineSoundVolume = 0.05f;

    public float MaxEngineSoundVolume = 0.4f;

    /// <summary>Set for the player's car: the player's input drives it.</summary>
    public bool CanControl = true;

    /// <summary>Set for a car driven by code through <see cref="SetAiInput"/>.</summary>
    public bool AiDriven;

    public VehicleWheel? FrontLeftWheel;
    public VehicleWheel? FrontRightWheel;
    public VehicleWheel? RearLeftWheel;
    public VehicleWheel? RearRightWheel;

    public Color HeadlightsColor = Color.White;
    public Color WheelsSmokeColor = Color.White;

    /// <summary>Helps the player catch a slide by steering into it.</summary>
    public bool CounterSteering = true;

    /// <summary>Anti-lock brakes: a foot-braked wheel that locks gets less brake.</summary>
    public bool Abs;

    /// <summary>Stability control: damps a spin once the car slides far.</summary>
    public bool Esp;

    /// <summary>Traction control: a driven wheel that spins gets less torque.</summary>
    public bool Tcs;

    /// <summary>Steering helper: pulls the direction of travel towards the car's heading.</summary>
    public bool SteeringHelper;

    /// <summary>Nitrous fitted: Left Shift gives extra torque while the bottle lasts.</summary>
    public bool Nos;

    /// <summary>Turbo fitted: more torque in the upper half of the rev range.</summary>
    public bool Turbo;

    /// <summary>Flames from the exhaust on shifts (cosmetic).</summary>
    public bool ExhaustFlame;

    /// <summary>Speed-sensitive steering: less lock as speed rises.</summary>
    public bool SteeringSensitivity = true;

    /// <summary>Cuts the engine at the red line.</summary>
    public bool RevLimiter = true;

    /// <summary>Lets the clutch slip at a launch.</summary>
    public bool ClutchMargin = true;

    private VehicleWheel[] _wheels = [];
    private Rigidbody? _body;
    private int _gear = 1;
    private int _targetGear = 1;
    private float _shiftTimer;
    private float _steer;
    private float _nosLeft = 3f;
    private float _screenThrottle;
    private float _screenBrake;
    private float _screenSteer;
    private bool _screenHandbrake;
    private int _screenFrame = int.MinValue;
    private float _aiThrottle;
    private float _aiBrake;
    private float _aiSteer;
    private bool _aiHandbrake;
    private bool _resetButtonHeld;
    private float _wheelBandFraction;

    /// <summary>Body speed in km/h (world units per second × 3.6).</summary>
    public float Speed => _body != null ? _body.Velocity.Length() * 3.6f : 0f;

    /// <summary>Forward gear 1…<see cref="GearCount"/>, or −1 in reverse.</summary>
    public int CurrentGear => IsReversing ? -1 : _gear;

    public bool IsReversing { get; private set; }

    public bool IsShifting => _shiftTimer > 0f;

    /// <summary>Engine speed in revolutions per minute.</summary>
    public float Rpm { get; private set; }

    /// <summary>Engine load 0–1 as the throttle asks it (for the engine sound).</summary>
    public float EngineLoad { get; private set; }

    public float ThrottleInput { get; private set; }

    public float BrakeInput { get; private set; }

    /// <summary>Steering input −1 (left) to 1 (right).</summary>
    public float SteerInput { get; private set; }

    public bool HandbrakeInput { get; private set; }

    public bool NosActive { get; private set; }

    /// <summary>The current front-wheel steering angle in degrees.</summary>
    public float CurrentSteerAngle => _steer;

    /// <summary>Seconds of nitrous left (refills slowly while unused).</summary>
    public float NosRemaining => _nosLeft;

    public Rigidbody? Body => _body;

    public IReadOnlyList<VehicleWheel> Wheels => _wheels;

    /// <summary>Number of wheels touching the ground after the last step.</summary>
    public int GroundedWheels { get; private set; }

    /// <summary>Feeds the on-screen pedals and steering; they count for this frame and the next.</summary>
    public void SetScreenInput(float throttle, float brake, float steer, bool handbrake)
    {
        _screenThrottle = Clamp01(throttle);
        _screenBrake = Clamp01(brake);
        _screenSteer = ClampUnit(steer);
        _screenHandbrake = handbrake;
        _screenFrame = Time.FrameCount;
    }

    /// <summary>Input for a car with <see cref="AiDriven"/> set.</summary>
    public void SetAiInput(float throttle, float brake, float steer, bool handbrake)
    {
        _aiThrottle = Clamp01(throttle);
        _aiBrake = Clamp01(brake);
        _aiSteer = ClampUnit(steer);
        _aiHandbrake = handbrake;
    }

    /// <summary>Puts the car back on its wheels where it is, facing its current heading, at rest.</summary>
    public void ResetCar()
    {
        if (_body != null && (_body.Constraints & (RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ)) != 0)
        {
            return; // held in place (the garage's turntable): nothing to get unstuck from
        }

        var heading = Transform.Forward;
        heading.Y = 0f;
        if (heading.LengthSquared() < 1e-4f)
        {
            heading = Transform.Up;
            heading.Y = 0f;
        }

        var rotation = heading.LengthSquared() < 1e-4f ? Quaternion.Identity : Rotation.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
        var position = Transform.Position;
        var target = position + Vector3.UnitY;
        if (FindGroundBelow(position + (Vector3.UnitY * 3f), out var groundY))
        {
            target.Y = groundY + RestHeight() + 0.25f;
        }

        Transform.SetPositionAndRotation(target, rotation);
        if (_body != null)
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }

        foreach (var wheel in _wheels)
        {
            wheel.ResetState();
        }

        _steer = 0f;
        IsReversing = false;
        _gear = 1;
        _targetGear = 1;
        _shiftTimer = 0f;
        PhysicsWorld.SyncTransforms();
    }

    protected internal override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        CollectWheels();
    }

    protected internal override void Start()
    {
        _body ??= GetComponent<Rigidbody>();
        if (_body != null)
        {
            _body.CenterOfMass = CenterOfMass ?? DefaultCenterOfMass();
        }

        Rpm = IdleRpm;
    }

    protected internal override void Update()
    {
        if (AiDriven)
        {
            ThrottleInput = _aiThrottle;
            BrakeInput = _aiBrake;
            SteerInput = _aiSteer;
            HandbrakeInput = _aiHandbrake;
            NosActive = false;
            return;
        }

        if (!CanControl)
        {
            ThrottleInput = 0f;
            BrakeInput = 0f;
            SteerInput = 0f;
            HandbrakeInput = false;
            NosActive = false;
            return;
        }

        var backend = GameEngine.Current.InputBackend;
        var vertical = PlayerInput.GetAxis(InputAxes.Vertical);
        var throttle = MathF.Max(MathF.Max(vertical, 0f), MathF.Max(0f, backend.GetGamepadAxis(GamepadAxis.RightTrigger)));
        var brake = MathF.Max(MathF.Max(-vertical, 0f), MathF.Max(0f, backend.GetGamepadAxis(GamepadAxis.LeftTrigger)));
        var steer = PlayerInput.GetAxis(InputAxes.Horizontal);
        var handbrake = PlayerInput.GetKey(KeyCode.Space)
                        || PlayerInput.GetGamepadButton(GamepadButton.East)
                        || PlayerInput.GetGamepadButton(GamepadButton.RightShoulder);
        if (_screenFrame >= Time.FrameCount - 1)
        {
            throttle = MathF.Max(throttle, _screenThrottle);
            brake = MathF.Max(brake, _screenBrake);
            steer = MathF.Abs(_screenSteer) > MathF.Abs(steer) ? _screenSteer : steer;
            handbrake |= _screenHandbrake;
        }

        ThrottleInput = Clamp01(throttle);
        BrakeInput = Clamp01(brake);
        SteerInput = ClampUnit(steer);
        HandbrakeInput = handbrake;
        NosActive = Nos && _nosLeft > 0f && ThrottleInput > 0f
                    && (PlayerInput.GetKey(KeyCode.LeftShift) || PlayerInput.GetGamepadButton(GamepadButton.West));

        var resetButton = PlayerInput.GetGamepadButton(GamepadButton.North);
        if (PlayerInput.GetKeyDown(KeyCode.R) || (resetButton && !_resetButtonHeld))
        {
            ResetCar();
        }

        _resetButtonHeld = resetButton;
    }

    protected internal override void FixedUpdate()
    {
        var body = _body;
        if (body == null || _wheels.Length == 0)
        {
            return;
        }

        var dt = Time.FixedDeltaTime;
        var up = Transform.Up;
        var forward = Transform.Forward;
        var velocity = body.Velocity;
        var forwardSpeed = Vector3.Dot(velocity, forward);
        var speedKmh = velocity.Length() * 3.6f;

        ChooseDirection(forwardSpeed);
        var drive = IsReversing ? BrakeInput : ThrottleInput;
        var footBrake = IsReversing ? ThrottleInput : BrakeInput;
        if (!IsReversing && ThrottleInput <= 0f && BrakeInput > 0f && forwardSpeed < 0.5f)
        {
            footBrake = 0f; // about to engage reverse
        }

        UpdateGearbox(dt, drive, forwardSpeed);
        var torque = DriveTorque(drive, speedKmh, dt);
        Steer(dt, speedKmh, velocity, forward);
        ApplyWheelInputs(torque, footBrake, drive, LaunchTraction(speedKmh));

        var massShare = body.Mass / _wheels.Length;
        var grounded = 0;
        foreach (var wheel in _wheels)
        {
            wheel.Step(dt, reportSkids: true, massShare);
            if (wheel.IsGrounded)
            {
                grounded++;
            }
        }

        foreach (var wheel in _wheels)
        {
            wheel.ApplyForce();
        }

        GroundedWheels = grounded;
        if (body.IsKinematic)
        {
            return;
        }

        body.AddForce(-velocity * (Sane(AirDrag, 0f, 100f, 0f) * velocity.Length()));

        AntiRollBar(body, FrontLeftWheel, FrontRightWheel, up);
        AntiRollBar(body, RearLeftWheel, RearRightWheel, up);
        PowerSlideRear(body, RearLeftWheel, forward);
        PowerSlideRear(body, RearRightWheel, forward);
        if (grounded > 0)
        {
            body.AddForce(-up * (Sane(Downforce, 0f, 100f, 0f) * velocity.LengthSquared()));
            Assists(body, velocity, forward, up, speedKmh, dt);
        }
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private static float ClampUnit(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    private static float Sane(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;

    private static void AntiRollBar(Rigidbody body, VehicleWheel? left, VehicleWheel? right, Vector3 up)
    {
        if (left == null || right == null || left.Controller == null)
        {
            return;
        }

        var stiffness = Sane(left.Controller.AntiRoll, 0f, 1e6f, 0f);
        var travelLeft = left.IsGrounded ? 1f - left.Compression : 1f;
        var travelRight = right.IsGrounded ? 1f - right.Compression : 1f;
        var force = (travelLeft - travelRight) * stiffness;
        if (left.IsGrounded)
        {
            body.AddForceAtPosition(up * -force, left.Transform.Position);
        }

        if (right.IsGrounded)
        {
            body.AddForceAtPosition(up * force, right.Transform.Position);
        }
    }

    private void PowerSlideRear(Rigidbody body, VehicleWheel? wheel, Vector3 forward)
    {
        var share = Sane(PowerSlide, 0f, 0.9f, 0f) * ThrottleInput;
        if (share <= 0f || IsReversing || wheel == null || !wheel.IsGrounded || IsDriven(wheel))
        {
            return; // a driven rear loosens by its own wheelspin
        }

        // Only a tyre past the peak of its curve: on grip the car drives as it always does.
        var slip = wheel.SidewaysSlip;
        var curve = wheel.SidewaysFriction;
        if (MathF.Abs(slip) <= curve.ExtremumSlip)
        {
            return;
        }

        var normal = wheel.GroundHit.Normal;
        var ahead = forward - (normal * Vector3.Dot(forward, normal));
        if (ahead.LengthSquared() < 1e-6f)
        {
            return;
        }

        // Along the slide, undoing that share of what the tyre holds against it.
        var sideways = Vector3.Cross(normal, Vector3.Normalize(ahead));
        var force = share * wheel.SuspensionForce * curve.Evaluate(slip);
        body.AddForceAtPosition(sideways * MathF.CopySign(force, slip), wheel.GroundHit.Point + (normal * wheel.ForceAppPointDistance));
    }

    private bool IsDriven(VehicleWheel wheel)
    {
        var front = wheel == FrontLeftWheel || wheel == FrontRightWheel;
        return Drivetrain switch
        {
            DrivetrainMode.FWD => front,
            DrivetrainMode.RWD => !front,
            _ => true,
        };
    }

    private bool IsFront(VehicleWheel wheel) => wheel == FrontLeftWheel || wheel == FrontRightWheel;

    private void ChooseDirection(float forwardSpeed)
    {
        if (IsReversing)
        {
            // Throttle while rolling back brakes first, then drives forward again.
            if (ThrottleInput > 0f && forwardSpeed > -1f)
            {
                IsReversing = false;
            }
        }
        else if (BrakeInput > 0f && ThrottleInput <= 0f && forwardSpeed < 0.5f)
        {
            IsReversing = true;
        }
    }

    private float GearTopSpeed(int gear)
    {
        var count = Math.Clamp(GearCount, 1, 10);
        var top = Sane(MaximumSpeed, 5f, 1000f, 200f) / 3.6f;
        return top * Math.Clamp(gear, 1, count) / count;
    }

    private float DrivenWheelSpeed()
    {
        var sum = 0f;
        var n = 0;
        foreach (var wheel in _wheels)
        {
            if (IsDriven(wheel))
            {
                sum += wheel.AngularVelocity * wheel.Radius;
                n++;
            }
        }

        return n > 0 ? sum / n : 0f;
    }

    private bool AnyDrivenWheelGrounded()
    {
        foreach (var wheel in _wheels)
        {
            if (IsDriven(wheel) && wheel.IsGrounded)
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateGearbox(float dt, float drive, float roadSpeed)
    {
        // Gears follow the car's speed, the engine follows the wheels: a spinning or locked
        // wheel changes the revs, not the gear (a handbrake turn must not drop it into first).
        var count = Math.Clamp(GearCount, 1, 10);
        var threshold = Sane(GearShiftingThreshold, 0.5f, 0.98f, 0.85f);
        var wheelSpeed = DrivenWheelSpeed();
        roadSpeed = MathF.Max(roadSpeed, 0f);
        _gear = Math.Clamp(_gear, 1, count);

        if (_shiftTimer > 0f)
        {
            _shiftTimer -= dt;
            if (_shiftTimer <= 0f)
            {
                _shiftTimer = 0f;
                _gear = Math.Clamp(_targetGear, 1, count);
            }
        }
        else if (IsReversing)
        {
            _gear = 1;
        }
        else if (_gear < count && roadSpeed >= GearTopSpeed(_gear) * threshold && drive > 0.05f)
        {
            _targetGear = _gear + 1;
            _shiftTimer = Sane(ShiftTime, 0f, 2f, 0.2f);
            if (_shiftTimer <= 0f)
            {
                _gear = _targetGear;
            }
        }
        else if (_gear > 1 && roadSpeed < GearTopSpeed(_gear - 1) * (threshold - DownshiftGap))
        {
            // Down-shifts are instant: the driver wants the torque now.
            _gear--;
            _targetGear = _gear;
        }

        // Engine speed follows the driven wheels through the gear, with the clutch slipping at a launch.
        var idle = Sane(IdleRpm, 100f, 20000f, 900f);
        var red = MathF.Max(idle + 100f, Sane(MaxRpm, 200f, 30000f, 7200f));
        var band = IsReversing ? Sane(ReverseSpeed, 1f, 300f, 35f) / 3.6f : GearTopSpeed(IsShifting ? _targetGear : _gear);
        var fraction = MathF.Abs(wheelSpeed) / band;
        _wheelBandFraction = fraction;
        float target;
        if (!AnyDrivenWheelGrounded())
        {
            target = idle + ((red - idle) * drive);
        }
        else
        {
            target = idle + ((red - idle) * fraction);
            var clutch = Sane(ClutchingThreshold, 0f, 1f, 0.35f);
            if (ClutchMargin && (IsReversing || _gear == 1) && fraction < clutch)
            {
                target = MathF.Max(target, idle + ((red - idle) * clutch * drive));
            }
        }

        Rpm += (MathF.Min(target, red * 1.02f) - Rpm) * (1f - MathF.Exp(-dt * 12f));
        if (!float.IsFinite(Rpm))
        {
            Rpm = idle;
        }
    }

    private float DriveTorque(float drive, float speedKmh, float dt)
    {
        if (NosActive)
        {
            _nosLeft = MathF.Max(0f, _nosLeft - dt);
        }
        else
        {
            _nosLeft = MathF.Min(3f, _nosLeft + (dt * 0.1f));
        }

        EngineLoad = drive;
        if (drive <= 0f || IsShifting)
        {
            return 0f;
        }

        var idle = Sane(IdleRpm, 100f, 20000f, 900f);
        var red = MathF.Max(idle + 100f, Sane(MaxRpm, 200f, 30000f, 7200f));
        var x = (Rpm - idle) / (red - idle);
        float curve;
        if (_wheelBandFraction < 1f)
        {
            curve = 0.75f + (0.25f * MathF.Sin(MathF.PI * Math.Clamp(x, 0f, 1f)));
        }
        else
        {
            curve = RevLimiter ? 0f : 0.5f;
        }

        var gearFactor = IsReversing ? 0.8f : MathF.Pow(1f / _gear, 0.55f);
        var limit = IsReversing ? Sane(ReverseSpeed, 1f, 300f, 35f) : Sane(MaximumSpeed, 5f, 1000f, 200f);
        var limiter = Math.Clamp((limit - speedKmh) / 6f, 0f, 1f);
        var turbo = Turbo ? 1f + (0.15f * Math.Clamp((x - 0.4f) / 0.3f, 0f, 1f)) : 1f;
        var nos = NosActive ? 1.5f : 1f;
        var torque = Sane(EngineTorque, 0f, 1e6f, 2000f) * curve * gearFactor * drive * limiter * turbo * nos;
        return IsReversing ? -torque : torque;
    }

    private void Steer(float dt, float speedKmh, Vector3 velocity, Vector3 forward)
    {
        var lockAngle = Sane(SteerAngle, 0f, 80f, 36f);
        if (SteeringSensitivity)
        {
            var t = Math.Clamp(speedKmh / Sane(HighSpeedSteerAngleAtSpeed, 1f, 1000f, 130f), 0f, 1f);
            lockAngle += (Sane(HighSpeedSteerAngle, 0f, 80f, 14f) - lockAngle) * t;
        }

        var target = SteerInput * lockAngle;
        if (CounterSteering && velocity.LengthSquared() > 9f)
        {
            // Steer into the slide: the angle between heading and travel, as seen from the car.
            var right = Transform.Right;
            var slip = MathF.Atan2(Vector3.Dot(velocity, right), MathF.Abs(Vector3.Dot(velocity, forward))) * Mathf.Rad2Deg;
            if (MathF.Abs(slip) > 4f)
            {
                target += slip * 0.4f;
            }
        }

        var full = Sane(SteerAngle, 0f, 80f, 36f);
        target = Math.Clamp(target, -full, full);
        _steer = Mathf.MoveTowards(_steer, target, Sane(SteeringRate, 1f, 10000f, 240f) * dt);
    }

    /// <summary>How firmly the launch traction limit holds at this speed: 1 in full, 0 not at all.</summary>
    private float LaunchTraction(float speedKmh)
    {
        var below = Sane(LaunchTractionSpeed, 0f, 1000f, 0f);
        return below > 0f ? Math.Clamp((below + LaunchTractionFade - speedKmh) / LaunchTractionFade, 0f, 1f) : 0f;
    }

    private void ApplyWheelInputs(float torque, float footBrake, float drive, float launchTraction)
    {
        var driven = 0;
        foreach (var wheel in _wheels)
        {
            if (IsDriven(wheel))
            {
                driven++;
            }
        }

        var frontShare = Sane(AwdFrontShare, 0f, 1f, 0.4f);
        var brake = Sane(BrakeTorque, 0f, 1e6f, 3500f) * footBrake;
        var engineBrake = drive <= 0f && !IsReversing ? Sane(EngineTorque, 0f, 1e6f, 2000f) * 0.03f : 0f;
        foreach (var wheel in _wheels)
        {
            var front = IsFront(wheel);
            wheel.SteerAngle = front ? _steer : 0f;

            var share = 0f;
            if (IsDriven(wheel) && driven > 0)
            {
                share = Drivetrain == DrivetrainMode.AWD ? (front ? frontShare : 1f - frontShare) * 2f / driven : 1f / driven;
            }

            var motor = torque * share;
            if (launchTraction > 0f && motor != 0f)
            {
                // What the tyre carries at the peak of its curve, less a margin that keeps it on the gripping side.
                var grip = wheel.IsGrounded ? wheel.ForwardFriction.Evaluate(wheel.ForwardFriction.ExtremumSlip) * wheel.SuspensionForce * wheel.Radius * LaunchGripMargin : 0f;
                var limit = MathF.Min(MathF.Abs(motor), grip);
                var held = MathF.Abs(motor) + ((limit - MathF.Abs(motor)) * launchTraction);
                motor = MathF.CopySign(held, motor);
            }

            if (Tcs && motor > 0f && wheel.ForwardSlip > 0.2f)
            {
                motor *= Math.Clamp(1f - ((wheel.ForwardSlip - 0.2f) * 3f), 0.2f, 1f);
            }

            wheel.MotorTorque = motor;

            var wheelBrake = brake * (front ? 0.3f : 0.2f);
            if (Abs && wheelBrake > 0f && wheel.ForwardSlip < -0.15f)
            {
                wheelBrake *= 0.3f;
            }

            if (share > 0f)
            {
                wheelBrake += engineBrake * share;
            }

            if (HandbrakeInput && !front)
            {
                wheelBrake += Sane(HandbrakeTorque, 0f, 1e6f, 5000f);
            }

            wheel.BrakeTorque = wheelBrake;
        }
    }

    private void Assists(Rigidbody body, Vector3 velocity, Vector3 forward, Vector3 up, float speedKmh, float dt)
    {
        var flat = velocity - (up * Vector3.Dot(velocity, up));
        if (flat.LengthSquared() < 4f)
        {
            return;
        }

        // Slip angle of the whole car: positive when it travels to the right of where it points.
        var slip = VectorMath.SignedAngle(forward, flat, up);
        var yawRate = Vector3.Dot(body.AngularVelocity, up);
        var stability = Sane(DriftStability, 0f, 1f, 0f);
        if (stability > 0f && MathF.Abs(slip) > 15f && slip * yawRate < 0f)
        {
            // Sliding to the right while turning left (or the reverse) swings the tail further out.
            var share = Math.Clamp((MathF.Abs(slip) - 15f) / 30f, 0f, 1f);
            body.AddTorque(-up * (yawRate * stability * share * 6f), ForceMode.Acceleration);
        }

        if (Vector3.Dot(flat, forward) <= 0f)
        {
            return;
        }

        if (SteeringHelper && speedKmh > 5f)
        {
            // Turn the direction of travel a little towards the heading every step.
            var turn = Quaternion.CreateFromAxisAngle(up, -slip * Mathf.Deg2Rad * MathF.Min(1f, 2.5f * dt));
            body.Velocity = Vector3.Transform(flat, turn) + (up * Vector3.Dot(velocity, up));
        }

        if (Esp && speedKmh > 20f && MathF.Abs(slip) > 12f)
        {
            body.AddTorque(-up * (yawRate * 3f), ForceMode.Acceleration);
        }
    }

    private void CollectWheels()
    {
        var found = GetComponentsInChildren<VehicleWheel>(includeInactive: true);
        if (FrontLeftWheel == null || FrontRightWheel == null || RearLeftWheel == null || RearRightWheel == null)
        {
            AssignCorners(found);
        }

        var list = new List<VehicleWheel>(4);
        foreach (var wheel in new[] { FrontLeftWheel, FrontRightWheel, RearLeftWheel, RearRightWheel })
        {
            if (wheel != null && !list.Contains(wheel))
            {
                list.Add(wheel);
            }
        }

        foreach (var wheel in found)
        {
            if (!list.Contains(wheel))
            {
                list.Add(wheel);
            }
        }

        foreach (var wheel in list)
        {
            wheel.Controller = this;
        }

        _wheels = list.ToArray();
    }

    private void AssignCorners(VehicleWheel[] wheels)
    {
        // Wheels not wired by the template are placed by where they sit on the car.
        var maxZ = float.NegativeInfinity;
        var minZ = float.PositiveInfinity;
        foreach (var wheel in wheels)
        {
            var local = Transform.InverseTransformPoint(wheel.Transform.Position);
            maxZ = MathF.Max(maxZ, local.Z);
            minZ = MathF.Min(minZ, local.Z);
        }

        var middle = (maxZ + minZ) * 0.5f;
        foreach (var wheel in wheels)
        {
            var local = Transform.InverseTransformPoint(wheel.Transform.Position);
            var front = local.Z >= middle;
            var left = local.X < 0f;
            if (front && left)
            {
                FrontLeftWheel ??= wheel;
            }
            else if (front)
            {
                FrontRightWheel ??= wheel;
            }
            else if (left)
            {
                RearLeftWheel ??= wheel;
            }
            else
            {
                RearRightWheel ??= wheel;
            }
        }
    }

    private Vector3 DefaultCenterOfMass()
    {
        if (_wheels.Length == 0)
        {
            return new Vector3(0f, -0.2f, 0f);
        }

        var sum = Vector3.Zero;
        foreach (var wheel in _wheels)
        {
            var local = Transform.InverseTransformPoint(wheel.Transform.Position);
            sum += local - new Vector3(0f, wheel.SuspensionDistance * 0.5f, 0f);
        }

        var mean = sum / _wheels.Length;
        return new Vector3(0f, mean.Y + 0.05f, mean.Z);
    }

    private float RestHeight()
    {
        var height = 0.5f;
        foreach (var wheel in _wheels)
        {
            var local = Transform.InverseTransformPoint(wheel.Transform.Position);
            height = MathF.Max(height, -local.Y + wheel.Radius + (wheel.SuspensionDistance * 0.5f));
        }

        return height;
    }

    private bool FindGroundBelow(Vector3 origin, out float groundY)
    {
        groundY = 0f;
        var hits = PhysicsWorld.RaycastAll(origin, -Vector3.UnitY, 20f, LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        var best = float.PositiveInfinity;
        foreach (var hit in hits)
        {
            if (hit.Collider?.AttachedRigidbody is { } hitBody && hitBody == _body)
            {
                continue;
            }

            if (hit.Distance < best)
            {
                best = hit.Distance;
                groundY = hit.Point.Y;
            }
        }

        return best < float.PositiveInfinity;
    }
}
