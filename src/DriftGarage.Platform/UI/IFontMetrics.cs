namespace DriftGarage.Platform.UI;

/// <summary>
/// Text measurement. Sizes are em sizes (the label's font size in pixels); the line box is
/// <see cref="LineHeightFactor"/> times that. Layouts cache against <see cref="Generation"/>,
/// which changes when the measuring fonts do (a window opened or closed).
/// </summary>
internal interface IFontMetrics
{
    int Generation { get; }

    float LineHeightFactor { get; }

    /// <summary>The advances to use for text of <paramref name="pixelHeight"/>; multiply them by <paramref name="scale"/>.</summary>
    IGlyphAdvances Select(float pixelHeight, bool bold, out float scale);
}
