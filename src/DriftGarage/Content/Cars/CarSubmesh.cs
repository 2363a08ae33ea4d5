namespace DriftGarage.Content.Cars;

/// <summary>Submesh indices of a car body mesh, one material each (see <see cref="Materials.ForCar"/>).</summary>
public enum CarSubmesh
{
    /// <summary>Painted body panels: the paintable submesh, textured with the body texture.</summary>
    Body = 0,

    /// <summary>Windows: dark glass.</summary>
    Glass = 1,

    /// <summary>Headlight lenses, drawn unlit so they read as lit.</summary>
    HeadLights = 2,

    /// <summary>Tail light lenses, drawn unlit red.</summary>
    TailLights = 3,

    /// <summary>Black plastic: mirrors, spoilers, scoops, splitters, mud flaps.</summary>
    Trim = 4,

    /// <summary>Chrome: bumpers and exhaust tips (empty on cars without them).</summary>
    Chrome = 5,
}
