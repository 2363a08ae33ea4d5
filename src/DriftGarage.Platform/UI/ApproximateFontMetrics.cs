namespace DriftGarage.Platform.UI;

/// <summary>
/// Headless measurement close to DejaVu Sans: per-character advance widths in em (rounded), so
/// layouts, wrapping and best fit behave much as they do on screen without loading a font.
/// </summary>
internal sealed class ApproximateFontMetrics : IFontMetrics, IGlyphAdvances
{
    public const float DejaVuLineHeight = 1.164f;

    // Advances in em for ' ' (32) to '~' (126).
    private static readonly float[] Ascii =
    [
        0.318f, 0.401f, 0.460f, 0.838f, 0.636f, 0.950f, 0.780f, 0.275f, 0.390f, 0.390f, 0.500f, 0.838f, 0.318f, 0.361f, 0.318f, 0.337f,
        0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.337f, 0.337f, 0.838f, 0.838f, 0.838f, 0.531f,
        1.000f, 0.684f, 0.686f, 0.698f, 0.770f, 0.632f, 0.575f, 0.775f, 0.752f, 0.295f, 0.295f, 0.656f, 0.557f, 0.863f, 0.748f, 0.787f,
        0.603f, 0.787f, 0.695f, 0.635f, 0.611f, 0.732f, 0.684f, 0.989f, 0.685f, 0.611f, 0.685f, 0.390f, 0.337f, 0.390f, 0.838f, 0.500f,
        0.500f, 0.613f, 0.635f, 0.550f, 0.635f, 0.615f, 0.352f, 0.635f, 0.634f, 0.278f, 0.278f, 0.579f, 0.278f, 0.974f, 0.634f, 0.612f,
        0.635f, 0.635f, 0.411f, 0.521f, 0.392f, 0.634f, 0.592f, 0.818f, 0.592f, 0.592f, 0.525f, 0.636f, 0.337f, 0.636f, 0.838f,
    ];

    private static readonly float BoldWidening = 1.1f;

    public static ApproximateFontMetrics Regular { get; } = new(bold: false);

    public static ApproximateFontMetrics Bold { get; } = new(bold: true);

    private readonly float _widen;

    private ApproximateFontMetrics(bool bold) => _widen = bold ? BoldWidening : 1f;

    public int Generation => 0;

    public float LineHeightFactor => DejaVuLineHeight;

    public IGlyphAdvances Select(float pixelHeight, bool bold, out float scale)
    {
        // The table is in em; an em is the pixel height divided by the line factor.
        scale = pixelHeight / DejaVuLineHeight;
        return bold ? Bold : Regular;
    }

    public float Advance(char c)
    {
        if (c >= ' ' && c <= '~')
        {
            return Ascii[c - ' '] * _widen;
        }

        return c == '\t' ? Ascii[0] * 4f * _widen : 0.62f * _widen;
    }
}
