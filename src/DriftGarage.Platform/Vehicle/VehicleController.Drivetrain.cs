/*
 * Turns the pedal inputs into motor and brake torque for each wheel, once per physics step.
 * FixedUpdate calls ChooseDirection first, because IsReversing decides which pedal drives and
 * which one brakes. UpdateGearbox then sets the gear, Rpm and _wheelBandFraction; DriveTorque
 * reads them to get one signed torque for the whole car, and ApplyWheelInputs shares it out before
 * the wheels step. Numeric tuning fields are clamped at each use, so NaN or out-of-range settings
 * do not reach the arithmetic.
 */
namespace DriftGarage.Platform.Vehicle;

public sealed partial class VehicleController
{
    /// <summary>
    /// A wheel that is neither front corner counts as rear, so extra wheels are driven with RWD.
    /// </summary>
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

    /// <summary>
    /// The speed is signed, negative when rolling back. Reverse needs the brake alone below 0.5
    /// m/s; it ends on throttle once the car rolls back slower than 1 m/s. Until then FixedUpdate
    /// treats the throttle as the foot brake.
    /// </summary>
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

    /// <summary>
    /// Gears split the top speed into equal bands: 200 km/h over 5 gears ends first at 40 km/h
    /// (11.1 m/s) and second at 80. The result is in m/s and above zero, so callers can divide by
    /// it.
    /// </summary>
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
        // The floor of 0.5 keeps the down-shift point, threshold less DownshiftGap, above zero.
        var threshold = Sane(GearShiftingThreshold, 0.5f, 0.98f, 0.85f);
        var wheelSpeed = DrivenWheelSpeed();
        roadSpeed = MathF.Max(roadSpeed, 0f);
        _gear = Math.Clamp(_gear, 1, count);

        // A running shift blocks the other branches, so the old gear stays in _gear until the
        // timer ends.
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
            // With no shift time the timer branch would not run, so the gear changes here.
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
        // Red stays at least 100 above idle, since DriveTorque divides by the difference.
        var red = MathF.Max(idle + 100f, Sane(MaxRpm, 200f, 30000f, 7200f));
        // A shift already uses the target gear's band, so the revs fall while the drive is cut: at
        // 34 km/h the fraction goes from 0.85 in first to 0.425 in second.
        var band = IsReversing ? Sane(ReverseSpeed, 1f, 300f, 35f) / 3.6f : GearTopSpeed(IsShifting ? _targetGear : _gear);
        var fraction = MathF.Abs(wheelSpeed) / band;
        _wheelBandFraction = fraction;
        float target;
        if (!AnyDrivenWheelGrounded())
        {
            // With no driven wheel on the ground there is no load, and the revs follow the
            // throttle alone.
            target = idle + ((red - idle) * drive);
        }
        else
        {
            target = idle + ((red - idle) * fraction);
            var clutch = Sane(ClutchingThreshold, 0f, 1f, 0.35f);
            if (ClutchMargin && (IsReversing || _gear == 1) && fraction < clutch)
            {
                // This floor lets the engine rev while the wheels barely turn: full throttle at
                // rest aims for 900 + 6300 × 0.35 = 3105 rpm.
                target = MathF.Max(target, idle + ((red - idle) * clutch * drive));
            }
        }

        Rpm += (MathF.Min(target, red * 1.02f) - Rpm) * (1f - MathF.Exp(-dt * 12f));
        // Rpm feeds into its own next value, so a NaN would otherwise stay for good.
        if (!float.IsFinite(Rpm))
        {
            Rpm = idle;
        }
    }

    private float DriveTorque(float drive, float speedKmh, float dt)
    {
        // Runs before the early return so the bottle also refills off the throttle; an empty one
        // takes 30 seconds to reach its 3.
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
        // Inside the gear's band the torque is 75 % at idle and red line and peaks midway. Beyond
        // it the limiter cuts everything, judged by wheel speed because Rpm lags behind.
        if (_wheelBandFraction < 1f)
        {
            curve = 0.75f + (0.25f * MathF.Sin(MathF.PI * Math.Clamp(x, 0f, 1f)));
        }
        else
        {
            curve = RevLimiter ? 0f : 0.5f;
        }

        // Higher gears pull less: second gives about 0.68 of first, fifth about 0.41.
        var gearFactor = IsReversing ? 0.8f : MathF.Pow(1f / _gear, 0.55f);
        var limit = IsReversing ? Sane(ReverseSpeed, 1f, 300f, 35f) : Sane(MaximumSpeed, 5f, 1000f, 200f);
        // Torque fades over the last 6 km/h, so at 197 of 200 km/h half is left.
        var limiter = Math.Clamp((limit - speedKmh) / 6f, 0f, 1f);
        var turbo = Turbo ? 1f + (0.15f * Math.Clamp((x - 0.4f) / 0.3f, 0f, 1f)) : 1f;
        var nos = NosActive ? 1.5f : 1f;
        var torque = Sane(EngineTorque, 0f, 1e6f, 2000f) * curve * gearFactor * drive * limiter * turbo * nos;
        return IsReversing ? -torque : torque;
    }

    /// <summary>How firmly the launch traction limit holds at this speed: 1 in full, 0 not at all.</summary>
    private float LaunchTraction(float speedKmh)
    {
        // With 25 km/h set, the limit holds fully up to 25, by half at 30 and not at all from 35.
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
        // Coasting drag goes in as brake torque, so it slows the wheels in either direction.
        var engineBrake = drive <= 0f && !IsReversing ? Sane(EngineTorque, 0f, 1e6f, 2000f) * 0.03f : 0f;
        foreach (var wheel in _wheels)
        {
            var front = IsFront(wheel);
            wheel.SteerAngle = front ? _steer : 0f;

            var share = 0f;
            if (IsDriven(wheel) && driven > 0)
            {
                // With four wheels and a front share of 0.4, AWD gives each front wheel 0.2 and
                // each rear 0.3, which add up to 1.
                share = Drivetrain == DrivetrainMode.AWD ? (front ? frontShare : 1f - frontShare) * 2f / driven : 1f / driven;
            }

            var motor = torque * share;
            if (launchTraction > 0f && motor != 0f)
            {
                // What the tyre carries at the peak of its curve, less a margin that keeps it on the gripping side.
                var grip = wheel.IsGrounded ? wheel.ForwardFriction.Evaluate(wheel.ForwardFriction.ExtremumSlip) * wheel.SuspensionForce * wheel.Radius * LaunchGripMargin : 0f;
                var limit = MathF.Min(MathF.Abs(motor), grip);
                // Blends from the full torque to the limited one: 1300 N·m against a grip of 900
                // at half strength gives 1100. The sign is put back afterwards for reverse.
                var held = MathF.Abs(motor) + ((limit - MathF.Abs(motor)) * launchTraction);
                motor = MathF.CopySign(held, motor);
            }

            // Acts on forward drive only; a slip of 0.3 leaves 70 %, and at least 20 % remains.
            if (Tcs && motor > 0f && wheel.ForwardSlip > 0.2f)
            {
                motor *= Math.Clamp(1f - ((wheel.ForwardSlip - 0.2f) * 3f), 0.2f, 1f);
            }

            wheel.MotorTorque = motor;

            var wheelBrake = brake * (front ? 0.3f : 0.2f);
            if (wheelBrake > 0f && wheel.IsGrounded)
            {
                // Past what the tyre carries the wheel only locks and slides further: stronger
                // brakes stop shorter up to the grip, never longer.
                var grip = wheel.ForwardFriction.Evaluate(wheel.ForwardFriction.ExtremumSlip) * wheel.SuspensionForce * wheel.Radius * LaunchGripMargin;
                wheelBrake = MathF.Min(wheelBrake, grip);
            }

            // Engine braking and handbrake are added after this and after the grip cap, so neither
            // is reduced and the handbrake can still lock the rear wheels.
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
}
