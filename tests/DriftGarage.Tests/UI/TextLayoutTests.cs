/*
 * Checks where text breaks into lines, how lines are aligned or truncated, and when a layout is
 * rebuilt. The tests feed TextLayout fixed metrics of 10 px per character and 20 px per line, so
 * each expected width and position follows from counting characters. Lay covers the common wrapped
 * case and Lines turns the layout's start and length pairs back into strings; tests that need
 * other settings call Update themselves.
 */
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.UI;

public sealed class TextLayoutTests
{
    // Every character is 10 px wide, lines are 20 px tall.
    private static readonly MonoMetrics Mono = new();

    /// <summary>
    /// "buy this" is 8 characters, or 80 px: it fits a width of exactly 80 but not 79. Spaces at a
    /// break belong to neither line, a word wider than the line is cut every 5 characters at 50 px,
    /// and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("buy this car", 1000f, new[] { "buy this car" })]
    [InlineData("buy this car", 80f, new[] { "buy this", "car" })]
    [InlineData("buy this car", 79f, new[] { "buy", "this", "car" })]
    [InlineData("buy  this", 40f, new[] { "buy", "this" })]
    [InlineData("supercharger", 50f, new[] { "super", "charg", "er" })]
    [InlineData("one\ntwo\n\nfour", 1000f, new[] { "one", "two", "", "four" })]
    [InlineData("", 100f, new[] { "" })]
    public void LinesBreakAtSpacesThenInsideLongWords(string text, float width, string[] expected)
    {
        var layout = Lay(text, width, 1000f, TextAnchor.UpperLeft);
        Assert.Equal(expected, Lines(layout));
    }

    [Fact]
    public void WithoutWrapALineRunsPastTheRectangle()
    {
        var layout = new TextLayout();
        layout.Update("buy this car", 20f, false, TextAnchor.UpperLeft, false, TextOverflow.Overflow, 50f, 100f, 1f, Mono);
        Assert.Equal(["buy this car"], Lines(layout));
        // All 12 characters count, 120 px, although the rectangle is 50 px wide.
        Assert.Equal(120f, layout.ContentWidth);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 35f, 30f)]
    [InlineData(TextAnchor.LowerRight, 70f, 60f)]
    [InlineData(TextAnchor.UpperRight, 70f, 0f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 60f)]
    public void AlignmentPlacesEachLineInTheRectangle(TextAnchor anchor, float firstX, float top)
    {
        // Two lines of 30 and 10 px in a 100 × 100 rectangle: 40 px of text.
        var layout = Lay("abc\nd", 100f, 100f, anchor);
        // Centred, the first line starts at (100 - 30) / 2 = 35 and the block at (100 - 40) / 2 =
        // 30; Y is measured down from the top.
        Assert.Equal(firstX, layout.LineX(0));
        Assert.Equal(top, layout.LineY(0));
        Assert.Equal(top + 20f, layout.LineY(1));
    }

    [Fact]
    public void TruncationDropsLinesThatDoNotFitEntirely()
    {
        var layout = new TextLayout();
        // At 59 px the third line, which would end at 60, is 1 px short and is dropped whole.
        layout.Update("a\nb\nc\nd", 20f, false, TextAnchor.UpperLeft, true, TextOverflow.Truncate, 100f, 59f, 1f, Mono);
        Assert.Equal(["a", "b"], Lines(layout));
    }

    [Fact]
    public void AnUnchangedLayoutIsNotRebuilt()
    {
        var layout = new TextLayout();
        Assert.True(layout.Update("12", 20f, false, TextAnchor.UpperLeft, true, TextOverflow.Overflow, 100f, 20f, 1f, Mono));
        // A new string object with equal characters: the text has to be compared by content, not
        // by reference, for Update to return false.
        Assert.False(layout.Update(new string(['1', '2']), 20f, false, TextAnchor.UpperLeft, true, TextOverflow.Overflow, 100f, 20f, 1f, Mono));
        Assert.True(layout.Update("13", 20f, false, TextAnchor.UpperLeft, true, TextOverflow.Overflow, 100f, 20f, 1f, Mono));
        // Only the width differs here, and that alone forces a rebuild.
        Assert.True(layout.Update("13", 20f, false, TextAnchor.UpperLeft, true, TextOverflow.Overflow, 120f, 20f, 1f, Mono));
    }

    private static TextLayout Lay(string text, float width, float height, TextAnchor anchor)
    {
        var layout = new TextLayout();
        layout.Update(text, 20f, false, anchor, true, TextOverflow.Overflow, width, height, 1f, Mono);
        return layout;
    }

    private static string[] Lines(TextLayout layout)
    {
        var lines = new string[layout.LineCount];
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = layout.Text.Substring(layout.LineStart(i), layout.LineLength(i));
        }

        return lines;
    }

    private sealed class MonoMetrics : IFontMetrics, IGlyphAdvances
    {
        /// <summary>
        /// Constant, so these metrics look unchanged from one update to the next.
        /// </summary>
        public int Generation => 7;

        public float LineHeightFactor => 1f;

        /// <summary>
        /// Ignores height and weight; a scale of 1 leaves the 10 px advance as it is.
        /// </summary>
        public IGlyphAdvances Select(float pixelHeight, bool bold, out float scale)
        {
            scale = 1f;
            return this;
        }

        public float Advance(char c) => 10f;
    }
}
