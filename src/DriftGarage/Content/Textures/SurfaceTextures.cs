using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using static DriftGarage.Content.Textures.PixelOps;

namespace DriftGarage.Content.Textures;

/// <summary>
/// Procedural surface and prop textures, RGBA32. The ground textures tile seamlessly (their noise
/// repeats on the texture's edges); all are deterministic for a given seed and size.
/// </summary>
public static class SurfaceTextures
{
    /// <summary>Dark asphalt: a blotchy base, fine grain and bright aggregate specks.</summary>
    public static Texture2D Asphalt(int seed = 1, int size = 512) => Create("Asphalt", size, size, (x, y) =>
    {
        var u = (float)x / size;
        var v = (float)y / size;
        var blotch = Noise.Fractal(u * 6f, v * 6f, 4, seed, 6);
        var grain = Noise.Hash01(x, y, seed + 5);
        var k = 0.19f + (0.07f * blotch) + (0.035f * (grain - 0.5f));
        var speck = Noise.Hash01(x, y, seed + 9);
        if (speck > 0.94f)
        {
            k += 0.1f * ((speck - 0.94f) / 0.06f);
        }
        else if (speck < 0.03f)
        {
            k *= 0.6f;
        }

        return Rgb(k, k, k * 1.04f);
    });

    /// <summary>Warm desert sand with wind ripples and grain.</summary>
    public static Texture2D Sand(int seed = 2, int size = 512) => Create("Sand", size, size, (x, y) =>
    {
        var u = (float)x / size;
        var v = (float)y / size;
        var blotch = Noise.Fractal(u * 4f, v * 4f, 4, seed, 4);
        var warp = Noise.Fractal(u * 3f, v * 3f, 2, seed + 3, 3);
        var ripple = 0.5f + (0.5f * MathF.Sin(MathF.Tau * ((v * 24f) + (u * 2f) + (warp * 2f))));
        var grain = Noise.Hash01(x, y, seed + 7) - 0.5f;
        var k = 0.9f + (0.08f * (blotch - 0.5f)) + (0.05f * ripple) + (0.05f * grain);
        return Rgb(0.88f * k, 0.74f * k, 0.52f * k);
    });

    /// <summary>Packed brown dirt with darker patches and scattered pebbles.</summary>
    public static Texture2D Dirt(int seed = 3, int size = 512) => Create("Dirt", size, size, (x, y) =>
    {
        var u = (float)x / size;
        var v = (float)y / size;
        var blotch = Noise.Fractal(u * 5f, v * 5f, 5, seed, 5);
        var pebbles = Noise.ValuePeriodic(u * 64f, v * 64f, 64, seed + 11);
        var grain = Noise.Hash01(x, y, seed + 13) - 0.5f;
        var k = 0.8f + (0.35f * (blotch - 0.5f)) + (0.08f * grain);
        if (pebbles > 0.8f)
        {
            k += 0.25f * ((pebbles - 0.8f) / 0.2f);
        }

        return Rgb(0.5f * k, 0.37f * k, 0.25f * k);
    });

    /// <summary>Light concrete in slabs: joints on the texture's edges meet when it tiles.</summary>
    public static Texture2D Concrete(int seed = 4, int size = 512) => Create("Concrete", size, size, (x, y) =>
    {
        var u = (float)x / size;
        var v = (float)y / size;
        var blotch = Noise.Fractal(u * 3f, v * 3f, 5, seed, 3);
        var grain = Noise.Hash01(x, y, seed + 17) - 0.5f;
        var k = 0.62f + (0.08f * (blotch - 0.5f)) + (0.04f * grain);
        var joint = Math.Min(Math.Min(x, size - 1 - x), Math.Min(y, size - 1 - y));
        if (joint < Math.Max(1, size / 256))
        {
            k *= 0.62f;
        }

        return Rgb(k, k * 0.99f, k * 0.96f);
    });

    /// <summary>Grass: patchy greens with short blade strokes.</summary>
    public static Texture2D Grass(int seed = 5, int size = 512) => Create("Grass", size, size, (x, y) =>
    {
        var u = (float)x / size;
        var v = (float)y / size;
        var patch = Noise.Fractal(u * 4f, v * 4f, 4, seed, 4);
        var blades = Noise.ValuePeriodic(u * 160f, v * 24f, 160, 24, seed + 19);
        var grain = Noise.Hash01(x, y, seed + 23) - 0.5f;
        var k = 0.85f + (0.25f * (patch - 0.5f)) + (0.18f * (blades - 0.5f)) + (0.06f * grain);
        return Rgb(0.28f * k, (0.52f + (0.08f * patch)) * k, 0.18f * k);
    });

    /// <summary>
    /// Kerb stripes: red over the first half of v, white over the second, with a little grime;
    /// kerb meshes repeat it every two stripes.
    /// </summary>
    public static Texture2D KerbStripes(int size = 128) => Create("KerbStripes", Math.Max(4, size / 2), size, (x, y) =>
    {
        var red = y < size / 2;
        var grime = 0.92f + (0.08f * Noise.Hash01(x, y, 29));
        return red ? Rgb(0.78f * grime, 0.08f * grime, 0.07f * grime) : Rgb(0.93f * grime, 0.93f * grime, 0.9f * grime);
    });

    /// <summary>Chequered flag: <paramref name="cells"/> × <paramref name="cells"/> squares, black in the bottom-left.</summary>
    public static Texture2D Checker(int cells = 8, int size = 256)
    {
        cells = Math.Clamp(cells, 1, size);
        var texture = Create("Checker", size, size, (x, y) =>
        {
            var dark = (((x * cells / size) + (y * cells / size)) & 1) == 0;
            return dark ? Rgb(0.05f, 0.05f, 0.05f) : Rgb(0.95f, 0.95f, 0.95f);
        });
        texture.FilterMode = FilterMode.Point;
        return texture;
    }

    /// <summary>
    /// Tyre rubber for the wheel mesh: u around the tyre, v across it; plain sidewalls near v = 0
    /// and 1, the tread between with two circumferential grooves and slanted sipes.
    /// </summary>
    public static Texture2D TyreTread(int size = 128) => Create("TyreTread", size, size, (x, y) =>
    {
        var u = (float)x / size;
        var v = (float)y / size;
        var k = 0.11f + (0.02f * Noise.Hash01(x, y, 31));
        if (v > 0.24f && v < 0.76f)
        {
            var groove = MathF.Abs(v - 0.42f) < 0.02f || MathF.Abs(v - 0.58f) < 0.02f;
            var chevron = ((u * 4f) + (MathF.Abs(v - 0.5f) * 2f)) % 1f;
            var sipe = chevron < 0.12f && MathF.Abs(v - 0.5f) > 0.1f;
            if (groove || sipe)
            {
                k = 0.035f;
            }
        }
        else if (MathF.Abs(v - 0.1f) < 0.012f || MathF.Abs(v - 0.9f) < 0.012f)
        {
            k = 0.2f;
        }

        return Rgb(k, k, k);
    });

    /// <summary>
    /// Soft round blob: white, alpha 1 in the middle fading smoothly to 0 at the edge — tint it
    /// black for a blob shadow or colour it for a projector's light pool.
    /// </summary>
    public static Texture2D RadialBlob(int size = 128) => Create("RadialBlob", size, size, (x, y) =>
    {
        var dx = (((x + 0.5f) / size) * 2f) - 1f;
        var dy = (((y + 0.5f) / size) * 2f) - 1f;
        var r2 = (dx * dx) + (dy * dy);
        var a = r2 >= 1f ? 0f : (1f - r2) * (1f - r2);
        return new Color(1f, 1f, 1f, a);
    }, TextureWrapMode.Clamp);

    /// <summary>Traffic cone colours along v: orange with a reflective white band.</summary>
    public static Texture2D ConeStripes(int size = 64) => Create("ConeStripes", 8, size, (_, y) =>
    {
        var v = (y + 0.5f) / size;
        return v > 0.5f && v < 0.68f ? Rgb(0.95f, 0.95f, 0.95f) : v < 0.04f ? Rgb(0.1f, 0.1f, 0.1f) : Rgb(0.98f, 0.38f, 0.05f);
    }, TextureWrapMode.Clamp);

    /// <summary>A tree for billboards: trunk and a clumpy round crown on transparent ground.</summary>
    public static Texture2D TreeBillboard(int seed = 6, int width = 128, int height = 256)
    {
        var canvas = new PixelCanvas(width, height);
        canvas.Clear(Color.Clear);
        var trunk = Rgb(0.36f, 0.25f, 0.15f);
        canvas.FillPolygon([new(width * 0.45f, 0f), new(width * 0.55f, 0f), new(width * 0.53f, height * 0.5f), new(width * 0.47f, height * 0.5f)], trunk);
        for (var k = 0; k < 14; k++)
        {
            var cx = width * (0.25f + (0.5f * Noise.Hash01(k, 1, seed)));
            var cy = height * (0.48f + (0.38f * Noise.Hash01(k, 2, seed)));
            var r = width * (0.16f + (0.1f * Noise.Hash01(k, 3, seed)));
            var shade = 0.75f + (0.35f * (cy / height)) - (0.15f * Noise.Hash01(k, 4, seed));
            canvas.FillCircle(cx, cy, r, Rgb(0.2f * shade, 0.42f * shade, 0.16f * shade), 1.5f);
        }

        return canvas.ToTexture("TreeBillboard", TextureFormat.RGBA32, TextureWrapMode.Clamp);
    }

    /// <summary>A yellow road sign with black chevrons pointing towards +u (right).</summary>
    public static Texture2D SignChevron(int width = 256, int height = 128)
    {
        var canvas = new PixelCanvas(width, height);
        canvas.Clear(Rgb(0.96f, 0.78f, 0.08f));
        var black = Rgb(0.05f, 0.05f, 0.05f);
        canvas.FillRect(0f, 0f, width, height * 0.06f, black);
        canvas.FillRect(0f, height * 0.94f, width, height, black);
        for (var k = 0; k < 3; k++)
        {
            var x = width * (0.18f + (k * 0.25f));
            var w = width * 0.09f;
            var tip = width * 0.13f;
            canvas.FillPolygon(
                [new(x, height * 0.15f), new(x + w, height * 0.15f), new(x + w + tip, height * 0.5f), new(x + w, height * 0.85f), new(x, height * 0.85f), new(x + tip, height * 0.5f)],
                black);
        }

        return canvas.ToTexture("SignChevron", TextureFormat.RGBA32, TextureWrapMode.Clamp);
    }

    /// <summary>Stripes across u alternating between two colours (banners, checkpoint rings).</summary>
    public static Texture2D Stripes(Color a, Color b, int stripes = 8, int size = 128) => Create("Stripes", size, size, (x, _) =>
    {
        var on = ((x * stripes * 2 / size) & 1) == 0;
        return on ? a : b;
    });
}
