using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Driving;

public sealed partial class Torq_Skidmarks
{
    /// <summary>How long a car that was set down must stand still on all its wheels before its skids score without the driver touching a control.</summary>
    public const float SettleSeconds = 0.5f;

    /// <summary>Below this body speed (m/s) a car standing on all its wheels counts as at rest.</summary>
    public const float RestSpeed = 0.5f;

    // The car set down at a start and not yet driven or at rest. Its landing makes the tyres slip
    // (the drop's speed passes the skid floor while the wheels bounce) and that is no drift.
    private VehicleController? _settlingCar;
    private float _restingFor;

    /// <summary>
    /// The player's car was just put down at a start (arriving on a map, the restart button): its
    /// skids score again once the driver drives or the car has come to rest.
    /// </summary>
    public void CarSetDown(VehicleController? car)
    {
        _settlingCar = car;
        _restingFor = 0f;
    }

    protected override void FixedUpdate()
    {
        if (!IsSettling() || _settlingCar!.Body is not { } body)
        {
            return;
        }

        var atRest = _settlingCar.GroundedWheels == _settlingCar.Wheels.Count && body.Velocity.Length() < RestSpeed;
        _restingFor = atRest ? _restingFor + Time.FixedDeltaTime : 0f;
        if (_restingFor >= SettleSeconds)
        {
            _settlingCar = null;
        }
    }

    /// <summary>True while the car set down last is still settling: neither driven nor at rest yet.</summary>
    private bool IsSettling()
    {
        var car = _settlingCar;
        if (car is null)
        {
            return false;
        }

        if (car == null || car.ThrottleInput != 0f || car.BrakeInput != 0f || car.HandbrakeInput || car.SteerInput != 0f)
        {
            _settlingCar = null;
            return false;
        }

        return true;
    }

    private static VehicleController? PlayerCar() => PlayerCarLookup.Find()?.GameObject.GetComponent<VehicleController>();
}
