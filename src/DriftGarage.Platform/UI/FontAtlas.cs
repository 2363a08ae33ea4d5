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

    public FontAtlas(Font font, int pixelHeight, bool owned, float extraSpacing, bool smooth = false)
    {
        Smooth = smooth;
        Font = font;
        PixelHeight = pixelHeight;
        Owned = owned;
        TextureId = font.Texture.Id;
        TextureWidth = font.Texture.Width;
        TextureHeight = font.Texture.Height;

        // Raylib leaves a white 3×3 square in the bottom-right corner of the atlases it builds.
        HasWhiteTexel = owned && TextureWidth >= 4 && TextureHeight >= 4;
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
            Map(glyph.Value, i, ref _extra);
        }

        _fallback = FallbackIndex();
        Coverage = ReadCoverage(font.Texture);
    }

    /// <summary>An atlas from glyph tables already in managed memory (a texture the caller owns).</summary>
    public FontAtlas(uint textureId, int textureWidth, int textureHeight, int pixelHeight, bool hasWhiteTexel, ReadOnlySpan<int> codepoints, ReadOnlySpan<Rectangle> sources, ReadOnlySpan<Vector2> offsets, ReadOnlySpan<float> advances, byte[]? coverage = null, bool smooth = false)
    {
        Coverage = coverage is not null && coverage.Length == textureWidth * textureHeight ? coverage : null;
        Smooth = smooth;
        PixelHeight = pixelHeight;
        TextureId = textureId;
        TextureWidth = textureWidth;
        TextureHeight = textureHeight;
        HasWhiteTexel = hasWhiteTexel;
        var count = codepoints.Length;
        _advance = advances[..count].ToArray();
        _source = sources[..count].ToArray();
        _offset = offsets[..count].ToArray();
        for (var i = 0; i < count; i++)
        {
            Map(codepoints[i], i, ref _extra);
        }

        _fallback = FallbackIndex();
    }

    public Font Font { get; }

    /// <summary>The atlas's alpha, a byte per texel from the top row down, for copying text into the text cache; null when unknown.</summary>
    public byte[]? Coverage { get; }

    /// <summary>Whether the GPU filters the atlas bilinearly (else it takes the nearest texel).</summary>
    public bool Smooth { get; }

    public uint TextureId { get; }

    public int TextureWidth { get; }

    public int TextureHeight { get; }

    /// <summary>Whether solid shapes can be drawn from <see cref="WhiteTexel"/>, sharing a batch with the text.</summary>
    public bool HasWhiteTexel { get; }

    /// <summary>Texture coordinates of the middle of the white square's centre texel.</summary>
    public Vector2 WhiteTexel => new((TextureWidth - 1.5f) / TextureWidth, (TextureHeight - 1.5f) / TextureHeight);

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

    /// <summary>
    /// Where one glyph goes with its pen at (x, y), y being the line box top (y-down screen), and
    /// the pixels of the atlas it comes from; false for white space, which draws nothing.
    /// </summary>
    public bool Glyph(char c, float x, float y, float scale, out Rectangle dest, out Rectangle source)
    {
        if (c is ' ' or '\t' or '\n' or '\r')
        {
            dest = default;
            source = default;
            return false;
        }

        var i = Index(c);
        source = _source[i];
        var offset = _offset[i];
        dest = new Rectangle(x + (offset.X * scale), y + (offset.Y * scale), source.Width * scale, source.Height * scale);
        return true;
    }

    /// <summary>Files glyph <paramref name="index"/> under its code point: a table slot for the common ones, the dictionary for the rest.</summary>
    private void Map(int codepoint, int index, ref Dictionary<int, int>? extra)
    {
        if (codepoint is >= 0 and < DirectRange)
        {
            _direct[codepoint] = (short)(index + 1);
        }
        else
        {
            extra ??= new Dictionary<int, int>();
            extra[codepoint] = index;
        }
    }

    /// <summary>Reads the atlas back once: the text cache copies glyphs from it on the CPU.</summary>
    private static byte[]? ReadCoverage(Texture2D texture)
    {
        if (texture.Id == 0 || texture.Width <= 0 || texture.Height <= 0)
        {
            return null;
        }

        var image = Raylib.LoadImageFromTexture(texture);
        if (image.Data == null)
        {
            return null;
        }

        var colors = Raylib.LoadImageColors(image);
        var coverage = new byte[texture.Width * texture.Height];
        for (var i = 0; i < coverage.Length; i++)
        {
            coverage[i] = colors[i].A;
        }

        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
        return coverage;
    }

    private int FallbackIndex()
    {
        var i = IndexOf('?');
        return i < 0 ? 0 : i;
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
