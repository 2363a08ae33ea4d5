using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Textures;

/// <summary>
/// Colour-picker images. The spectrum is a rectangle: hue across x (red at both ends of the hue
/// band), from black at the bottom through the full colour at mid-height to white at the top,
/// with a grey ramp in the last sixteenth of its width. The disc has hue around the angle (red
/// towards +u, turning counter-clockwise) and saturation out from a white centre.
/// </summary>
public static class PaletteTextures
{
    /// <summary>Share of the spectrum's width taken by the grey ramp at its right edge.</summary>
    public const float GreyBand = 1f / 16f;

    /// <summary>The spectrum's colour at texture coordinates (u, v), the exact function the texture samples.</summary>
    public static Color SpectrumColor(float u, float v)
    {
        u = Math.Clamp(u, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f);
        if (u >= 1f - GreyBand)
        {
            return new Color(v, v, v, 1f);
        }

        var hue = u / (1f - GreyBand);
        return v < 0.5f ? PixelOps.Hsv(hue, 1f, v * 2f) : PixelOps.Hsv(hue, 1f - ((v - 0.5f) * 2f), 1f);
    }

    /// <summary>The disc's colour at (u, v); transparent outside the disc.</summary>
    public static Color DiscColor(float u, float v)
    {
        var dx = (u * 2f) - 1f;
        var dy = (v * 2f) - 1f;
        var r = MathF.Sqrt((dx * dx) + (dy * dy));
        if (r > 1f)
        {
            return Color.Clear;
        }

        var hue = MathF.Atan2(dy, dx) / MathF.Tau;
        return PixelOps.Hsv(hue, r, 1f);
    }

    /// <summary>The spectrum image: each texel holds <see cref="SpectrumColor"/> at its centre.</summary>
    public static Texture2D Spectrum(int width = 256, int height = 256) =>
        PixelOps.Create("ColorSpectrum", width, height, (x, y) => SpectrumColor((x + 0.5f) / width, (y + 0.5f) / height), TextureWrapMode.Clamp);

    /// <summary>The disc palette; its rim is anti-aliased so it looks round on any background.</summary>
    public static Texture2D Disc(int size = 256) => PixelOps.Create("ColorDisc", size, size, (x, y) =>
    {
        var u = (x + 0.5f) / size;
        var v = (y + 0.5f) / size;
        var dx = (u * 2f) - 1f;
        var dy = (v * 2f) - 1f;
        var r = MathF.Sqrt((dx * dx) + (dy * dy));
        var edge = Math.Clamp((1f - r) * size * 0.5f, 0f, 1f);
        // Pixels just outside the rim keep the rim's colour (at alpha 0) so filtering never darkens the edge.
        var k = r > 0.9999f ? 0.9999f / r : 1f;
        var c = DiscColor((dx * k * 0.5f) + 0.5f, (dy * k * 0.5f) + 0.5f);
        return new Color(c.R, c.G, c.B, edge);
    }, TextureWrapMode.Clamp);
}
