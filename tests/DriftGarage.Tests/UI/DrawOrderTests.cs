/*
 * Checks what the UI module sends to a painter, and in what order, by painting into a
 * RecordingPainter and reading back its calls. Paint steps a frame and then paints; Fills reduces
 * the recording to the colours of the filled rectangles. Recorded calls add up over several Paint
 * calls within a test. The window is 1920×1080, so canvas units equal pixels and expected
 * rectangles can be read straight from the layout numbers.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.UI;

public sealed class DrawOrderTests : IDisposable
{
    private readonly UiFixture _ui = new(1920, 1080);
    private readonly RecordingPainter _painter = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void CanvasesDrawBySortingOrderAndChildrenAfterTheirParentsInSiblingOrder()
    {
        // Created before the elements of the other canvas, yet its red image must come last: the
        // sorting order decides, not the creation order.
        var top = UiFactory.CreateCanvas("top", sortingOrder: 10);
        UiFactory.CreateImage(top.Transform, "popup", new Vector2(10, 10), Color.Red);
        var panel = UiFactory.CreateImage(_ui.Root, "panel", new Vector2(100, 100), Color.Blue);
        UiFactory.CreateImage(panel.Transform, "first", new Vector2(10, 10), Color.Green);
        UiFactory.CreateImage(panel.Transform, "second", new Vector2(10, 10), Color.Yellow);
        var hidden = UiFactory.CreateImage(_ui.Root, "hidden", new Vector2(10, 10), Color.Black);
        hidden.GameObject.SetActive(false);
        var off = UiFactory.CreateImage(_ui.Root, "off", new Vector2(10, 10), Color.Gray);
        off.Enabled = false;
        UiFactory.CreateImage(_ui.Root, "clear", new Vector2(10, 10), Color.Clear);

        Paint();

        // The inactive object and the disabled image leave no call, but a fully transparent image
        // is still drawn.
        Assert.Equal([Color.Blue, Color.Green, Color.Yellow, Color.Clear, Color.Red], Fills());
    }

    [Fact]
    public void AFilledImageDrawsItsShareFromTheChosenSide()
    {
        var bar = UiFactory.CreateImage(_ui.Root, "bar", new Vector2(400, 40), Color.White, position: new Vector2(100, 100), anchor: Vector2.Zero);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;

        Paint();
        bar.FillOrigin = FillOrigin.End;
        Paint();
        bar.FillAmount = 2f;
        Paint();

        var fills = _painter.Calls.Where(c => c.Kind == "fill").Select(c => c.Rect).ToArray();
        // A quarter of 400 is 100 wide, starting at x = 100 from the near side and at x = 400 from
        // the End side. A fill amount of 2 is clamped to the full width.
        Assert.Equal([new Rect(100, 100, 100, 40), new Rect(400, 100, 100, 40), new Rect(100, 100, 400, 40)], fills);
    }

    [Fact]
    public void LabelsDrawTheirTextInTheirRectangleAndMasksClipTheirChildren()
    {
        var list = UiFactory.CreatePanel(_ui.Root, "list", new Vector2(400, 300));
        list.GameObject.AddComponent<RectMask>();
        UiFactory.CreateLabel(list.Transform, "title", "Desert", new Vector2(300, 50));
        var caption = UiFactory.CreateLabel(_ui.Root, "empty", "", new Vector2(300, 50));

        Paint();

        var kinds = _painter.Calls.Select(c => c.Kind).ToArray();
        // The panel's own fill and stroke come before the clip, so the mask limits only its
        // children. The empty label adds no text call.
        Assert.Equal(["fill", "stroke", "clip", "text", "unclip"], kinds);
        var text = _painter.Calls.Single(c => c.Kind == "text");
        Assert.Equal("Desert", text.Text);
        Assert.Equal(new Rect(960 - 150, 540 - 25, 300, 50), text.Rect);
        Assert.Equal(0, caption.Text.Length);
    }

    [Fact]
    public void MasksAlsoClipPointerHits()
    {
        var list = UiFactory.CreatePanel(_ui.Root, "list", new Vector2(400, 300));
        list.GameObject.AddComponent<RectMask>();
        var clicks = 0;
        UiFactory.CreateButton(list.Transform, "entry", "Entry", new Vector2(300, 100), new Vector2(0, -120), onClick: () => clicks++);

        // The entry spans y 370–470; the list ends at 390.
        _ui.Click(new Vector2(960, 380));
        Assert.Equal(0, clicks);
        // The panel starts at y = 390, so at 380 there is neither panel nor visible entry under
        // the pointer.
        Assert.False(EventSystem.IsPointerOverUI());

        _ui.Click(new Vector2(960, 400));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void BestFitShrinksTextUntilItFits()
    {
        var label = UiFactory.CreateLabel(_ui.Root, "price", "Engine torque upgrade", new Vector2(200, 50), fontSize: 60);
        // Without wrapping, shrinking the font is the only way to get within the 200-unit width.
        label.WordWrap = false;
        label.BestFit = true;
        label.MinFontSize = 8;

        Paint();

        // The upper bound is 59, so a label left at its nominal 60 fails.
        Assert.InRange(label.AppliedFontSize, 8, 59);
        Assert.True(label.PreferredWidth > 200f); // at the nominal size it would not fit
        var layout = label.Layout();
        Assert.True(layout.ContentWidth <= 200f + 0.5f);
    }

    /// <summary>
    /// Steps first so that objects created or changed by the test are laid out, then appends this
    /// pass to the recording.
    /// </summary>
    private void Paint()
    {
        _ui.Runner.Step();
        _ui.Runner.Engine.GetModule<UiModule>()!.Paint(_painter);
    }

    private Color[] Fills() => _painter.Calls.Where(c => c.Kind == "fill").Select(c => c.Color).ToArray();
}
