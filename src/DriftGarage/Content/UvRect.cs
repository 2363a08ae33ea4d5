using System.Numerics;

namespace DriftGarage.Content;

/// <summary>
/// Axis-aligned rectangle in texture space (or in any 2D space): <see cref="X"/>, <see cref="Y"/>
/// is the bottom-left corner, matching texture coordinates whose (0, 0) is the bottom-left.
/// </summary>
public readonly record struct UvRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(XMax, YMax);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public static UvRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Inclusive test with a tolerance, so points on the border count as inside.</summary>
    public bool Contains(Vector2 point, float tolerance = 1e-5f) =>
        point.X >= X - tolerance && point.X <= XMax + tolerance
        && point.Y >= Y - tolerance && point.Y <= YMax + tolerance;

    /// <summary>True when the interiors share area; rectangles that only touch do not overlap.</summary>
    public bool Overlaps(UvRect other) =>
        X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;

    /// <summary>The point at fractions (u, v) of the rectangle, (0, 0) being its bottom-left.</summary>
    public Vector2 Lerp(float u, float v) => new(X + (Width * u), Y + (Height * v));

    /// <summary>Fractions of the rectangle at which <paramref name="point"/> lies.</summary>
    public Vector2 InverseLerp(Vector2 point) => new(
        Width != 0f ? (point.X - X) / Width : 0f,
        Height != 0f ? (point.Y - Y) / Height : 0f);

    public UvRect Inset(float amount) => new(X + amount, Y + amount, Width - (2f * amount), Height - (2f * amount));
}
