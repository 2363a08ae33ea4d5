/*
 * Paints the catalogue's pictures in code: each public method fills a new PixelCanvas and converts
 * it to a clamped RGBA texture without mipmaps. Nothing is cached here, so every call paints
 * again. Shapes are painted back to front, and y grows upwards from the bottom row. Icons and
 * placeholders share RoundedTile, which has to run first because it recolours whatever is already
 * on the canvas.
 */
using System.Numerics;
using DriftGarage.Content.Textures;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Catalogue;

/// <summary>
/// Pictures of the game catalogue: the placeholder an entry shows until (or instead of) its
/// icon, and the sample catalogue's icons and banner.
/// </summary>
public static class CatalogueArt
{
    public const int IconSize = 256;
    public const int BannerWidth = 1024;
    public const int BannerHeight = 256;

    private static readonly Color Ink = new(0.97f, 0.97f, 0.98f, 1f);

    /// <summary>A muted rounded tile with a game pad outline: an icon that is missing or still on its way.</summary>
    public static Texture2D Placeholder(int size = 128)
    {
        var c = new PixelCanvas(size, size);
        RoundedTile(c, size, new Color(0.22f, 0.23f, 0.27f, 1f), new Color(0.16f, 0.17f, 0.2f, 1f));
        var s = size;
        var pad = new Color(0.42f, 0.44f, 0.5f, 1f);
        c.FillCircle(0.34f * s, 0.5f * s, 0.16f * s, pad);
        c.FillCircle(0.66f * s, 0.5f * s, 0.16f * s, pad);
        c.FillRect(0.34f * s, 0.36f * s, 0.66f * s, 0.64f * s, pad);
        // Same colour as the top of the tile's gradient, so the cross and the buttons look like
        // cut-outs in the pad. Change both together.
        var hole = new Color(0.22f, 0.23f, 0.27f, 1f);
        c.FillRect(0.27f * s, 0.48f * s, 0.41f * s, 0.52f * s, hole);
        c.FillRect(0.32f * s, 0.43f * s, 0.36f * s, 0.57f * s, hole);
        c.FillCircle(0.62f * s, 0.53f * s, 0.03f * s, hole);
        c.FillCircle(0.7f * s, 0.47f * s, 0.03f * s, hole);
        return c.ToTexture("Catalogue Placeholder", TextureFormat.RGBA32, TextureWrapMode.Clamp, mipmaps: false);
    }

    /// <summary>A dark strip the banner shows while its picture is on its way.</summary>
    public static Texture2D BannerPlaceholder()
    {
        // Has the banner's 4:1 proportions at a quarter of its size, which is enough for a plain
        // gradient.
        var c = new PixelCanvas(256, 64);
        c.Shade((x, y) =>
        {
            var t = x / 256f;
            return new Color(0.12f + (0.04f * t), 0.13f + (0.04f * t), 0.16f + (0.05f * t), 1f);
        });
        return c.ToTexture("Catalogue Banner Placeholder", TextureFormat.RGBA32, TextureWrapMode.Clamp, mipmaps: false);
    }

    /// <summary>The game's icon: its colours in a rounded tile, a ring and its initials.</summary>
    public static Texture2D Icon(SampleGame game, int size = IconSize)
    {
        ArgumentNullException.ThrowIfNull(game);
        var c = new PixelCanvas(size, size);
        RoundedTile(c, size, game.Primary, PixelOps.Scale(game.Primary, 0.55f));
        var m = size * 0.5f;
        c.FillCircle(m, m, size * 0.33f, game.Secondary);
        var cell = size * 0.05f;
        // Weighted brightness of the disc decides the colour of the initials. A secondary of (1,
        // 0.8, 0.1) gives 0.78, so they are drawn in darkened primary; (0.1, 0.2, 0.9) gives 0.25
        // and gets the near-white ink.
        var light = (0.3f * game.Secondary.R) + (0.59f * game.Secondary.G) + (0.11f * game.Secondary.B) > 0.5f;
        BitmapFont.DrawCentered(c, game.Initials, m, m, cell, light ? PixelOps.Scale(game.Primary, 0.45f) : Ink);
        return c.ToTexture(game.Id, TextureFormat.RGBA32, TextureWrapMode.Clamp, mipmaps: false);
    }

    /// <summary>The banner: the featured game's colours, its name and a call to play.</summary>
    public static Texture2D Banner(SampleGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var c = new PixelCanvas(BannerWidth, BannerHeight);
        var dark = PixelOps.Scale(game.Primary, 0.35f);
        c.Shade((x, y) =>
        {
            var t = x / (float)BannerWidth;
            // Diagonal bands, each 28 pixels wide along a row: x + y from 0 to 27 is lightened, 28
            // to 55 is not.
            var stripe = ((int)((x + y) / 28f) % 2 == 0) ? 0.04f : 0f;
            // Squaring t keeps the left side dark behind the text, with only a quarter of the
            // blend reached at mid-width. The stripe adds no alpha.
            return Color.Lerp(dark, game.Primary, t * t) + new Color(stripe, stripe, stripe, 0f);
        });
        c.FillCircle(BannerWidth * 0.12f, BannerHeight * 0.5f, BannerHeight * 0.36f, game.Secondary);
        BitmapFont.DrawCentered(c, game.Initials, BannerWidth * 0.12f, BannerHeight * 0.5f, 9f, Ink);
        BitmapFont.Draw(c, game.Title, BannerWidth * 0.25f, BannerHeight * 0.46f, 11f, Ink);
        c.FillRect(BannerWidth * 0.25f, BannerHeight * 0.16f, BannerWidth * 0.52f, BannerHeight * 0.36f, game.Secondary);
        // Centred on the button above: 0.385 and 0.26 are the midpoints of its edges, so they must
        // move with it.
        BitmapFont.DrawCentered(c, "PLAY NOW", BannerWidth * 0.385f, BannerHeight * 0.26f, 4f, Ink);
        return c.ToTexture(game.Id + " Banner", TextureFormat.RGBA32, TextureWrapMode.Clamp, mipmaps: false);
    }

    private static void RoundedTile(PixelCanvas c, int size, Color top, Color bottom)
    {
        var s = (float)size;
        var r = s * 0.2f;
        Vector2[] outline = new Vector2[48];
        for (var i = 0; i < outline.Length; i++)
        {
            // Four quarter circles, counter-clockwise from the bottom-right corner.
            var quarter = i / 12;
            // Dividing by 11 makes each group of 12 points include both ends of its quarter turn:
            // i = 0 is at -90 degrees and i = 11 at 0. The polygon's straight edges then join one
            // corner to the next.
            var angle = (quarter * MathF.PI * 0.5f) - (MathF.PI * 0.5f) + (i % 12 / 11f * MathF.PI * 0.5f);
            var centre = quarter switch
            {
                0 => new Vector2(s - r, r),
                1 => new Vector2(s - r, s - r),
                2 => new Vector2(r, s - r),
                _ => new Vector2(r, r),
            };
            // The radius is one pixel short of r, which leaves a one-pixel margin: at size 128 the
            // outline runs from 1 to 127.
            outline[i] = centre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (r - 1f));
        }

        // White only serves as a mask. The loop below keeps its alpha, including any partial
        // coverage at the edge, and replaces the colour with the gradient.
        c.FillPolygon(outline, Color.White);
        for (var y = 0; y < size; y++)
        {
            var tint = Color.Lerp(bottom, top, y / s);
            for (var x = 0; x < size; x++)
            {
                var a = c[x, y].A;
                if (a > 0f)
                {
                    c[x, y] = new Color(tint.R, tint.G, tint.B, a);
                }
            }
        }

    }
}
