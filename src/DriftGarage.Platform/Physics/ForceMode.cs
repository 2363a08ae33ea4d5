namespace DriftGarage.Platform.Physics;

/// <summary>How a force passed to a rigid body is applied over the physics step.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, scaled by the step time and divided by the mass.</summary>
    Force,

    /// <summary>Continuous acceleration in m/s², scaled by the step time, mass ignored.</summary>
    Acceleration,

    /// <summary>Instant impulse in N·s, divided by the mass.</summary>
    Impulse,

    /// <summary>Instant change of velocity in m/s, mass ignored.</summary>
    VelocityChange,
}
