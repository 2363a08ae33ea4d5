namespace DriftGarage.Platform.Rendering;

/// <summary>How texture coordinates outside 0..1 (and pixel indices outside the texture) are resolved.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
