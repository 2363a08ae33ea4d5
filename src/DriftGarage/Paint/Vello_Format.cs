namespace DriftGarage.Paint;

/// <summary>Formats a paintable slot can create its texture in (see <see cref="Vello_Helper.GetTextureFormat"/>).</summary>
public enum Vello_Format
{
    TruecolorRGBA = 0,
    TruecolorRGB = 1,
    TruecolorA = 2,
}
