using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Scenes.Maps;

/// <summary>
/// What the shared map kit needs to know of one map: its name, the start point, the square of the
/// world the minimap shows, the minimap picture and the look of the sky, sun and fog.
/// </summary>
public sealed record MapFrame
{
    public required string Name { get; init; }

    /// <summary>Shown on the minimap and the pause panel.</summary>
    public required string Title { get; init; }

    /// <summary>The start point, a little above the ground.</summary>
    public Vector3 SpawnPosition { get; init; }

    /// <summary>Heading of the start point in degrees about the vertical (0 looks along +z).</summary>
    public float SpawnYaw { get; init; }

    /// <summary>Centre (x, z) of the square of world the minimap shows.</summary>
    public Vector2 MapCentre { get; init; }

    /// <summary>Side of that square in metres.</summary>
    public float MapSize { get; init; } = 400f;

    /// <summary>Top-down picture of the map, drawn with <see cref="MinimapPainter"/> over the same square.</summary>
    public Texture2D? Minimap { get; init; }

    public Color Ambient { get; init; } = new(0.42f, 0.44f, 0.48f, 1f);

    public Color SunColor { get; init; } = new(1f, 0.96f, 0.88f, 1f);

    public float SunIntensity { get; init; } = 0.9f;

    /// <summary>Sun direction as Euler angles in degrees.</summary>
    public Vector3 SunAngles { get; init; } = new(50f, -35f, 0f);

    public Color FogColor { get; init; } = new(0.66f, 0.72f, 0.8f, 1f);

    public float FogStart { get; init; } = 120f;

    public float FogEnd { get; init; } = 520f;

    public Color SkyColor { get; init; } = new(0.3f, 0.5f, 0.82f, 1f);

    public Color HorizonColor { get; init; } = new(0.72f, 0.78f, 0.86f, 1f);

    public Color GroundColor { get; init; } = new(0.32f, 0.31f, 0.3f, 1f);

    public Quaternion SpawnRotation => Rotation.Euler(0f, SpawnYaw, 0f);
}
