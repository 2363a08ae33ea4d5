using System.Numerics;

namespace DriftGarage.Content.Cars;

/// <summary>
/// One chart of a car body's texture: the area it may use (<see cref="Region"/>), the area its
/// triangles actually cover (<see cref="Rect"/>), and the uniform mapping from the chart's own
/// coordinates in metres (see <see cref="CarChart"/> for their orientation) to texture space.
/// </summary>
public readonly record struct CarUvChart(CarChart Chart, UvRect Region, UvRect Rect, Vector2 LocalMin, Vector2 LocalSize, float UvPerMetre)
{
    /// <summary>Texture coordinate of a point given in chart metres.</summary>
    public Vector2 ToUv(Vector2 local) => Rect.Min + ((local - LocalMin) * UvPerMetre);

    /// <summary>Chart metres of a texture coordinate (inverse of <see cref="ToUv"/>).</summary>
    public Vector2 ToLocal(Vector2 uv) => UvPerMetre > 0f ? LocalMin + ((uv - Rect.Min) / UvPerMetre) : LocalMin;

    /// <summary>Texture coordinates of a rectangle given in chart metres.</summary>
    public UvRect ToUv(UvRect local) => UvRect.FromMinMax(ToUv(local.Min), ToUv(local.Max));
}
