namespace DriftGarage.Platform.Vehicle;

/// <summary>Which wheels the engine drives. The names are stored as the per-car drivetrain text.</summary>
public enum DrivetrainMode
{
    /// <summary>Front-wheel drive.</summary>
    FWD,

    /// <summary>Rear-wheel drive: the drifting layout.</summary>
    RWD,

    /// <summary>All-wheel drive.</summary>
    AWD,
}
