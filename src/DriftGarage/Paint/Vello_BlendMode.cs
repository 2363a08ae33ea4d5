namespace DriftGarage.Paint;

/// <summary>How a brush stamp combines with the pixels already on the canvas.</summary>
public enum Vello_BlendMode
{
    AlphaBlend = 0,
    AlphaBlendRgb = 1,
    AlphaErase = 2,
    AdditiveBlend = 3,
    SubtractiveBlend = 4,
    NormalBlend = 5,
    Replace = 6,
}
