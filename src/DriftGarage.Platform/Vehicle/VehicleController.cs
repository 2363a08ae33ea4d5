using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Physics;
using PlayerInput = DriftGarage.Platform.Input.Input;

namespace DriftGarage.Platform.Vehicle;

/// <summary>
/// A drivable car: engine, automatic gearbox, brakes, handbrake and steering over four
/// <see cref="VehicleWheel"/>s, driven by the player (keyboard, gamepad, on-screen pedals) while
/// <see cref="CanControl"/> is set, or by code while <see cref="AiDriven"/> is set.
/// The tuning fields are what the per-car customization stores.
/// </summary>
public sealed partial class VehicleController : Behaviour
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

        if (!CanControl || VehicleSettings.AreControlsHeld)
        {
            ThrottleInput = 0f;
            BrakeInput = 0f;
            SteerInput = 0f;
            HandbrakeInput = false;
            NosActive = false;
            return;
        }

        // Keys glide through the named axis; a trigger or stick bound to the pedal counts as pushed.
        var vertical = PlayerInput.GetAxis(InputAxes.Vertical);
        var throttle = MathF.Max(MathF.Max(vertical, 0f), PlayerInput.GetActionPad(InputAction.Throttle));
        var brake = MathF.Max(MathF.Max(-vertical, 0f), PlayerInput.GetActionPad(InputAction.Brake));
        var steer = PlayerInput.GetAxis(InputAxes.Horizontal);
        var handbrake = PlayerInput.GetAction(InputAction.Handbrake);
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

        if (PlayerInput.GetActionDown(InputAction.ResetCar))
        {
            ResetCar();
        }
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

    private bool IsFront(VehicleWheel wheel) => wheel == FrontLeftWheel || wheel == FrontRightWheel;
}
