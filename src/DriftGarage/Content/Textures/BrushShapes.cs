using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Textures;

/// <summary>
/// Brush shape masks for the paint studio, Alpha8 (they read as white with the mask in alpha, so
/// the brush colour shows through unchanged). Centred, with a clear border so stamps do not show
/// square edges.
/// </summary>
public static class BrushShapes
{
    public const int DefaultSize = 128;

    /// <summary>Names in the brush selector's order.</summary>
    public static IReadOnlyList<string> Names { get; } = ["RoundSoft", "RoundHard", "Square", "Star", "Splatter"];

    /// <summary>The shape called <paramref name="name"/>; an unknown name falls back to the soft round brush.</summary>
    public static Texture2D Create(string name, int size = DefaultSize, int seed = 7) => name switch
    {
        "RoundHard" => RoundHard(size),
        "Square" => Square(size),
        "Star" => Star(size),
        "Splatter" => Splatter(seed, size),
        _ => RoundSoft(size),
    };

    /// <summary>All shapes in selector order.</summary>
    public static List<Texture2D> CreateAll(int size = DefaultSize)
    {
        var list = new List<Texture2D>();
        foreach (var name in Names)
        {
            list.Add(Create(name, size));
        }

        return list;
    }

    /// <summary>Full in the middle, fading smoothly to nothing at the rim.</summary>
    public static Texture2D RoundSoft(int size = DefaultSize) => PixelOps.CreateAlpha("RoundSoft", size, size, (u, v) =>
    {
        var r = Radius(u, v);
        return r >= 1f ? 0f : PixelOps.SmoothStep(1f, 0.15f, r);
    });

    /// <summary>A crisp disc with an anti-aliased edge.</summary>
    public static Texture2D RoundHard(int size = DefaultSize) => PixelOps.CreateAlpha("RoundHard", size, size, (u, v) =>
        Math.Clamp((0.94f - Radius(u, v)) * size * 0.5f, 0f, 1f));

    public static Texture2D Square(int size = DefaultSize) => PixelOps.CreateAlpha("Square", size, size, (u, v) =>
    {
        var edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
        return Math.Clamp(((edge * size) - 2f) + 0.5f, 0f, 1f);
    });

    public static Texture2D Star(int size = DefaultSize)
    {
        var canvas = new PixelCanvas(size, size);
        canvas.FillPolygon(ShapeGeometry.Star(new Vector2(size * 0.5f, size * 0.47f), size * 0.48f, size * 0.2f), Color.White);
        return canvas.ToTexture("Star", TextureFormat.Alpha8, TextureWrapMode.Clamp);
    }

    /// <summary>A paint splat: a ragged blob and droplets thrown around it.</summary>
    public static Texture2D Splatter(int seed = 7, int size = DefaultSize)
    {
        var canvas = new PixelCanvas(size, size);
        var centre = new Vector2(size * 0.5f);
        var blob = new Vector2[40];
        for (var i = 0; i < blob.Length; i++)
        {
            var angle = i * MathF.Tau / blob.Length;
            var r = size * (0.26f + (0.1f * Noise.Value(angle * 1.9f, 0.5f, seed)));
            blob[i] = centre + new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }

        canvas.FillPolygon(blob, Color.White);
        for (var k = 0; k < 14; k++)
        {
            var angle = Noise.Hash01(k, 1, seed) * MathF.Tau;
            var distance = size * (0.3f + (0.16f * Noise.Hash01(k, 2, seed)));
            var radius = size * (0.015f + (0.045f * Noise.Hash01(k, 3, seed)));
            var p = centre + new Vector2(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance);
            canvas.FillCircle(p.X, p.Y, MathF.Min(radius, (size * 0.49f) - MathF.Max(MathF.Abs(p.X - centre.X), MathF.Abs(p.Y - centre.Y))), Color.White);
            canvas.Line(centre + ((p - centre) * 0.7f), p, radius * 0.8f, Color.White);
        }

        return canvas.ToTexture("Splatter", TextureFormat.Alpha8, TextureWrapMode.Clamp);
    }

    private static float Radius(float u, float v)
    {
        var dx = (u * 2f) - 1f;
        var dy = (v * 2f) - 1f;
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }
}
