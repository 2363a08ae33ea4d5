using System.Globalization;
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Textures;

/// <summary>
/// Map textures the shared surface set does not have, generated once and cached: a rutted dirt
/// road, ramp planks, a palm card (alpha cut out) and roadside signs carrying block-font text.
/// </summary>
public static class MapTextures
{
    private const int Surface = 256;

    /// <summary>Packed dirt across u (0..1), with two darker wheel ruts and loose gravel at the edges.</summary>
    public static Texture2D DirtRoad() => Cached("DirtRoad", () => Shade(Surface, (x, y) =>
    {
        var u = x / Surface;
        var rut = Rut(u, 0.3f) + Rut(u, 0.7f);
        var edge = MathF.Max(0f, (MathF.Abs(u - 0.5f) - 0.38f) / 0.12f);
        var grain = Noise.Hash01((int)x, (int)y, 23) - 0.5f;
        var patch = Noise.Fractal(x / 32f, y / 32f, 3, 29, 8);
        var shade = 0.92f - (rut * 0.12f) + (grain * 0.1f) + ((patch - 0.5f) * 0.14f);
        var dirt = Tint(new Color(0.62f, 0.46f, 0.30f, 1f), shade);
        return Color.Lerp(dirt, Tint(new Color(0.80f, 0.66f, 0.46f, 1f), 0.95f + (grain * 0.1f)), Math.Clamp(edge, 0f, 1f));
    }));

    /// <summary>Weathered planks running along v.</summary>
    public static Texture2D Wood() => Cached("Wood", () => Shade(128, (x, y) =>
    {
        var plank = (int)(x / 16f);
        var seam = (x % 16f) < 1.2f;
        var grain = Noise.Fractal((x / 3f) + (plank * 13f), y / 40f, 2, 83 + plank);
        var shade = seam ? 0.45f : 0.8f + ((grain - 0.5f) * 0.35f) + ((Noise.Hash01(plank, 0, 89) - 0.5f) * 0.15f);
        return Tint(new Color(0.62f, 0.45f, 0.28f, 1f), shade);
    }));

    /// <summary>A palm: curved trunk and a crown of fronds on a transparent card (taller than wide).</summary>
    public static Texture2D PalmCard() => Cached("PalmCard", () =>
    {
        var c = new PixelCanvas(128, 256);
        c.Clear(Color.Clear);
        var trunk = new Color(0.48f, 0.36f, 0.22f, 1f);
        for (var i = 0; i < 40; i++)
        {
            var t = i / 39f;
            var x = 64f + (MathF.Sin(t * 1.6f) * 14f);
            c.FillCircle(x, 4f + (t * 176f), 6.5f - (t * 2.5f), i % 3 == 0 ? Tint(trunk, 0.8f) : trunk);
        }

        var top = new Vector2(64f + (MathF.Sin(1.6f) * 14f), 182f);
        for (var f = 0; f < 9; f++)
        {
            var a = (f / 9f * MathF.PI * 2f) + 0.3f;
            var dir = new Vector2(MathF.Cos(a), (MathF.Sin(a) * 0.55f) + 0.1f);
            var green = Tint(new Color(0.24f, 0.52f, 0.18f, 1f), 0.8f + (0.05f * (f % 4)));
            for (var s = 0; s < 12; s++)
            {
                var t = s / 11f;
                var p = top + (dir * (t * 58f)) - new Vector2(0f, t * t * 26f);
                c.FillCircle(p.X, p.Y, 7f * (1f - (t * 0.7f)), green);
            }
        }

        return c.ToTexture("PalmCard", wrap: TextureWrapMode.Clamp);
    });

    /// <summary>A drift pad seen from above: dark asphalt disc with a white ring to circle and a yellow centre spot.</summary>
    public static Texture2D DriftPad() => Cached("DriftPad", () =>
    {
        var c = new PixelCanvas(256, 256);
        c.Shade((x, y) =>
        {
            var grain = (Noise.Hash01((int)x, (int)y, 131) - 0.5f) * 0.05f;
            var shade = 0.56f + grain;
            return new Color(shade, shade, shade * 1.02f, 1f);
        });
        c.FillCircle(128f, 128f, 122f, new Color(0.2f, 0.2f, 0.22f, 1f));
        c.FillRing(128f, 128f, 98f, 106f, new Color(0.95f, 0.95f, 0.92f, 1f));
        for (var k = 0; k < 16; k++)
        {
            var a = k * MathF.PI / 8f;
            var p = new Vector2(128f + (MathF.Cos(a) * 60f), 128f + (MathF.Sin(a) * 60f));
            c.FillCircle(p.X, p.Y, 5f, new Color(1f, 0.8f, 0.1f, 1f));
        }

        c.FillCircle(128f, 128f, 14f, new Color(1f, 0.8f, 0.1f, 1f));
        return c.ToTexture("DriftPad", wrap: TextureWrapMode.Clamp);
    });

    /// <summary>A roadside sign board: text in the block font on a coloured board with a light rim, on a post.</summary>
    public static Texture2D Sign(string text, Color board, Color ink) => Cached("Sign/" + text + "/" + Key(board) + "/" + Key(ink), () =>
    {
        var c = new PixelCanvas(256, 192);
        c.Clear(Color.Clear);
        c.FillRect(120f, 0f, 136f, 96f, new Color(0.42f, 0.42f, 0.44f, 1f));
        c.FillRect(6f, 70f, 250f, 186f, new Color(0.95f, 0.95f, 0.92f, 1f));
        c.FillRect(12f, 76f, 244f, 180f, board);
        var lines = text.Split('\n');
        var cell = 5f;
        foreach (var line in lines)
        {
            cell = MathF.Min(cell, 220f / MathF.Max(1f, BitmapFont.MeasureWidth(line, 1f)));
        }

        var lineHeight = (BitmapFont.GlyphHeight + 3) * cell;
        var firstY = 128f + ((lines.Length - 1) * lineHeight * 0.5f);
        for (var i = 0; i < lines.Length; i++)
        {
            BitmapFont.DrawCentered(c, lines[i], 128f, firstY - (i * lineHeight), cell, ink);
        }

        return c.ToTexture("Sign " + text, wrap: TextureWrapMode.Clamp);
    });

    private static string Key(Color c) => string.Create(CultureInfo.InvariantCulture, $"{c.R:0.###},{c.G:0.###},{c.B:0.###},{c.A:0.###}");

    private static float Rut(float u, float centre) => MathF.Max(0f, 1f - (MathF.Abs(u - centre) / 0.07f));

    private static Color Tint(Color c, float shade) => new(Math.Clamp(c.R * shade, 0f, 1f), Math.Clamp(c.G * shade, 0f, 1f), Math.Clamp(c.B * shade, 0f, 1f), c.A);

    private static Texture2D Shade(int size, Func<float, float, Color> shader)
    {
        var c = new PixelCanvas(size, size);
        c.Shade(shader);
        return c.ToTexture("Map Surface");
    }

    private static Texture2D Cached(string key, Func<Texture2D> create) => ContentCache.Shared.Get("MapTextures/" + key, create);
}
