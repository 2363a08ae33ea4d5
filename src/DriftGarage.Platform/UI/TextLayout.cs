namespace DriftGarage.Platform.UI;

/// <summary>
/// Lines of a text laid out in a rectangle: wrapping at spaces (or inside a word longer than the
/// line), explicit line breaks, alignment and vertical truncation. Positions are pixel offsets
/// from the rectangle's top-left corner, so moving the rectangle needs no new layout. Rebuilds
/// only when an input changed; the buffers grow and are reused, so steady text allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    private string? _text;
    private float _pixelHeight = -1f;
    private bool _bold;
    private TextAnchor _alignment;
    private bool _wrap;
    private TextOverflow _overflow;
    private float _width = -1f;
    private float _height = -1f;
    private float _lineSpacing;
    private int _generation = -1;
    private IFontMetrics? _metrics;

    private int[] _starts = new int[4];
    private int[] _lengths = new int[4];
    private float[] _widths = new float[4];
    private float[] _x = new float[4];

    public string Text => _text ?? string.Empty;

    public int LineCount { get; private set; }

    /// <summary>Counts the layouts built, so a copy of the drawn text can tell it is still current.</summary>
    public int Version { get; private set; }

    /// <summary>What the text cache knows of this layout: kept here so a lookup needs no table.</summary>
    public UiTextCacheTicket CacheTicket;

    /// <summary>Pixel height of one line box.</summary>
    public float PixelHeight => _pixelHeight;

    public bool Bold => _bold;

    public float LineAdvance { get; private set; }

    /// <summary>Offset of the first line's top below the rectangle's top.</summary>
    public float Top { get; private set; }

    public float ContentWidth { get; private set; }

    public float ContentHeight { get; private set; }

    /// <summary>Advances used for the layout and their scale to pixels.</summary>
    public IGlyphAdvances? Glyphs { get; private set; }

    public float GlyphScale { get; private set; }

    public int LineStart(int line) => _starts[line];

    public int LineLength(int line) => _lengths[line];

    public float LineWidth(int line) => _widths[line];

    public float LineX(int line) => _x[line];

    public float LineY(int line) => Top + (line * LineAdvance);

    /// <summary>Lays the text out unless nothing changed since the last call; true when it did.</summary>
    public bool Update(
        string? text,
        float pixelHeight,
        bool bold,
        TextAnchor alignment,
        bool wrap,
        TextOverflow overflow,
        float width,
        float height,
        float lineSpacing,
        IFontMetrics metrics)
    {
        text ??= string.Empty;
        if (ReferenceEquals(metrics, _metrics) && metrics.Generation == _generation
            && _pixelHeight == pixelHeight && _bold == bold && _alignment == alignment && _wrap == wrap
            && _overflow == overflow && _width == width && _height == height && _lineSpacing == lineSpacing
            && (ReferenceEquals(text, _text) || string.Equals(text, _text, StringComparison.Ordinal)))
        {
            return false;
        }

        _text = text;
        _pixelHeight = pixelHeight;
        _bold = bold;
        _alignment = alignment;
        _wrap = wrap;
        _overflow = overflow;
        _width = width;
        _height = height;
        _lineSpacing = lineSpacing;
        _metrics = metrics;
        _generation = metrics.Generation;
        Build(metrics);
        return true;
    }

    /// <summary>Forgets the inputs so the next update lays out again.</summary>
    public void Invalidate() => _generation = -1;

    private void Build(IFontMetrics metrics)
    {
        Version++;
        var glyphs = metrics.Select(_pixelHeight, _bold, out var scale);
        Glyphs = glyphs;
        GlyphScale = scale;
        LineAdvance = _pixelHeight * (_lineSpacing > 0f ? _lineSpacing : 1f);
        LineCount = 0;

        var text = _text!;
        var maxWidth = _wrap && _width > 0f ? _width : float.PositiveInfinity;
        var lineStart = 0;
        var lineWidth = 0f;
        var lastSpace = -1;
        var widthAfterSpace = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                AddLine(lineStart, i - lineStart, glyphs, scale);
                lineStart = i + 1;
                lineWidth = 0f;
                lastSpace = -1;
                continue;
            }

            var advance = glyphs.Advance(c) * scale;
            if (c == ' ')
            {
                lastSpace = i;
                lineWidth += advance;
                widthAfterSpace = lineWidth;
                continue;
            }

            if (lineWidth + advance > maxWidth && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(lineStart, lastSpace - lineStart, glyphs, scale);
                    lineStart = lastSpace + 1;
                    lineWidth -= widthAfterSpace;
                }
                else
                {
                    AddLine(lineStart, i - lineStart, glyphs, scale);
                    lineStart = i;
                    lineWidth = 0f;
                }

                lastSpace = -1;
            }

            lineWidth += advance;
        }

        AddLine(lineStart, text.Length - lineStart, glyphs, scale);

        if (_overflow == TextOverflow.Truncate)
        {
            var fit = 0;
            while (fit < LineCount && (fit * LineAdvance) + _pixelHeight <= _height + 0.5f)
            {
                fit++;
            }

            LineCount = fit;
        }

        var contentWidth = 0f;
        for (var i = 0; i < LineCount; i++)
        {
            contentWidth = MathF.Max(contentWidth, _widths[i]);
        }

        ContentWidth = contentWidth;
        ContentHeight = LineCount == 0 ? 0f : ((LineCount - 1) * LineAdvance) + _pixelHeight;

        var column = (int)_alignment % 3;
        var row = (int)_alignment / 3;
        Top = row switch
        {
            0 => 0f,
            1 => (_height - ContentHeight) * 0.5f,
            _ => _height - ContentHeight,
        };

        for (var i = 0; i < LineCount; i++)
        {
            _x[i] = column switch
            {
                0 => 0f,
                1 => (_width - _widths[i]) * 0.5f,
                _ => _width - _widths[i],
            };
        }
    }

    private void AddLine(int start, int length, IGlyphAdvances glyphs, float scale)
    {
        // Trailing blanks and carriage returns take no room at the end of a line.
        var text = _text!;
        while (length > 0 && text[start + length - 1] is ' ' or '\r' or '\t')
        {
            length--;
        }

        var width = 0f;
        for (var i = start; i < start + length; i++)
        {
            width += glyphs.Advance(text[i]) * scale;
        }

        if (LineCount == _starts.Length)
        {
            var size = _starts.Length * 2;
            Array.Resize(ref _starts, size);
            Array.Resize(ref _lengths, size);
            Array.Resize(ref _widths, size);
            Array.Resize(ref _x, size);
        }

        _starts[LineCount] = start;
        _lengths[LineCount] = length;
        _widths[LineCount] = width;
        LineCount++;
    }
}
