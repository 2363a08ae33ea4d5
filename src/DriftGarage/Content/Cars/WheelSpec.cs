namespace DriftGarage.Content.Cars;

/// <summary>
/// Size and look of a wheel: tyre radius and width (metres), the rim's share of the radius, and
/// the number of spokes.
/// </summary>
public readonly record struct WheelSpec(float Radius, float Width, float RimFraction = 0.64f, int Spokes = 5)
{
    public float RimRadius => Radius * RimFraction;
}
