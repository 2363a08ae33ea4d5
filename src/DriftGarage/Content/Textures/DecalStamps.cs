using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Textures;

/// <summary>
/// Decal stamps for the paint studio, RGBA32 with transparent surroundings. The flame and the
/// number plate carry their own colours (stamp them with a white brush); the star, bolt and
/// racing stripe are white, so they take the brush colour.
/// </summary>
public static class DecalStamps
{
    public const int DefaultSize = 256;

    public static IReadOnlyList<string> Names { get; } = ["Flame", "NumberPlate", "Star", "Lightning", "RacingStripe"];

    public static Texture2D Create(string name, int size = DefaultSize) => name switch
    {
        "NumberPlate" => NumberPlate("DRIFT 7", size),
        "Star" => Star(size),
        "Lightning" => Lightning(size),
        "RacingStripe" => RacingStripe(size),
        _ => Flame(size),
    };

    public static List<Texture2D> CreateAll(int size = DefaultSize)
    {
        var list = new List<Texture2D>();
        foreach (var name in Names)
        {
            list.Add(Create(name, size));
        }

        return list;
    }

    /// <summary>Hot-rod flames licking towards +u: yellow at their roots, through orange to red tips, outlined dark red.</summary>
    public static Texture2D Flame(int size = DefaultSize)
    {
        var height = size / 2;
        var texture = PixelOps.Create("Flame", size, height, (x, y) =>
        {
            var u = (x + 0.5f) / size;
            var v = (y + 0.5f) / height;
            var best = float.MinValue;
            for (var k = 0; k < 5; k++)
            {
                var reach = 0.62f + (0.3f * Noise.Hash01(k, 1, 41));
                if (u > reach)
                {
                    continue;
                }

                var t = u / reach;
                var centre = 0.5f + ((k - 2f) * 0.14f * (1f - (0.6f * t))) + (0.08f * MathF.Sin((t * 5f) + k)) + (0.1f * t * t * (k % 2 == 0 ? 1f : -1f));
                var half = 0.11f * MathF.Pow(1f - t, 0.7f) * (1f - (0.35f * MathF.Abs(k - 2f) / 2f));
                best = MathF.Max(best, (half - MathF.Abs(v - centre)) * height);
            }

            // Root end: the flames grow out of a band on the left edge.
            best = MathF.Max(best, ((0.07f - u) * size) + (-MathF.Abs(v - 0.5f) * height * 0.4f) + 14f);
            if (best <= -1f)
            {
                return Color.Clear;
            }

            var alpha = Math.Clamp(best + 0.5f, 0f, 1f);
            var fill = u < 0.25f ? Color.Lerp(PixelOps.Rgb(1f, 0.92f, 0.3f), PixelOps.Rgb(1f, 0.6f, 0.1f), u / 0.25f)
                : Color.Lerp(PixelOps.Rgb(1f, 0.6f, 0.1f), PixelOps.Rgb(0.85f, 0.1f, 0.05f), Math.Clamp((u - 0.25f) / 0.5f, 0f, 1f));
            var rim = Math.Clamp(3.5f - best, 0f, 1f);
            var color = Color.Lerp(fill, PixelOps.Rgb(0.45f, 0.03f, 0.02f), rim * 0.85f);
            return new Color(color.R, color.G, color.B, alpha);
        }, TextureWrapMode.Clamp);
        return texture;
    }

    /// <summary>A white number plate with a black border and <paramref name="text"/> in black.</summary>
    public static Texture2D NumberPlate(string text = "DRIFT 7", int size = DefaultSize)
    {
        var height = Math.Max(8, size / 4);
        var canvas = new PixelCanvas(size, height);
        var inset = size * 0.02f;
        canvas.FillRect(inset, inset, size - inset, height - inset, PixelOps.Rgb(0.05f, 0.05f, 0.05f));
        canvas.FillRect(inset * 2.5f, inset * 2.5f, size - (inset * 2.5f), height - (inset * 2.5f), PixelOps.Rgb(0.97f, 0.97f, 0.95f));
        text = text.Length > 10 ? text[..10] : text;
        var cell = MathF.Min((size * 0.86f) / MathF.Max(1f, BitmapFont.MeasureWidth(text, 1f)), (height * 0.6f) / BitmapFont.GlyphHeight);
        BitmapFont.DrawCentered(canvas, text, size * 0.5f, height * 0.5f, cell, PixelOps.Rgb(0.05f, 0.05f, 0.05f));
        return canvas.ToTexture("NumberPlate", TextureFormat.RGBA32, TextureWrapMode.Clamp);
    }

    public static Texture2D Star(int size = DefaultSize)
    {
        var canvas = new PixelCanvas(size, size);
        canvas.FillPolygon(ShapeGeometry.Star(new Vector2(size * 0.5f, size * 0.47f), size * 0.47f, size * 0.19f), Color.White);
        return canvas.ToTexture("StarDecal", TextureFormat.RGBA32, TextureWrapMode.Clamp);
    }

    public static Texture2D Lightning(int size = DefaultSize)
    {
        var canvas = new PixelCanvas(size, size);
        canvas.FillPolygon(ShapeGeometry.Scale(ShapeGeometry.Bolt, size, size), Color.White);
        return canvas.ToTexture("Lightning", TextureFormat.RGBA32, TextureWrapMode.Clamp);
    }

    /// <summary>Twin racing stripes along u with a thin pinstripe between them.</summary>
    public static Texture2D RacingStripe(int size = DefaultSize)
    {
        var canvas = new PixelCanvas(size, size);
        var h = size;
        canvas.FillRect(0f, h * 0.14f, size, h * 0.42f, Color.White);
        canvas.FillRect(0f, h * 0.58f, size, h * 0.86f, Color.White);
        canvas.FillRect(0f, h * 0.48f, size, h * 0.52f, Color.White);
        return canvas.ToTexture("RacingStripe", TextureFormat.RGBA32, TextureWrapMode.Clamp);
    }
}
