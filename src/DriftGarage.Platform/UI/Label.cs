using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>
/// A text label: font size in canvas units (scaled with the canvas), colour, alignment, bold,
/// word wrap and what to do with lines that do not fit. The layout is kept until the text, the
/// size, the rectangle or a style value changes, so an unchanged label costs nothing to draw.
/// Labels let the pointer through unless <see cref="Graphic.RaycastTarget"/> is set (a button or
/// pointer-events component on the label's own object sets it).
/// </summary>
public sealed class Label : Graphic
{
    private TextLayout _layout = new();
    private FitKey _fitKey;
    private string _text = string.Empty;
    private int _fontSize = 32;

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Em size in canvas units; the pixel size is this times the canvas scale.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(1, value);
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Bold { get; set; }

    /// <summary>Break lines at spaces (or inside over-long words) to fit the width.</summary>
    public bool WordWrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>Line advance as a multiple of the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }

    public int MinFontSize { get; set; } = 10;

    /// <summary>A drop shadow behind the text; fully transparent (the default) draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Shadow offset in canvas units (x right, y up).</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(2f, -2f);

    /// <summary>The font size used by the last layout (smaller than <see cref="FontSize"/> under best fit).</summary>
    public int AppliedFontSize { get; private set; }

    /// <summary>Width of the text on one line (no wrapping), in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var scale = Scale();
            var metrics = UiFonts.Metrics;
            var pixelHeight = _fontSize * scale * metrics.LineHeightFactor;
            Scratch.Update(_text, pixelHeight, Bold, TextAnchor.UpperLeft, false, TextOverflow.Overflow, 0f, 0f, LineSpacing, metrics);
            return Scratch.ContentWidth / scale;
        }
    }

    /// <summary>Height of the text wrapped to the current width, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            var layout = Layout();
            return layout.ContentHeight / Scale();
        }
    }

    private static TextLayout Scratch { get; } = new();

    /// <summary>The up-to-date layout for the current rectangle (for measuring and drawing).</summary>
    internal TextLayout Layout()
    {
        var rect = RectTransform.ScreenRect;
        var scale = Scale();
        var metrics = UiFonts.Metrics;
        if (!BestFit)
        {
            AppliedFontSize = _fontSize;
            _layout.Update(_text, _fontSize * scale * metrics.LineHeightFactor, Bold, Alignment, WordWrap, Overflow, rect.Width, rect.Height, LineSpacing, metrics);
            return _layout;
        }

        // Search again only when something the fit depends on changed; a fitted label stays as it is.
        var key = new FitKey(_text, _fontSize, MinFontSize, scale, rect.Width, rect.Height, WordWrap, Bold, Alignment, LineSpacing, metrics.Generation);
        if (AppliedFontSize > 0 && key.Equals(_fitKey))
        {
            return _layout;
        }

        _fitKey = key;
        var low = Math.Min(Math.Max(1, MinFontSize), _fontSize);
        var high = _fontSize;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (FitsAt(mid, scale, rect, metrics))
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        AppliedFontSize = low;
        _layout.Update(_text, low * scale * metrics.LineHeightFactor, Bold, Alignment, WordWrap, TextOverflow.Overflow, rect.Width, rect.Height, LineSpacing, metrics);
        return _layout;
    }

    internal override void Paint(IUiPainter painter)
    {
        if (_text.Length == 0)
        {
            return;
        }

        var layout = Layout();
        var rect = RectTransform.ScreenRect;
        var shadow = ShadowColor;
        if (shadow.A > 0f)
        {
            shadow.A *= DrawColor.A;
            var scale = Scale();
            var offset = ShadowOffset * scale;
            painter.DrawText(layout, new Rect(rect.X + offset.X, rect.Y + offset.Y, rect.Width, rect.Height), shadow);
        }

        painter.DrawText(layout, rect, DrawColor);
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _layout = new TextLayout();
        _fitKey = default;
    }

    private static bool Fits(TextLayout layout, Rect rect) =>
        layout.ContentHeight <= rect.Height + 0.5f && layout.ContentWidth <= rect.Width + 0.5f;

    private float Scale()
    {
        var s = RectTransform.LossyScale.Y;
        return s > 1e-6f ? s : 1f;
    }

    private bool FitsAt(int size, float scale, Rect rect, IFontMetrics metrics)
    {
        Scratch.Update(_text, size * scale * metrics.LineHeightFactor, Bold, Alignment, WordWrap, TextOverflow.Overflow, rect.Width, rect.Height, LineSpacing, metrics);
        return Fits(Scratch, rect);
    }

    private readonly record struct FitKey(
        string? Text,
        int Size,
        int MinSize,
        float Scale,
        float Width,
        float Height,
        bool Wrap,
        bool Bold,
        TextAnchor Alignment,
        float Spacing,
        int Generation);
}
