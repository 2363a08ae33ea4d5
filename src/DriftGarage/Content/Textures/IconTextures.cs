/*
 * Draws each interface icon from scratch on a square PixelCanvas and turns it into a clamped
 * RGBA32 texture. Create picks the drawing method by name, and the methods can also be called
 * directly. Coordinates are fractions of the size, with y growing upwards, so icons scale with the
 * canvas. Shapes are painted back to front, and many details rely on a later shape covering part
 * of an earlier one, so the order of the calls matters.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Textures;

/// <summary>
/// Simple interface icons, RGBA32 on transparent ground, each with a dark outline so it reads on
/// light and dark panels alike.
/// </summary>
public static class IconTextures
{
    public const int DefaultSize = 128;

    private static readonly Color Outline = new(0.08f, 0.07f, 0.06f, 1f);

    /// <summary>
    /// Apart from "Coin", each name needs its own case in Create, spelled the same way.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = ["Coin", "GoldBar", "Lock", "PaintBrush", "ArrowLeft", "ArrowRight", "Gear"];

    /// <summary>
    /// "Coin" has no case of its own and arrives through the default, so a misspelled name also
    /// gives a coin instead of an error.
    /// </summary>
    public static Texture2D Create(string name, int size = DefaultSize) => name switch
    {
        "GoldBar" => GoldBar(size),
        "Lock" => Lock(size),
        "PaintBrush" => PaintBrush(size),
        "ArrowLeft" => Arrow(size, left: true),
        "ArrowRight" => Arrow(size, left: false),
        "Gear" => Gear(size),
        _ => Coin(size),
    };

    /// <summary>A gold coin with a rim and a dollar sign: the money icon.</summary>
    public static Texture2D Coin(int size = DefaultSize)
    {
        var c = new PixelCanvas(size, size);
        var m = size * 0.5f;
        // Three shrinking discs: what stays visible of the first two forms the dark outline and
        // the darker gold rim.
        c.FillCircle(m, m, size * 0.46f, Outline);
        c.FillCircle(m, m, size * 0.42f, PixelOps.Rgb(0.85f, 0.62f, 0.1f));
        c.FillCircle(m, m, size * 0.34f, PixelOps.Rgb(1f, 0.82f, 0.25f));
        // At size 128 this is 7.68; DrawCentered rounds it to 8 for the letter, while the bar
        // below uses the unrounded value.
        var cell = size * 0.06f;
        BitmapFont.DrawCentered(c, "S", m, m, cell, PixelOps.Rgb(0.7f, 0.45f, 0.05f));
        // The bar is ten cells tall against the letter's seven, so it sticks out above and below
        // the S to make the dollar sign. Its half height, 0.3 of the size, stays inside the inner
        // disc's 0.34.
        c.FillRect(m - (cell * 0.5f), m - (cell * 5f), m + (cell * 0.5f), m + (cell * 5f), PixelOps.Rgb(0.7f, 0.45f, 0.05f));
        return c.ToTexture("Coin", TextureFormat.RGBA32, TextureWrapMode.Clamp);
    }

    /// <summary>A gold ingot seen from the front and a little above: the gold currency icon.</summary>
    public static Texture2D GoldBar(int size = DefaultSize)
    {
        var c = new PixelCanvas(size, size);
        var s = size;
        Vector2[] front = [new(0.08f * s, 0.22f * s), new(0.92f * s, 0.22f * s), new(0.8f * s, 0.55f * s), new(0.2f * s, 0.55f * s)];
        // The lower edge repeats the upper edge of the front face, so the two faces meet without a
        // gap; move both together.
        Vector2[] top = [new(0.2f * s, 0.55f * s), new(0.8f * s, 0.55f * s), new(0.7f * s, 0.72f * s), new(0.3f * s, 0.72f * s)];
        c.FillPolygonOutlined(front, PixelOps.Rgb(0.9f, 0.66f, 0.12f), Outline, s * 0.03f);
        c.FillPolygonOutlined(top, PixelOps.Rgb(1f, 0.86f, 0.35f), Outline, s * 0.03f);
        c.Line(new Vector2(0.28f * s, 0.62f * s), new Vector2(0.5f * s, 0.66f * s), s * 0.03f, PixelOps.Rgb(1f, 0.97f, 0.8f));
        return c.ToTexture("GoldBar", TextureFormat.RGBA32, TextureWrapMode.Clamp);
    }

    /// <summary>A padlock: locked cars and features.</summary>
    public static Texture2D Lock(int size = DefaultSize)
    {
        var c = new PixelCanvas(size, size);
        var s = size;
        // The shackle is a full ring, a dark one first and a narrower grey one inside it, leaving
        // a dark line on both sides.
        c.FillRing(0.5f * s, 0.58f * s, 0.17f * s, 0.3f * s, Outline);
        c.FillRing(0.5f * s, 0.58f * s, 0.2f * s, 0.27f * s, PixelOps.Rgb(0.75f, 0.77f, 0.8f));
        Vector2[] body = [new(0.16f * s, 0.08f * s), new(0.84f * s, 0.08f * s), new(0.84f * s, 0.56f * s), new(0.16f * s, 0.56f * s)];
        // Painted after the rings because the body, reaching up to 0.56, hides their lower half
        // and leaves only the arch.
        c.FillPolygonOutlined(body, PixelOps.Rgb(0.95f, 0.72f, 0.15f), Outline, s * 0.03f);
        c.FillCircle(0.5f * s, 0.36f * s, 0.07f * s, Outline);
        // The slot's top edge is at the centre of the circle above, which joins the two into one
        // keyhole.
        c.FillRect(0.47f * s, 0.17f * s, 0.53f * s, 0.36f * s, Outline);
        return c.ToTexture("Lock", TextureFormat.RGBA32, TextureWrapMode.Clamp);
    }

    /// <summary>A paint brush held diagonally, red paint on its tip: the paint studio.</summary>
    public static Texture2D PaintBrush(int size = DefaultSize)
    {
        var c = new PixelCanvas(size, size);
        var s = size;
        // Each straight part is drawn twice along the same line, wide and dark, then narrower in
        // colour, so the dark margin acts as its outline.
        c.Line(new Vector2(0.82f * s, 0.86f * s), new Vector2(0.48f * s, 0.5f * s), 0.16f * s, Outline);
        c.Line(new Vector2(0.82f * s, 0.86f * s), new Vector2(0.48f * s, 0.5f * s), 0.1f * s, PixelOps.Rgb(0.55f, 0.33f, 0.16f));
        // Starts slightly inside the handle's end, so the metal collar covers the join.
        c.Line(new Vector2(0.5f * s, 0.52f * s), new Vector2(0.38f * s, 0.4f * s), 0.18f * s, Outline);
        c.Line(new Vector2(0.5f * s, 0.52f * s), new Vector2(0.38f * s, 0.4f * s), 0.12f * s, PixelOps.Rgb(0.75f, 0.77f, 0.8f));
        Vector2[] tip = [new(0.4f * s, 0.46f * s), new(0.32f * s, 0.36f * s), new(0.12f * s, 0.1f * s), new(0.3f * s, 0.22f * s), new(0.46f * s, 0.38f * s)];
        // Comes last so that the bristles cover the collar's lower end.
        c.FillPolygonOutlined(tip, PixelOps.Rgb(0.9f, 0.15f, 0.12f), Outline, s * 0.025f);
        return c.ToTexture("PaintBrush", TextureFormat.RGBA32, TextureWrapMode.Clamp);
    }

    /// <summary>A white arrow pointing left or right (previous / next).</summary>
    public static Texture2D Arrow(int size = DefaultSize, bool left = false)
    {
        var c = new PixelCanvas(size, size);
        var outline = ShapeGeometry.Scale(ShapeGeometry.ArrowRight, size, size);
        if (left)
        {
            for (var i = 0; i < outline.Length; i++)
            {
                // Reflects across the vertical middle: at size 128 a point at x = 32 moves to 96.
                // The array is overwritten in place, so it must not be one that other code still
                // reads.
                outline[i] = new Vector2(size - outline[i].X, outline[i].Y);
            }
        }

        c.FillPolygonOutlined(outline, PixelOps.Rgb(0.97f, 0.97f, 0.97f), Outline, size * 0.035f);
        return c.ToTexture(left ? "ArrowLeft" : "ArrowRight", TextureFormat.RGBA32, TextureWrapMode.Clamp);
    }

    /// <summary>A grey cog with a hole: settings and tuning.</summary>
    public static Texture2D Gear(int size = DefaultSize)
    {
        var c = new PixelCanvas(size, size);
        var centre = new Vector2(size * 0.5f);
        c.FillPolygonOutlined(ShapeGeometry.Gear(centre, size * 0.44f, size * 0.33f, 9), PixelOps.Rgb(0.7f, 0.72f, 0.76f), Outline, size * 0.03f);
        c.FillCircle(centre.X, centre.Y, size * 0.17f, Outline);
        // Must follow the dark disc: erasing its middle leaves a ring 0.04 of the size wide around
        // the hole, about 5 pixels at 128.
        c.EraseCircle(centre.X, centre.Y, size * 0.13f);
        return c.ToTexture("Gear", TextureFormat.RGBA32, TextureWrapMode.Clamp);
    }
}
