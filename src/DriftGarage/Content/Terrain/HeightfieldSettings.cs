using System.Numerics;

namespace DriftGarage.Content.Terrain;

/// <summary>
/// Parameters of a dune field: a square of <see cref="Size"/> metres centred on the origin,
/// sampled on a grid of <see cref="Resolution"/> cells per side.
/// </summary>
public sealed record HeightfieldSettings
{
    public float Size { get; init; } = 600f;

    public int Resolution { get; init; } = 128;

    public int Seed { get; init; } = 1;

    /// <summary>Height of the tallest dune crests.</summary>
    public float Amplitude { get; init; } = 6f;

    /// <summary>Distance between dune crests.</summary>
    public float Wavelength { get; init; } = 45f;

    /// <summary>Direction the wind blew (degrees from +Z towards +X); crests run across it.</summary>
    public float WindDegrees { get; init; } = 30f;

    /// <summary>Height of the small ripples on top of the dunes.</summary>
    public float Roughness { get; init; } = 0.25f;

    /// <summary>Around <see cref="FlatCenter"/> the ground is level (height 0) out to this radius.</summary>
    public float FlatRadius { get; init; } = 40f;

    /// <summary>Distance over which the flat area blends into the dunes.</summary>
    public float FlatBlend { get; init; } = 40f;

    public Vector2 FlatCenter { get; init; } = Vector2.Zero;

    /// <summary>Texture repeat distance of the mesh's UVs.</summary>
    public float TileMetres { get; init; } = 8f;
}
