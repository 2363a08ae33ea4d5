namespace DriftGarage.Content.Cars;

/// <summary>A side window's extent along the car (z, metres in the car's frame), rear edge first.</summary>
public readonly record struct CarWindowOpening(float RearZ, float FrontZ);
