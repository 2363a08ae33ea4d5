namespace DriftGarage.Platform.UI;

/// <summary>Advance widths of one font face at the pixel height it was measured at.</summary>
internal interface IGlyphAdvances
{
    float Advance(char c);
}
