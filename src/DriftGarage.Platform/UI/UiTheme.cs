using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>
/// The game's look: dark translucent panels, white text and one warm accent. Sizes are canvas
/// units at the 1920×1080 reference (a 32-unit body text is 21 px in a 1280×720 window).
/// </summary>
public static class UiTheme
{
    public static Color Panel => new(0.07f, 0.08f, 0.10f, 0.86f);

    /// <summary>The card under rows of small text (records, controls): opaque, since even a nearly opaque one lets bright text behind it show through the letters.</summary>
    public static Color Card => new(0.08f, 0.09f, 0.12f, 1f);

    public static Color PanelRaised => new(0.14f, 0.15f, 0.18f, 0.92f);

    public static Color PanelOutline => new(1f, 1f, 1f, 0.09f);

    public static Color Accent => new(1f, 0.47f, 0.12f, 1f);

    public static Color AccentDark => new(0.72f, 0.30f, 0.05f, 1f);

    public static Color Text => new(0.97f, 0.97f, 0.98f, 1f);

    public static Color TextMuted => new(0.68f, 0.70f, 0.74f, 1f);

    public static Color Track => new(1f, 1f, 1f, 0.16f);

    public static Color Success => new(0.30f, 0.80f, 0.45f, 1f);

    public static Color Danger => new(0.92f, 0.27f, 0.25f, 1f);

    public const int TitleSize = 52;

    public const int HeadingSize = 40;

    public const int BodySize = 32;

    public const int SmallSize = 26;

    public const float CornerRadius = 14f;

    public const float Padding = 24f;

    /// <summary>Button tints over a coloured face: a little lighter on hover, darker pressed, faded disabled.</summary>
    public static ColorBlock ButtonColors => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(1.12f, 1.12f, 1.12f, 1f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        DisabledColor = new Color(0.55f, 0.55f, 0.55f, 0.55f),
        ColorMultiplier = 1f,
    };
}
