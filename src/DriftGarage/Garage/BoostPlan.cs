using DriftGarage.Content.Cars;

namespace DriftGarage.Garage;

/// <summary>
/// What the garage's boosts cost and add. Every car gets <see cref="BoostsPerStatistic"/> boosts
/// of each statistic before MAX: its caps are its own values plus that many steps. The price base
/// follows the car's price (a hundredth of it; a gold car's price × 50), so boosting a dearer car
/// costs more, and every boost makes the next one of its kind 1.44 times the base.
/// </summary>
public static class BoostPlan
{
    /// <summary>Boosts of each statistic a car takes before its cap.</summary>
    public const int BoostsPerStatistic = 6;

    /// <summary>The fixed part of every boost price.</summary>
    public const float BoostCost = 1000f;

    /// <summary>Top speed one boost adds, in km/h.</summary>
    public const float SpeedStep = 6f;

    /// <summary>Brake value one boost adds (× 100 N·m of brake torque).</summary>
    public const float BrakeStep = 3f;

    /// <summary>Torque value one boost adds (× 10 N·m of engine torque).</summary>
    public const float TorqueStep = 25f;

    /// <summary>A gold car's price base per gold of its price.</summary>
    public const float GoldPriceBase = 50f;

    /// <summary>The highest top speed boosts may reach for a car of <paramref name="maximumSpeed"/> km/h.</summary>
    public static int SpeedLimit(float maximumSpeed) => (int)MathF.Ceiling(maximumSpeed) + (int)(BoostsPerStatistic * SpeedStep);

    /// <summary>The highest brake value (brake torque ÷ 100) boosts may reach.</summary>
    public static float BrakeLimit(float brakeTorque) => MathF.Ceiling(brakeTorque / 100f) + (BoostsPerStatistic * BrakeStep);

    /// <summary>The highest torque value (engine torque ÷ 10) boosts may reach.</summary>
    public static float TorqueLimit(float engineTorque) => MathF.Ceiling(engineTorque / 10f) + (BoostsPerStatistic * TorqueStep);

    /// <summary>The first price base of a car's boosts.</summary>
    public static float PriceBase(CarModelSpec car)
    {
        ArgumentNullException.ThrowIfNull(car);
        return car.PricedInGold ? car.Price * GoldPriceBase : car.Price / 100f;
    }

    /// <summary>One price base per car of the fleet, in car-index order.</summary>
    public static float[] PriceBases() => CarFleet.Models.Select(PriceBase).ToArray();
}
