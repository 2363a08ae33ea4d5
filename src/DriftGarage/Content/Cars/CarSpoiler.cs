namespace DriftGarage.Content.Cars;

/// <summary>Rear spoiler of a car shape.</summary>
public enum CarSpoiler
{
    None,

    /// <summary>A small lip on the boot edge.</summary>
    Lip,

    /// <summary>A raised wing on two posts with end plates.</summary>
    Wing,
}
