/*
 * Turns short strings into filled rectangles on a PixelCanvas, using a fixed table of letter
 * shapes. DrawCentered works out a bottom-left corner with MeasureWidth and hands over to Draw,
 * which looks up each character and fills one square per set cell. Y grows upwards on the canvas
 * while the table lists rows from the top down, so Draw turns the row order over. Nothing is kept
 * between calls; only the canvas passed in changes.
 */
using DriftGarage.Platform.Engine;

namespace DriftGarage.Content.Textures;

/// <summary>A 5 × 7 block font for the letters on number plates, start numbers and decals.</summary>
internal static class BitmapFont
{
    public const int GlyphWidth = 5;
    public const int GlyphHeight = 7;

    /// <summary>
    /// Keys are upper case, digits and the hyphen. Each entry needs GlyphHeight rows of GlyphWidth
    /// characters, top row first, because Draw indexes by those constants without a length check; a
    /// short row would throw. Only '1' paints, so the rest of the cell keeps the background.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['B'] = ["11110", "10001", "10001", "11110", "10001", "10001", "11110"],
        ['C'] = ["01110", "10001", "10000", "10000", "10000", "10001", "01110"],
        ['D'] = ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
        ['E'] = ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
        ['F'] = ["11111", "10000", "10000", "11110", "10000", "10000", "10000"],
        ['G'] = ["01110", "10001", "10000", "10111", "10001", "10001", "01111"],
        ['H'] = ["10001", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['I'] = ["01110", "00100", "00100", "00100", "00100", "00100", "01110"],
        ['J'] = ["00111", "00010", "00010", "00010", "00010", "10010", "01100"],
        ['K'] = ["10001", "10010", "10100", "11000", "10100", "10010", "10001"],
        ['L'] = ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
        ['M'] = ["10001", "11011", "10101", "10101", "10001", "10001", "10001"],
        ['N'] = ["10001", "10001", "11001", "10101", "10011", "10001", "10001"],
        ['O'] = ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['P'] = ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
        ['Q'] = ["01110", "10001", "10001", "10001", "10101", "10010", "01101"],
        ['R'] = ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
        ['S'] = ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
        ['T'] = ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
        ['U'] = ["10001", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['V'] = ["10001", "10001", "10001", "10001", "10001", "01010", "00100"],
        ['W'] = ["10001", "10001", "10001", "10101", "10101", "10101", "01010"],
        ['X'] = ["10001", "10001", "01010", "00100", "01010", "10001", "10001"],
        ['Y'] = ["10001", "10001", "01010", "00100", "00100", "00100", "00100"],
        ['Z'] = ["11111", "00001", "00010", "00100", "01000", "10000", "11111"],
        ['0'] = ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
        ['1'] = ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
        ['2'] = ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
        ['3'] = ["11111", "00010", "00100", "00010", "00001", "10001", "01110"],
        ['4'] = ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
        ['5'] = ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
        ['6'] = ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
        ['7'] = ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
        ['8'] = ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
        ['9'] = ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
        ['-'] = ["00000", "00000", "00000", "11111", "00000", "00000", "00000"],
    };

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="cell"/> pixels per font cell.</summary>
    public static float MeasureWidth(string text, float cell) =>
        text.Length == 0 ? 0f : ((text.Length * (GlyphWidth + 1)) - 1) * cell;

    /// <summary>
    /// Draws text with its bottom-left corner at (x, y), one font cell being <paramref name="cell"/>
    /// pixels; <paramref name="mirrored"/> flips it left to right, for charts seen from their back.
    /// </summary>
    public static void Draw(PixelCanvas canvas, string text, float x, float y, float cell, Color color, bool mirrored = false)
    {
        // Whole-pixel cells and origin keep neighbouring cells from leaving faint seams between them.
        cell = MathF.Max(1f, MathF.Round(cell));
        x = MathF.Round(x);
        y = MathF.Round(y);
        var pen = x;
        // Mirroring maps an x to flipAxis - x, which reflects the text about its own middle and
        // keeps it in the same box. With x = 10 and a width of 33 the sum is 53, so a cell at
        // 10..13 lands on 40..43. The width must come from the rounded cell, or the box would
        // shift.
        var flipAxis = (2f * x) + MeasureWidth(text, cell);
        foreach (var raw in text)
        {
            // Lower-case text finds the upper-case glyphs; the invariant form keeps this the same
            // under every system culture.
            var ch = char.ToUpperInvariant(raw);
            if (Glyphs.TryGetValue(ch, out var rows))
            {
                for (var row = 0; row < GlyphHeight; row++)
                {
                    var line = rows[row];
                    // Row 0 gets the highest y. With y = 0 and cell = 3 its top is 21, and the
                    // last row spans 0..3.
                    var top = y + ((GlyphHeight - row) * cell);
                    for (var col = 0; col < GlyphWidth; col++)
                    {
                        if (line[col] == '1')
                        {
                            var x0 = pen + (col * cell);
                            var x1 = x0 + cell;
                            if (mirrored)
                            {
                                (x0, x1) = (flipAxis - x1, flipAxis - x0);
                            }

                            canvas.FillRect(x0, top - cell, x1, top, color);
                        }
                    }
                }
            }

            // Runs for characters without a glyph too, so a space leaves a gap six cells wide.
            // This keeps the drawn advance in step with MeasureWidth, which counts characters, not
            // glyphs.
            pen += (GlyphWidth + 1) * cell;
        }
    }

    /// <summary>Draws text centred on (cx, cy).</summary>
    public static void DrawCentered(PixelCanvas canvas, string text, float cx, float cy, float cell, Color color, bool mirrored = false)
    {
        // Rounds exactly as Draw will, so the offset below is taken from the size really drawn.
        // For two letters at cell 2.6 the drawn width is 33, not 28.6; centring on the unrounded
        // width would push the text about two pixels right.
        cell = MathF.Max(1f, MathF.Round(cell));
        // Draw rounds this corner to whole pixels, so the text can sit up to half a pixel off the
        // requested centre.
        Draw(canvas, text, cx - (MeasureWidth(text, cell) * 0.5f), cy - (GlyphHeight * cell * 0.5f), cell, color, mirrored);
    }
}
