/*
 * Turns a requested pixel height and weight into a loaded font atlas for drawing, or into glyph
 * advances for measuring. Atlas maps the height to a slot in a shared step table and asks the
 * regular or bold Face for it, which loads the font file on first demand. Measuring through
 * RaylibMetrics takes the same path, so it loads and stamps atlases just as drawing does. The
 * state is static: the UI module advances Frame with each overlay draw, eviction compares stamps
 * against it, and losing the graphics device empties both faces.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using Raylib_cs;

namespace DriftGarage.Platform.UI;

/// <summary>
/// The UI's fonts. With a window open, DejaVu Sans (regular and bold) is rasterised on demand
/// at the pixel heights text is drawn at: whole pixels up to 40 px, then steps of about 9 %, so
/// glyphs are drawn 1:1 or scaled down by a few percent with bilinear filtering and stay crisp.
/// Each face keeps a bounded number of sizes (least recently drawn go first), so dragging the
/// window edge cannot pile up atlases. Without DejaVu, raylib's built-in font is used; without a
/// window, measurement falls back to <see cref="ApproximateFontMetrics"/>.
/// </summary>
internal static class UiFonts
{
    private const int MaxSizesPerFace = 16;

    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "C:/Windows/Fonts/DejaVuSans.ttf",
    ];

    /// <summary>
    /// Must stay above the two faces: static initialisers run in textual order, and each Face sizes
    /// its slot array from PixelHeights.Length.
    /// </summary>
    private static readonly int[] PixelHeights = BuildHeights();
    private static readonly int[] Codepoints = BuildCodepoints();
    private static readonly Face RegularFace = new(bold: false);
    private static readonly Face BoldFace = new(bold: true);
    private static FontAtlas? _builtIn;
    private static int _session;
    private static bool _subscribed;

    /// <summary>Bumped whenever <see cref="Draw"/> runs, for least-recently-used eviction.</summary>
    public static long Frame { get; set; }

    public static IFontMetrics Metrics => GraphicsDevice.IsAvailable ? RaylibMetrics.Instance : ApproximateFontMetrics.Regular;

    /// <summary>The atlas to draw text of this pixel height with, loading it when needed; null without a window.</summary>
    public static FontAtlas? Atlas(float pixelHeight, bool bold)
    {
        if (!GraphicsDevice.IsAvailable)
        {
            return null;
        }

        // Subscribing once keeps Unload from running, and the session from rising, several times
        // per loss.
        if (!_subscribed)
        {
            _subscribed = true;
            GraphicsDevice.Lost += Unload;
        }

        var face = bold ? BoldFace : RegularFace;
        // Bold falls back to the regular face at the same size before the built-in font, so a
        // missing bold file costs only the weight.
        var atlas = face.Get(SizeIndex(pixelHeight)) ?? (bold ? RegularFace.Get(SizeIndex(pixelHeight)) : null) ?? BuiltIn();
        atlas.LastUsed = Frame;
        return atlas;
    }

    internal static int SizeIndex(float pixelHeight)
    {
        // Up to 40 the nearest whole pixel is taken; above that the height is rounded up, so the
        // atlas is scaled down. 12.4 gives the 12 px atlas, while 40.2 becomes 41 and gives 44.
        // Heights under 8 get 8, and heights beyond the last step get that step and are scaled up.
        var wanted = pixelHeight <= 40f ? MathF.Round(pixelHeight) : MathF.Ceiling(pixelHeight);
        for (var i = 0; i < PixelHeights.Length; i++)
        {
            if (PixelHeights[i] >= wanted)
            {
                return i;
            }
        }

        return PixelHeights.Length - 1;
    }

    private static FontAtlas BuiltIn()
    {
        if (_builtIn == null)
        {
            var font = Raylib.GetFontDefault();
            // Marked as not owned because raylib itself loads and frees its default font.
            _builtIn = new FontAtlas(font, Math.Max(1, font.BaseSize), owned: false, extraSpacing: 1f);
        }

        return _builtIn;
    }

    private static void Unload()
    {
        RegularFace.UnloadAll();
        BoldFace.UnloadAll();
        _builtIn = null;
        // Raises RaylibMetrics.Generation, so a measurement remembered under the old number can be
        // told from one made with reloaded fonts.
        _session++;
    }

    private static int[] BuildHeights()
    {
        var list = new List<int>();
        for (var h = 8; h <= 40; h++)
        {
            list.Add(h);
        }

        // The running height stays unrounded so that rounding errors do not add up: 44, 47.96 and
        // 52.28 are stored as 44, 48 and 52. The last step is 190.
        for (var h = 44f; h < 200f; h *= 1.09f)
        {
            list.Add((int)MathF.Round(h));
        }

        return list.ToArray();
    }

    /// <summary>
    /// Each atlas holds just these 309 characters, so a new symbol in UI text must be added here.
    /// The gap from 127 to 159 is control codes.
    /// </summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        for (var c = 0x400; c <= 0x45F; c++)
        {
            list.Add(c);
        }

        list.AddRange([
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2713, 0x2715, 0x221E,
        ]);
        return list.ToArray();
    }

    private sealed class Face(bool bold)
    {
        private readonly FontAtlas?[] _sizes = new FontAtlas?[PixelHeights.Length];
        private string? _path;
        private bool _resolved;
        /// <summary>
        /// Set when no file is found or a load fails. It stops further attempts until UnloadAll,
        /// while sizes loaded earlier are still served.
        /// </summary>
        private bool _failed;
        private int _loaded;

        public FontAtlas? Get(int sizeIndex)
        {
            var atlas = _sizes[sizeIndex];
            if (atlas != null || _failed)
            {
                return atlas;
            }

            var path = Path();
            if (path == null)
            {
                _failed = true;
                return null;
            }

            if (_loaded >= MaxSizesPerFace)
            {
                EvictOldest();
            }

            var height = PixelHeights[sizeIndex];
            var font = Raylib.LoadFontEx(path, height, Codepoints, Codepoints.Length);
            if (font.GlyphCount <= 0 || font.Texture.Id == 0)
            {
                Log.Warning($"Font '{path}' could not be loaded; the built-in font is used instead.");
                _failed = true;
                return null;
            }

            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            atlas = new FontAtlas(font, height, owned: true, extraSpacing: 0f, smooth: true);
            _sizes[sizeIndex] = atlas;
            _loaded++;
            return atlas;
        }

        public void UnloadAll()
        {
            for (var i = 0; i < _sizes.Length; i++)
            {
                var atlas = _sizes[i];
                if (atlas is { Owned: true })
                {
                    Raylib.UnloadFont(atlas.Font);
                }

                _sizes[i] = null;
            }

            _loaded = 0;
            // Lets a new window try again. The path search is not repeated, because _resolved and
            // _path are kept.
            _failed = false;
        }

        private string? Path()
        {
            if (_resolved)
            {
                return _path;
            }

            _resolved = true;
            foreach (var regular in RegularCandidates)
            {
                var candidate = bold ? regular.Replace("DejaVuSans.ttf", "DejaVuSans-Bold.ttf", StringComparison.Ordinal) : regular;
                if (File.Exists(candidate))
                {
                    _path = candidate;
                    break;
                }
            }

            return _path;
        }

        private void EvictOldest()
        {
            // Atlases stamped in the current frame are passed over, since text of this frame may
            // be using them. If all 16 carry that stamp nothing is freed, and the face grows to
            // 17.
            var oldest = -1;
            for (var i = 0; i < _sizes.Length; i++)
            {
                var atlas = _sizes[i];
                if (atlas != null && atlas.LastUsed < Frame && (oldest < 0 || atlas.LastUsed < _sizes[oldest]!.LastUsed))
                {
                    oldest = i;
                }
            }

            if (oldest < 0)
            {
                return;
            }

            Raylib.UnloadFont(_sizes[oldest]!.Font);
            _sizes[oldest] = null;
            _loaded--;
        }
    }

    private sealed class RaylibMetrics : IFontMetrics
    {
        public static readonly RaylibMetrics Instance = new();

        public int Generation => 1 + _session;

        public float LineHeightFactor => ApproximateFontMetrics.DejaVuLineHeight;

        public IGlyphAdvances Select(float pixelHeight, bool bold, out float scale)
        {
            var atlas = Atlas(pixelHeight, bold);
            if (atlas == null)
            {
                return ApproximateFontMetrics.Regular.Select(pixelHeight, bold, out scale);
            }

            // Converts from the atlas step back to the requested height: 50 px text uses the 52 px
            // atlas at a scale of about 0.96.
            scale = pixelHeight / atlas.PixelHeight;
            return atlas;
        }
    }
}
