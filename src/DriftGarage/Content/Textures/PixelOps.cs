using System.Runtime.CompilerServices;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Textures;

/// <summary>Small colour helpers shared by the texture generators.</summary>
internal static class PixelOps
{
    /// <summary>
    /// Makes an RGBA32 texture by evaluating <paramref name="pixel"/> at every (x, y). Rows are
    /// computed in parallel; <paramref name="pixel"/> must be a pure function of its arguments, which
    /// also keeps the result identical however the rows are scheduled.
    /// </summary>
    public static Texture2D Create(string name, int width, int height, Func<int, int, Color> pixel, TextureWrapMode wrap = TextureWrapMode.Repeat)
    {
        var texture = new Texture2D(width, height) { Name = name, WrapMode = wrap };
        var pixels = new Color32[width * height];
        Parallel.For(0, height, y =>
        {
            var row = y * width;
            for (var x = 0; x < width; x++)
            {
                pixels[row + x] = pixel(x, y);
            }
        });
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Makes an Alpha8 texture from a coverage function returning 0..1.</summary>
    public static Texture2D CreateAlpha(string name, int width, int height, Func<float, float, float> coverage)
    {
        var texture = new Texture2D(width, height, TextureFormat.Alpha8) { Name = name, WrapMode = TextureWrapMode.Clamp };
        var data = texture.GetRawTextureData();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                data[(y * width) + x] = Color.ToByte(coverage((x + 0.5f) / width, (y + 0.5f) / height));
            }
        }

        texture.Apply();
        return texture;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color Rgb(float r, float g, float b) => new(r, g, b, 1f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>HSV (all 0..1, hue wrapping) to linear RGB.</summary>
    public static Color Hsv(float h, float s, float v)
    {
        h -= MathF.Floor(h);
        var c = v * s;
        var hp = h * 6f;
        var x = c * (1f - MathF.Abs((hp % 2f) - 1f));
        var (r, g, b) = (int)hp switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        var m = v - c;
        return new Color(r + m, g + m, b + m, 1f);
    }
}
