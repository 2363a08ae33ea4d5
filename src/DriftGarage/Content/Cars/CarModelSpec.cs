using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Content.Cars;

/// <summary>
/// What makes one car of the fleet: its body shape, its price, and the tuning that gives it its
/// character on the road. The drift tuning at the end is left at the vehicle package's own values
/// unless a car needs its own: <paramref name="AwdFrontShare"/> (front share of an all-wheel
/// drive), <paramref name="RearSlideGrip"/> (the rear tyres' grip once sliding),
/// <paramref name="PowerSlide"/> (how much the throttle loosens undriven rear tyres in a slide) and
/// <paramref name="LaunchTractionSpeed"/> (km/h up to which flooring it does not spin the tyres).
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
    float StartSlip = 0.25f,
    float? AwdFrontShare = null,
    float? RearSlideGrip = null,
    float? PowerSlide = null,
    float? LaunchTractionSpeed = null)
{
    /// <summary>The template's name; a spawned car is this plus "(Clone)", the prefix of its stored keys.</summary>
    public string TemplateName => Shape.Name;
}
