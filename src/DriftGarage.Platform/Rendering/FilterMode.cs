namespace DriftGarage.Platform.Rendering;

/// <summary>GPU sampling of a texture; CPU reads use <see cref="Texture2D.GetPixelBilinear"/> regardless.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
