using System.Numerics;
using Raylib_cs;

namespace DriftGarage.Platform.UI;

/// <summary>
/// One font face rasterised at one pixel height into a GPU atlas, with its glyph metrics copied
/// into managed arrays so that measuring and drawing look nothing up in native memory.
/// </summary>
internal sealed unsafe class FontAtlas : IGlyphAdvances
{
    private const int DirectRange = 0x500;

    private readonly short[] _direct = new short[DirectRange];
    private readonly Dictionary<int, int>? _extra;
    private readonly float[] _advance;
    private readonly Rectangle[] _source;
    private readonly Vector2[] _offset;
    private readonly int _fallback;

    public FontAtlas(Font font, int pixelHeight, bool owned, float extraSpacing)
    {
        Font = font;
        PixelHeight = pixelHeight;
        Owned = owned;
        var count = font.GlyphCount;
        _advance = new float[count];
        _source = new Rectangle[count];
        _offset = new Vector2[count];
        var padding = font.GlyphPadding;
        for (var i = 0; i < count; i++)
        {
            var glyph = font.Glyphs[i];
            var rec = font.Recs[i];
            _advance[i] = (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) + extraSpacing;
            _source[i] = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + (2 * padding), rec.Height + (2 * padding));
            _offset[i] = new Vector2(glyph.OffsetX - padding, glyph.OffsetY - padding);
            var cp = glyph.Value;
            if (cp is >= 0 and < DirectRange)
            {
                _direct[cp] = (short)(i + 1);
            }
            else
            {
                _extra ??= new Dictionary<int, int>();
                _extra[cp] = i;
            }
        }

        _fallback = IndexOf('?');
        if (_fallback < 0)
        {
            _fallback = 0;
        }
    }

    public Font Font { get; }

    public int PixelHeight { get; }

    /// <summary>False for raylib's built-in font, which raylib owns.</summary>
    public bool Owned { get; }

    /// <summary>Draw frame it was last used in, for evicting sizes nobody draws any more.</summary>
    public long LastUsed { get; set; }

    public float Advance(char c) => c switch
    {
        '\t' => _advance[Index(' ')] * 4f,
        '\n' or '\r' => 0f,
        _ => _advance[Index(c)],
    };

    /// <summary>Draws one glyph with its pen position at (x, y), y being the line box top (raylib's y-down screen).</summary>
    public void Draw(char c, float x, float y, float scale, Raylib_cs.Color tint)
    {
        if (c is ' ' or '\t' or '\n' or '\r')
        {
            return;
        }

        var i = Index(c);
        var src = _source[i];
        var offset = _offset[i];
        var dest = new Rectangle(x + (offset.X * scale), y + (offset.Y * scale), src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(Font.Texture, src, dest, Vector2.Zero, 0f, tint);
    }

    private int Index(char c)
    {
        var i = IndexOf(c);
        return i < 0 ? _fallback : i;
    }

    private int IndexOf(int cp)
    {
        if (cp < DirectRange)
        {
            return _direct[cp] - 1;
        }

        return _extra != null && _extra.TryGetValue(cp, out var i) ? i : -1;
    }
}
