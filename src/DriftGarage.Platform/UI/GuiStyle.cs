using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>How immediate-mode GUI text and boxes look. Sizes are in screen pixels (not canvas-scaled).</summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        Bold = other.Bold;
        TextColor = other.TextColor;
        WordWrap = other.WordWrap;
        Alignment = other.Alignment;
        BackgroundColor = other.BackgroundColor;
        Padding = other.Padding;
    }

    public static GuiStyle DefaultLabel { get; } = new();

    public static GuiStyle DefaultButton { get; } = new()
    {
        Alignment = TextAnchor.MiddleCenter,
        BackgroundColor = new Color(0.16f, 0.18f, 0.22f, 0.92f),
        Padding = 6f,
    };

    public static GuiStyle DefaultBox { get; } = new()
    {
        Alignment = TextAnchor.UpperCenter,
        BackgroundColor = new Color(0.06f, 0.07f, 0.09f, 0.78f),
        Padding = 6f,
    };

    /// <summary>Em size in pixels.</summary>
    public int FontSize { get; set; } = 16;

    public bool Bold { get; set; }

    public Color TextColor { get; set; } = Color.White;

    public bool WordWrap { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Fill behind boxes and buttons; labels draw none.</summary>
    public Color BackgroundColor { get; set; } = Color.Clear;

    /// <summary>Inset of the text from the rectangle's edges, in pixels.</summary>
    public float Padding { get; set; }
}
