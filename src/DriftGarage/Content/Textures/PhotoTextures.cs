using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Textures;

/// <summary>The photo mode's vignette: clear in the middle, darkening smoothly towards the corners.</summary>
public static class PhotoTextures
{
    public const int VignetteSize = 256;

    /// <summary>Stretched over the screen as an overlay, so it costs one textured quad, not a pass.</summary>
    public static Texture2D Vignette() => ContentCache.Shared.Get("PhotoTextures/Vignette", () =>
    {
        var pixels = new Color32[VignetteSize * VignetteSize];
        var half = (VignetteSize - 1) * 0.5f;
        for (var y = 0; y < VignetteSize; y++)
        {
            for (var x = 0; x < VignetteSize; x++)
            {
                // 0 at the centre, 1 at the middle of an edge, about 1.41 in a corner.
                var dx = (x - half) / half;
                var dy = (y - half) / half;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                var t = Math.Clamp((r - 0.55f) / 0.85f, 0f, 1f);
                var alpha = t * t * (3f - (2f * t)) * 0.85f;
                pixels[(y * VignetteSize) + x] = new Color32(0, 0, 0, (byte)MathF.Round(alpha * 255f));
            }
        }

        var texture = new Texture2D(VignetteSize, VignetteSize, TextureFormat.RGBA32, mipChain: false)
        {
            Name = "Vignette",
            WrapMode = TextureWrapMode.Clamp,
        };
        texture.SetPixels32(pixels);
        texture.Apply(updateMipmaps: false);
        return texture;
    });
}
