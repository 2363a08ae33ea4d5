/*
 * Paints labels over several frames with one long-lived painter and checks when their text
 * switches between glyph quads and a single quad from the text cache. Paint runs a frame and
 * returns its draws, which the tests tell apart by texture id. An unchanged label draws as glyphs
 * for two frames and from the cache on the third, so most tests warm up with two calls before they
 * look. The remaining tests cover text that never settles, panels sharing the cache texture, and a
 * cache too small for its labels.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.UI;

/// <summary>
/// Steady text is drawn from the text cache as one quad, with the pixels the glyphs would have
/// drawn; text that changes, or moves by part of a pixel, goes back to glyphs until it is steady.
/// </summary>
public sealed class UiTextCacheTests : IDisposable
{
    /// <summary>
    /// The id the target gives the cache texture, by which a cached draw is told from a glyph draw.
    /// </summary>
    private const uint CacheTexture = 77;
    private readonly UiFixture _ui = new(1920, 1080);
    private readonly RecordingDrawTarget _target = new() { CacheTexture = CacheTexture };
    /// <summary>
    /// Kept for the whole test because the cache belongs to the painter; a new painter for each
    /// frame would never see steady text.
    /// </summary>
    private readonly UiBatchPainter _painter;

    public UiTextCacheTests() => _painter = new UiBatchPainter(_target);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void ASteadyLabelIsOneQuadFromTheCacheWithThePixelsItsGlyphsDraw()
    {
        var label = UiFactory.CreateLabel(_ui.Root, "Name", "Drift", new Vector2(300, 60), 24, new Vector2(40.5f, -30.25f), new Vector2(0f, 1f));

        Paint();
        var glyphs = Paint().Single();
        Assert.NotEqual(CacheTexture, glyphs.Texture);
        // "Drift" has five letters, each a quad of two vertices.
        Assert.Equal(5, glyphs.Quads.Length / 2);

        var cached = Paint().Single();
        Assert.Equal(CacheTexture, cached.Texture);
        var (topLeft, bottomRight) = (cached.Quads[0], cached.Quads[1]);
        Assert.Equal(2, cached.Quads.Length);
        // A negative Corner.X marks a cached-text quad; PanelsAndCachedLabelsShareOneDraw
        // separates labels from panels by the same sign.
        Assert.Equal(-1f, topLeft.Corner.X);
        Assert.Equal(1, _painter.TextCache.BlockCount);

        // Every pixel a glyph covered holds the atlas texel that glyph sampled there.
        var pixels = _painter.TextCache.Pixels;
        var blockX = (int)MathF.Round(topLeft.U * UiTextCache.Size);
        var blockY = (int)MathF.Round(topLeft.V * UiTextCache.Size);
        var checkedPixels = 0;
        for (var q = 0; q < glyphs.Quads.Length; q += 2)
        {
            var (g0, g1) = (glyphs.Quads[q], glyphs.Quads[q + 1]);
            Assert.True(g0.X >= topLeft.X && g0.Y >= topLeft.Y && g1.X <= bottomRight.X && g1.Y <= bottomRight.Y, "a glyph outside the block");
            // A pixel counts as covered when its centre lies inside the quad. Edges at 10.25 and
            // 22.25 give rows 10 to 21, and a top edge at 10.75 starts at row 11, because the
            // centre of row 10, at 10.5, lies above it.
            for (var py = (int)MathF.Ceiling(g0.Y - 0.5f); py < (int)MathF.Ceiling(g1.Y - 0.5f); py++)
            {
                for (var px = (int)MathF.Ceiling(g0.X - 0.5f); px < (int)MathF.Ceiling(g1.X - 0.5f); px++)
                {
                    // Interpolates the atlas texel at the pixel's centre. With a quad from x = 10
                    // to 18 sampling texels 64 to 72, pixel 10 gives 64 + 0.5 * 8 / 8 = 64.5,
                    // which the cast below turns into texel 64.
                    var u = (g0.U * RecordingDrawTarget.AtlasSize) + ((px + 0.5f - g0.X) * (g1.U - g0.U) * RecordingDrawTarget.AtlasSize / (g1.X - g0.X));
                    var v = (g0.V * RecordingDrawTarget.AtlasSize) + ((py + 0.5f - g0.Y) * (g1.V - g0.V) * RecordingDrawTarget.AtlasSize / (g1.Y - g0.Y));
                    var expected = RecordingDrawTarget.Coverage[((int)v * RecordingDrawTarget.AtlasSize) + (int)u];
                    // Finds the same screen pixel in the cache: the block's origin plus the
                    // distance from the quad's top-left corner. With blockX 10 and the quad at x =
                    // 40, pixel 45 is column 15.
                    var inBlock = ((blockY + py - (int)topLeft.Y) * UiTextCache.Size) + blockX + px - (int)topLeft.X;
                    Assert.Equal(expected, pixels[inBlock]);
                    checkedPixels++;
                }
            }
        }

        // Keeps the loops from passing without comparing much: 5 * 8 * 12 is 480 pixels, and nine
        // tenths of that is 432.
        Assert.True(checkedPixels >= 5 * 8 * 12 * 0.9, $"only {checkedPixels} pixels checked");
        // Writing the pixels in memory is not enough; a single upload has to span all the rows of
        // the block.
        Assert.Contains(_target.Uploads, u => u.FirstRow <= blockY && u.FirstRow + u.RowCount >= blockY + (int)(bottomRight.Y - topLeft.Y));
        GC.KeepAlive(label);
    }

    [Theory]
    [InlineData("tint", true)]
    [InlineData("move two pixels", true)]
    [InlineData("move half a pixel", false)]
    [InlineData("new text", false)]
    public void ACachedLabelStaysCachedOnlyWhileItsPixelsWouldNotChange(string change, bool staysCached)
    {
        var label = UiFactory.CreateLabel(_ui.Root, "Name", "Drift", new Vector2(300, 60), 24, new Vector2(40f, -30f), new Vector2(0f, 1f));
        Paint();
        Paint();
        Assert.Equal(CacheTexture, Paint().Single().Texture);

        var rect = label.RectTransform;
        switch (change)
        {
            case "tint":
                label.Color = new Color(1f, 0.2f, 0.2f, 0.5f);
                break;
            case "move two pixels":
                rect.AnchoredPosition += new Vector2(2f, -4f);
                break;
            case "move half a pixel":
                rect.AnchoredPosition += new Vector2(0.5f, 0f);
                break;
            default:
                label.Text = "Drifts";
                break;
        }

        var after = Paint().Single();
        Assert.Equal(staysCached, after.Texture == CacheTexture);
        if (change == "tint")
        {
            // The tint travels in the vertices, so the cached pixels can stay as they are. 0.2 *
            // 255 is 51, and 0.5 * 255 is 127.5, stored as 128.
            Assert.Equal(new Color32(255, 51, 51, 128), Unpack(after.Quads[0].Rgba));
        }

        // Steady again, it comes back from the cache two frames later.
        Paint();
        Assert.Equal(CacheTexture, Paint().Single().Texture);
    }

    [Fact]
    public void TextThatChangesEveryFrameNeverTakesABlock()
    {
        var label = UiFactory.CreateLabel(_ui.Root, "Speed", "0", new Vector2(300, 60), 24, new Vector2(40f, -30f), new Vector2(0f, 1f));
        for (var i = 0; i < 10; i++)
        {
            // Gives "0 km/h", "7 km/h" and so on up to "63 km/h", so no two frames in a row show
            // the same text.
            label.Text = (i * 7).ToString(System.Globalization.CultureInfo.InvariantCulture) + " km/h";
            Assert.NotEqual(CacheTexture, Paint().Single().Texture);
        }

        Assert.Equal(0, _painter.TextCache.BlockCount);

        // Only the clear of the first frame went up.
        Assert.Equal([(0, UiTextCache.Size)], _target.Uploads);
    }

    [Fact]
    public void PanelsAndCachedLabelsShareOneDraw()
    {
        for (var i = 0; i < 3; i++)
        {
            UiFactory.CreatePanel(_ui.Root, "Panel " + i, new Vector2(200, 60), new Vector2(0, i * 70));
            UiFactory.CreateLabel(_ui.Root, "Label " + i, "Label " + i, new Vector2(200, 60), 24, new Vector2(0, i * 70));
        }

        Paint();
        Paint();
        var draw = Paint().Single();

        Assert.Equal(CacheTexture, draw.Texture);
        // Even indices are the top-left corners, one for each quad.
        var corners = draw.Quads.Where((_, i) => i % 2 == 0).ToArray();
        Assert.Equal(3, corners.Count(v => v.Corner.X < 0f));
        var white = UiTextCache.WhiteTexel;
        // Panels sample one white texel inside the cache texture. That is what lets them alternate
        // with cached labels without a texture change that would split the draw.
        Assert.All(corners.Where(v => v.Corner.X >= 0f), v => Assert.Equal((white.X, white.Y), (v.U, v.V)));
    }

    [Fact]
    public void AFullCacheIsClearedAndFilledAgainButNeverThrashed()
    {
        // Long lines: a couple of blocks to a row of the texture, many more labels than fit.
        var line = new string('W', 100);
        for (var i = 0; i < 400; i++)
        {
            // The number at the end makes each text different, so no two labels could be served by
            // the same block.
            UiFactory.CreateLabel(_ui.Root, "Line " + i, line + i, new Vector2(1200, 30), 12, new Vector2(0, -i * 2), new Vector2(0f, 1f));
        }

        for (var frame = 0; frame < 40; frame++)
        {
            Paint();
        }

        // One clear shows that the cache did overflow and was refilled. A cache that emptied
        // itself whenever a label failed to fit would go on clearing through the 40 frames.
        Assert.Equal(1, _painter.TextCache.Clears);
        // Fewer than 400 blocks means that some labels have no place in the cache, and at least
        // one means that the clear was followed by new entries.
        Assert.InRange(_painter.TextCache.BlockCount, 1, 399);
    }

    /// <summary>
    /// Red is in the lowest byte and alpha in the highest, so 0x803333FF unpacks to (255, 51, 51,
    /// 128).
    /// </summary>
    private static Color32 Unpack(uint rgba) => new((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));

    /// <summary>One frame: layout, then the painter's frame (cache upload first), and the draws it made.</summary>
    private List<(uint Texture, UiVertex[] Quads)> Paint()
    {
        _ui.Runner.Step();
        // Drops the previous frame's draws only. Uploads outlive this, which
        // TextThatChangesEveryFrameNeverTakesABlock needs to find the first frame's upload after
        // ten frames.
        _target.Events.Clear();
        _painter.BeginFrame();
        _ui.Runner.Engine.GetModule<UiModule>()!.Paint(_painter);
        _painter.Reset();
        // Copied to a list because tests still read one frame's draws after the next call has
        // cleared the events.
        return _target.Draws.ToList();
    }
}
