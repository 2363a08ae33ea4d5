/*
 * Checks how canvas units become screen pixels: the canvas scale, anchored and stretched
 * rectangles, transform positions, world corners and collider bounds. Each test opens its own
 * UiFixture because the window size is part of the case. At 1920×1080 the scale is 1, so units and
 * pixels agree; at 1280×720 it is 2/3, which shows whether a value was scaled. Tests that change
 * Screen step a frame before reading the new layout, whereas changes to a RectTransform are read
 * back at once.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.UI;

public sealed class CanvasLayoutTests
{
    private const float Eps = 1e-3f;

    /// <summary>
    /// A match of 0 takes the width ratio alone, 1 the height ratio alone, and 0.5 their geometric
    /// mean. When the window has the 16:9 shape of the 1920×1080 layout the two ratios are equal,
    /// so match makes no difference there.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(3840, 2160, 0.5f, 2f)]
    [InlineData(1280, 1024, 0.5f, 0.7951f)] // sqrt(1280/1920 · 1024/1080): neither ratio alone
    [InlineData(1280, 1024, 0f, 2f / 3f)]
    [InlineData(1280, 1024, 1f, 1024f / 1080f)]
    public void CanvasScaleBlendsWidthAndHeightRatiosAndIsTheObjectsLocalScale(int width, int height, float match, float expected)
    {
        using var ui = new UiFixture(width, height);
        ui.Canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;

        var scale = ui.Canvas.Transform.LocalScale;
        Assert.Equal(expected, scale.X, 3);
        Assert.Equal(expected, scale.Y, 3);
        // Only X and Y are scaled; depth stays at 1.
        Assert.Equal(1f, scale.Z);
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 3);
        // The canvas itself covers the whole window in pixels, whatever its scale.
        Assert.Equal(new Rect(0, 0, width, height), ui.Canvas.RectTransform.ScreenRect);
    }

    [Fact]
    public void AnchoredElementsFollowAScreenResizeWithoutStretching()
    {
        using var ui = new UiFixture(1920, 1080);
        // The pivot follows the anchor: with both at the top right, an offset of (-20, -20) puts
        // the right edge at 1900 and the top at 1060, so the lower-left corner is (1700, 960).
        var corner = UiFactory.CreateImage(ui.Root, "corner", new Vector2(200, 100), Color.White, position: new Vector2(-20, -20), anchor: new Vector2(1, 1));
        Assert.Equal(new Rect(1920 - 220, 1080 - 120, 200, 100), corner.RectTransform.ScreenRect);

        Screen.Width = 1280;
        Screen.Height = 720;
        ui.Runner.Step();

        var s = 2f / 3f;
        var r = corner.RectTransform.ScreenRect;
        // Offset and size both shrink by 2/3: X is 1280 - 146.7 = 1133.3 and Y is 720 - 80 = 640,
        // still measured from the top right corner.
        Assert.Equal(1280 - (220 * s), r.X, 3);
        Assert.Equal(720 - (120 * s), r.Y, 3);
        Assert.Equal(200 * s, r.Width, 3);
        Assert.Equal(100 * s, r.Height, 3);
        Assert.Equal(2f, r.Width / r.Height, 4);
        Assert.Equal(new Vector3(s, s, 1f), ui.Canvas.Transform.LocalScale);
    }

    [Fact]
    public void StretchedElementsFillTheirParentMinusInsets()
    {
        using var ui = new UiFixture(1920, 1080);
        var panel = UiFactory.CreatePanel(ui.Root, "panel", new Vector2(800, 400), new Vector2(100, 50));
        var inner = UiFactory.CreateElement(panel.Transform, "inner", Vector2.Zero);
        // The insets take 10 + 30 from the width and 20 + 40 from the height, leaving 760 × 340 of
        // the panel's 800 × 400.
        inner.Stretch(left: 10, bottom: 20, right: 30, top: 40);

        var p = panel.RectTransform.ScreenRect;
        Assert.Equal(new Rect(1920 / 2f - 400 + 100, 1080 / 2f - 200 + 50, 800, 400), p);
        Assert.Equal(new Rect(p.X + 10, p.Y + 20, 800 - 40, 400 - 60), inner.ScreenRect);
        // Rect is relative to the element's own pivot, here its centre, so it starts at minus half
        // the size.
        Assert.Equal(new Rect(-380, -170, 760, 340), inner.Rect);

        // The parent grows: the stretched child grows with it.
        panel.RectTransform.SizeDelta = new Vector2(1000, 400);
        // 1000 - 40: the insets are kept and the width follows the parent without a frame being
        // stepped.
        Assert.Equal(960f, inner.Rect.Width, 3);
    }

    [Fact]
    public void TransformPositionIsThePivotInScreenPixels()
    {
        using var ui = new UiFixture(1280, 720);
        var palette = UiFactory.CreateImage(ui.Root, "palette", new Vector2(400, 400), Color.White);
        var lowerLeftPivot = UiFactory.CreateImage(ui.Root, "ll", new Vector2(100, 100), Color.White, position: new Vector2(30, 60), anchor: Vector2.Zero);

        Assert.Equal(new Vector3(640, 360, 0), palette.Transform.Position);
        // The pivot is the lower-left corner, so (30, 60) units times 2/3 gives (20, 40) pixels.
        Assert.Equal(20f, lowerLeftPivot.Transform.Position.X, 3);
        Assert.Equal(40f, lowerLeftPivot.Transform.Position.Y, 3);

        // Width in canvas units × canvas scale is the width on screen (what the colour picker measures).
        Assert.Equal(palette.RectTransform.ScreenRect.Width, palette.RectTransform.Rect.Width * ui.Canvas.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void MovingTheTransformDirectlyIsKeptAsTheNewAnchoredPosition()
    {
        using var ui = new UiFixture(1280, 720);
        var palette = UiFactory.CreateImage(ui.Root, "palette", new Vector2(400, 400), Color.White);
        var thumb = UiFactory.CreateImage(palette.Transform, "thumb", new Vector2(20, 20), Color.White);

        thumb.Transform.Position = new Vector3(700, 330, 0);
        ui.Runner.Step(2);

        // Layout passes leave the moved transform where it was put.
        Assert.Equal(700f, thumb.Transform.Position.X, 3);
        Assert.Equal(330f, thumb.Transform.Position.Y, 3);
        var s = ui.Scale;
        // The palette's centre is at (640, 360), so the thumb sits (60, -30) pixels from it.
        // Dividing by the scale of 2/3 turns that into an anchored position of (90, -45) units.
        Assert.Equal(60f / s, thumb.RectTransform.AnchoredPosition.X, 2);
        Assert.Equal(-30f / s, thumb.RectTransform.AnchoredPosition.Y, 2);
        Assert.Equal(700f - (10 * s), thumb.RectTransform.ScreenRect.X, 2);

        // Moving the parent carries the child along.
        palette.RectTransform.AnchoredPosition = new Vector2(-100, 0);
        // 100 units are 66.7 pixels, so the thumb moves from 700 to 633.3 with its own anchored
        // position untouched.
        Assert.Equal(700f - (100 * s), thumb.Transform.Position.X, 2);
    }

    [Fact]
    public void AnInstantiatedElementKeepsThePositionItWasCreatedAt()
    {
        using var ui = new UiFixture(1280, 720);
        var content = UiFactory.CreateElement(ui.Root, "content", new Vector2(600, 800));
        var template = UiFactory.CreateButton(ui.Root, "entry", "Play", new Vector2(300, 80));
        template.GameObject.SetActive(false);

        // The clone of an inactive template has to be switched on before it takes part in layout.
        // The frame after that must not move it away from the position given here.
        var copy = GameObject.Instantiate(template.GameObject, content.Transform.Position, content.Transform.Rotation, content.Transform);
        copy.SetActive(true);
        ui.Runner.Step();

        Assert.Equal("entry(Clone)", copy.Name);
        Assert.Equal(content.Transform.Position, copy.Transform.Position);
        Assert.Equal(content.ScreenRect.Center, copy.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Equal("Play", copy.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void WorldCornersAreInScreenPixels()
    {
        using var ui = new UiFixture(1920, 1080);
        var image = UiFactory.CreateImage(ui.Root, "img", new Vector2(200, 100), Color.White, position: new Vector2(10, 20), anchor: Vector2.Zero);
        var corners = new Vector3[4];
        image.RectTransform.GetWorldCorners(corners);

        // Corners run clockwise from the lower left: lower left, upper left, upper right, lower
        // right.
        Assert.Equal(new Vector3(10, 20, 0), corners[0]);
        Assert.Equal(new Vector3(10, 120, 0), corners[1]);
        Assert.Equal(new Vector3(210, 120, 0), corners[2]);
        Assert.Equal(new Vector3(210, 20, 0), corners[3]);
        Assert.True(image.RectTransform.Contains(new Vector2(10, 20)));
        // Contains counts the lower-left corner as inside but the right edge as outside. Here y =
        // 50 is well within 20 to 120, so x = 210 alone decides.
        Assert.False(image.RectTransform.Contains(new Vector2(210, 50)));
    }

    [Fact]
    public void CollidersReportBoundsInScreenPixelsThroughTheCanvasScale()
    {
        using var ui = new UiFixture(1280, 720);
        var palette = UiFactory.CreateImage(ui.Root, "palette", new Vector2(400, 300), Color.White, position: new Vector2(150, 0));
        var box = palette.GameObject.AddComponent<BoxCollider2D>();
        var circle = palette.GameObject.AddComponent<CircleCollider2D>(c => c.Offset = new Vector2(30, 0));
        var s = ui.Scale;

        // No size was set on the collider; it takes the element's size, in canvas units.
        Assert.Equal(new Vector2(400, 300), box.Size);
        Assert.Equal(640 + (150 * s), box.Bounds.Center.X, 3);
        Assert.Equal(360f, box.Bounds.Center.Y, 3);
        Assert.Equal(200 * s, box.Bounds.Extents.X, 3);
        Assert.Equal(150 * s, box.Bounds.Extents.Y, 3);
        Assert.Equal(640 + (150 * s) - (200 * s), box.Bounds.Min.X, 3);

        // Half the shorter side of 400 × 300. The radius stays in canvas units and only Bounds is
        // scaled.
        Assert.Equal(150f, circle.Radius);
        Assert.Equal(150 * s, circle.Bounds.Extents.X, 3);
        Assert.Equal(640 + (180 * s), circle.Bounds.Center.X, 3);
        Assert.True(circle.OverlapPoint(new Vector2(640 + (180 * s), 360 + (149 * s))));
        // 110 units across and 110 up is about 155.6 from the centre, outside the radius of 150
        // although still inside the circle's bounding square. The hit test must therefore be
        // round.
        Assert.False(circle.OverlapPoint(new Vector2(640 + (180 * s) + (110 * s), 360 + (110 * s))));

        // Resizing the screen rescales the bounds with the canvas.
        Screen.Width = 1920;
        Screen.Height = 1080;
        ui.Runner.Step();
        Assert.Equal(200f, box.Bounds.Extents.X, 3);
    }
}
