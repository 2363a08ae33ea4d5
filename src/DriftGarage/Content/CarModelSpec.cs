using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Content;

/// <summary>
/// What makes one car of the fleet: its body shape, its price, and the tuning that gives it its
/// character on the road.
/// </summary>
public sealed record CarModelSpec(
    CarShape Shape,
    int Price,
    bool PricedInGold,
    float Mass,
    float MaximumSpeed,
    float EngineTorque,
    float BrakeTorque,
    DrivetrainMode Drivetrain,
    float SteerAngle = 36f,
    float SuspensionDistance = 0.2f,
    float SuspensionSpring = 35000f,
    float SuspensionDamper = 3500f,
    float StartSlip = 0.25f)
{
    /// <summary>The template's name; a spawned car is this plus "(Clone)", the prefix of its stored keys.</summary>
    public string TemplateName => Shape.Name;
}
