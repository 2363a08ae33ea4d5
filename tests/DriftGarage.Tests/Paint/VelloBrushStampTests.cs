/*
 * Checks what one brush stamp does to a canvas: which pixels it covers, which callbacks it runs,
 * what it returns and logs, and whether it allocates. Most tests fill a canvas, stamp it through
 * PaintCanvas.Stamp and compare it with a copy taken beforehand, so the set of changed pixels is
 * the evidence. The paint callbacks and the state of the running stamp are static on Vello_Brush,
 * not held per brush, so a test that subscribes by hand must unsubscribe in a finally block or its
 * handler stays attached for later stamps. Copying, the temporary clone and the default settings
 * are checked on the brush alone.
 */
using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Paint;

public class VelloBrushStampTests
{
    private static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Minima round down and maxima round up before the canvas clips them. In the last row a height
    /// of 3 around 20.25 spans 18.75 to 21.75, giving 18 to 22. In the third, a width of 10 around
    /// 63 spans 58 to 68 and is cut to 58 to 64.
    /// </summary>
    [Theory]
    // Centre, size, canvas → clipped rectangle (exclusive maxima).
    [InlineData(20f, 20f, 10f, 10f, 64, 15, 25, 15, 25)]
    [InlineData(0f, 0f, 10f, 10f, 512, 0, 5, 0, 5)]
    [InlineData(63f, 60f, 10f, 4f, 64, 58, 64, 58, 62)]
    [InlineData(20.5f, 20.25f, 3f, 3f, 64, 19, 22, 18, 22)]
    public void TheStampCoversItsClippedRectangle(float x, float y, float width, float height, int canvasSize, int xMin, int xMax, int yMin, int yMax)
    {
        var canvas = PaintCanvas.Filled(canvasSize, canvasSize, Clear);
        var before = canvas.Copy();
        var brush = new Vello_Brush { Size = new Vector2(width, height), Color = Color.Red };
        using var recorder = new PaintCanvas.CallbackRecorder();

        Assert.True(PaintCanvas.Stamp(brush, canvas, x, y));

        var expected = new Vello_Rect(xMin, xMax, yMin, yMax);
        // Both callbacks receive the same clipped rectangle, and the pre callback comes first.
        Assert.Equal([("pre", canvas, expected), ("post", canvas, expected)], recorder.Calls);

        // Pixels belong by their corner: s = (x − left) / width must lie in [0, 1).
        var left = x - (width / 2f);
        var bottom = y - (height / 2f);
        // The rectangle can hold more pixels than get painted. In the last data row, y = 18 is in
        // the rectangle but below the bottom edge of 18.75, so only y = 19 to 21 change: 9 pixels
        // out of 12.
        var inside = PaintCanvas.Block(xMin, xMax, yMin, yMax)
            .Where(p => p.X >= left && p.X < left + width && p.Y >= bottom && p.Y < bottom + height)
            .ToHashSet();
        Assert.Equal(inside, PaintCanvas.Changed(before, canvas));
        // The exact colour can be expected because the default brush has opacity 1 and
        // alpha-blends, and an opaque red then fully replaces the clear pixel.
        Assert.All(inside, p => Assert.Equal(new Color32(255, 0, 0, 255), (Color32)canvas.GetPixel(p.X, p.Y)));
    }

    [Fact]
    public void ARotatedStampPaintsOnlyPixelsInsideTheTurnedRectangle()
    {
        var canvas = PaintCanvas.Filled(64, 64, Clear);
        var before = canvas.Copy();
        const float angle = 0.3f;
        var brush = new Vello_Brush { Size = new Vector2(20f, 8f), Angle = angle, Color = Color.Blue };

        PaintCanvas.Stamp(brush, canvas, 32.3f, 31.7f);

        // Brush space of a pixel: undo the offset, turn back, shift by half the size, scale to 0..1.
        var expected = new HashSet<(int, int)>();
        // The expected set is worked out independently, in double precision, over the whole
        // canvas, so a painted pixel outside the rectangle would also be caught. For pixel (32,
        // 31), dx = -0.3 and dy = -0.7 give s of about 0.50 and t of about 0.41, so it is inside.
        double cos = Math.Cos(angle), sin = Math.Sin(angle);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                double dx = x - 32.3, dy = y - 31.7;
                var s = ((cos * dx) - (sin * dy) + 10) / 20;
                var t = ((sin * dx) + (cos * dy) + 4) / 8;
                if (s >= 0 && s < 1 && t >= 0 && t < 1)
                {
                    expected.Add((x, y));
                }
            }
        }

        Assert.Equal(expected, PaintCanvas.Changed(before, canvas));
        // A 20 × 8 rectangle covers about 160 pixels however it is turned. The range keeps the
        // comparison above from passing on two empty or badly wrong sets.
        Assert.InRange(expected.Count, 150, 170);
    }

    [Fact]
    public void AStampOffTheCanvasRunsTheCallbacksWithAnEmptyRectangle()
    {
        var canvas = PaintCanvas.Filled(32, 32, Clear);
        var before = canvas.Copy();
        using var recorder = new PaintCanvas.CallbackRecorder();

        // The default 10 × 10 brush spans x from -105 to -95, wholly left of the canvas. The stamp
        // still counts as run and returns true, unlike a stamp of zero size, which returns false.
        Assert.True(PaintCanvas.Stamp(new Vello_Brush(), canvas, -100f, 50f));

        Assert.Equal(2, recorder.Calls.Count);
        // Only an empty extent is required, on either axis, so the test does not fix where the
        // empty rectangle lies.
        Assert.All(recorder.Calls, c => Assert.True(c.Rect.Width == 0 || c.Rect.Height == 0));
        Assert.Empty(PaintCanvas.Changed(before, canvas));
    }

    /// <summary>
    /// Covers zero and NaN sizes, and zero sizes with a rotation, where the angle must not turn a
    /// flat brush into one that covers pixels. The refusal comes before the pre callback, so
    /// nothing is recorded.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(10f, 0f, 0f)]
    [InlineData(float.NaN, 10f, 0f)]
    [InlineData(10f, 0f, 0.7f)]
    [InlineData(0f, 0f, 0.7f)]
    public void AStampOfZeroWidthOrHeightDoesNothingAndCallsNoOne(float width, float height, float angle)
    {
        var canvas = PaintCanvas.Filled(32, 32, Clear);
        var before = canvas.Copy();
        using var recorder = new PaintCanvas.CallbackRecorder();

        Assert.False(PaintCanvas.Stamp(new Vello_Brush { Size = new Vector2(width, height), Angle = angle }, canvas, 16f, 16f));

        Assert.Empty(recorder.Calls);
        Assert.Empty(PaintCanvas.Changed(before, canvas));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void AnUnknownBlendValuePaintsNothingButRunsBothCallbackLists(int blend)
    {
        // The canvas starts with a non-trivial colour and the brush is red, so any write by the
        // unknown mode would show up as a changed pixel.
        var canvas = PaintCanvas.Filled(32, 32, new Color32(10, 20, 30, 40));
        var before = canvas.Copy();
        var calls = new List<string>();
        void PreA(Texture2D c, Vello_Rect r) => calls.Add("pre A");
        void PreB(Texture2D c, Vello_Rect r) => calls.Add("pre B");
        void PostA(Texture2D c, Vello_Rect r) => calls.Add("post A");
        void PostB(Texture2D c, Vello_Rect r) => calls.Add("post B");
        // Two handlers per list show that every subscriber runs, in the order of subscription, and
        // that both pre handlers finish before the first post handler.
        Vello_Brush.OnPrePaint += PreA;
        Vello_Brush.OnPrePaint += PreB;
        Vello_Brush.OnPostPaint += PostA;
        Vello_Brush.OnPostPaint += PostB;
        try
        {
            Assert.True(PaintCanvas.Stamp(new Vello_Brush { Blend = (Vello_BlendMode)blend, Color = Color.Red }, canvas, 16f, 16f));
        }
        finally
        {
            // Removing by method name works because delegates made from the same local function
            // and captured state compare equal.
            Vello_Brush.OnPrePaint -= PreA;
            Vello_Brush.OnPrePaint -= PreB;
            Vello_Brush.OnPostPaint -= PostA;
            Vello_Brush.OnPostPaint -= PostB;
        }

        Assert.Equal(["pre A", "pre B", "post A", "post B"], calls);
        Assert.Empty(PaintCanvas.Changed(before, canvas));
    }

    [Fact]
    public void TheStampStateIsTheRunningStampsWithTheAlphaScaledForThePixelLoop()
    {
        var canvas = PaintCanvas.Filled(32, 32, Clear);
        var brush = new Vello_Brush { Color = new Color(1f, 0.5f, 0.25f, 0.8f), Opacity = 0.5f, Direction = new Vector2(0.1f, 0.2f) };
        (Texture2D?, int, int, float, Color, Vector2)? pre = null;
        Color? post = null;
        // The static fields are read inside the callbacks because they describe the stamp while it
        // runs. The pre callback still sees the brush's own colour; the post callback sees the
        // colour used by the pixel loop.
        void Pre(Texture2D c, Vello_Rect r) => pre = (Vello_Brush.canvas, Vello_Brush.canvasW, Vello_Brush.rect.Width, Vello_Brush.opacity, Vello_Brush.color, Vello_Brush.direction);
        void Post(Texture2D c, Vello_Rect r) => post = Vello_Brush.color;
        Vello_Brush.OnPrePaint += Pre;
        Vello_Brush.OnPostPaint += Post;
        try
        {
            PaintCanvas.Stamp(brush, canvas, 16f, 16f);
        }
        finally
        {
            Vello_Brush.OnPrePaint -= Pre;
            Vello_Brush.OnPostPaint -= Post;
        }

        Assert.Equal((canvas, 32, 10, 0.5f, brush.Color, brush.Direction), pre!.Value);
        // Alpha 0.8 times opacity 0.5 gives 0.4, while red, green and blue stay unscaled.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.4f), post);
    }

    [Fact]
    public void AStampStartedFromACallbackIsRefusedAndTheOuterStampFinishes()
    {
        var canvas = PaintCanvas.Filled(32, 32, Clear);
        var other = PaintCanvas.Filled(32, 32, Clear);
        var otherBefore = other.Copy();
        var brush = new Vello_Brush { Color = Color.Green };
        // Null means the callback never ran. Assert.False rejects null, so the test passes only if
        // the inner stamp was attempted and refused.
        bool? inner = null;
        void Pre(Texture2D c, Vello_Rect r) => inner = PaintCanvas.Stamp(brush, other, 5f, 5f);
        using var log = Log.Capture();
        Vello_Brush.OnPrePaint += Pre;
        try
        {
            Assert.True(PaintCanvas.Stamp(brush, canvas, 16f, 16f));
        }
        finally
        {
            Vello_Brush.OnPrePaint -= Pre;
        }

        Assert.False(inner);
        Assert.True(log.Contains(LogLevel.Error, "Vello_Brush: a stamp was started from inside a paint callback; the inner stamp is ignored"));
        Assert.Empty(PaintCanvas.Changed(otherBefore, other));
        // The outer stamp still covers its full 10 × 10 block around (16, 16), from 11 up to but
        // not including 21 on both axes, despite the refused inner call.
        Assert.Equal(PaintCanvas.Block(11, 21, 11, 21), PaintCanvas.Changed(PaintCanvas.Filled(32, 32, Clear), canvas));
        // The same stamp that was refused now succeeds, which shows that the running state is
        // released once the outer stamp ends.
        Assert.True(PaintCanvas.Stamp(brush, other, 5f, 5f));
    }

    [Theory]
    [InlineData("canvas")]
    [InlineData("shape")]
    [InlineData("detail")]
    public void AnUnreadableTextureSkipsTheStampWithALogLine(string role)
    {
        var compressed = new Texture2D(8, 8, TextureFormat.DXT1, mipChain: false) { Name = "packed" };
        var canvas = role == "canvas" ? compressed : PaintCanvas.Filled(16, 16, Clear);
        // Just one role gets the compressed texture in each case, so the log line must name the
        // texture that caused the skip. The other roles are readable or null.
        var brush = new Vello_Brush { Shape = role == "shape" ? compressed : null, Detail = role == "detail" ? compressed : null };
        using var recorder = new PaintCanvas.CallbackRecorder();
        using var log = Log.Capture();

        Assert.False(PaintCanvas.Stamp(brush, canvas, 4f, 4f));

        Assert.True(log.Contains(LogLevel.Error, $"Vello_Brush: the {role} texture 'packed' is DXT1, whose pixels cannot be read; stamp skipped"));
        Assert.Empty(recorder.Calls);
    }

    [Fact]
    public void NoCanvasIsAWarningNotACrash()
    {
        using var log = Log.Capture();

        // Paint is called directly with a null canvas; it must return false and log a warning
        // rather than throw.
        Assert.False(new Vello_Brush().Paint(null, Vello_Matrix.Identity));

        Assert.True(log.Contains(LogLevel.Warning, "Vello_Brush: no canvas to paint into"));
    }

    [Fact]
    public void CopyToCopiesEverySettingAndTheTempCloneLeavesItsSourceAlone()
    {
        var shape = PaintCanvas.Filled(2, 2, Clear);
        var detail = PaintCanvas.Filled(2, 2, Clear);
        // Each setting differs from its default, so one that CopyTo forgets would leave the
        // target's default behind and fail the comparison.
        var brush = new Vello_Brush
        {
            Name = "Stripe",
            Opacity = 0.3f,
            Angle = 1.2f,
            Offset = new(1, 2),
            Size = new(3, 4),
            Blend = Vello_BlendMode.Replace,
            Shape = shape,
            Color = Color.Cyan,
            Direction = new(0.5f, -0.5f),
            Detail = detail,
            DetailScale = new(0.25f, 2f),
        };
        var target = new Vello_Brush();

        brush.CopyTo(target);
        // A null target must be accepted without an exception.
        brush.CopyTo(null);

        Assert.Equal(
            (brush.Name, brush.Opacity, brush.Angle, brush.Offset, brush.Size, brush.Blend, brush.Shape, brush.Color, brush.Direction, brush.Detail, brush.DetailScale),
            (target.Name, target.Opacity, target.Angle, target.Offset, target.Size, target.Blend, target.Shape, target.Color, target.Direction, target.Detail, target.DetailScale));

        var clone = brush.GetTempClone();
        Assert.Same(Vello_Brush.TempInstance, clone);
        clone.Opacity = 0.05f;
        Assert.Equal(0.3f, brush.Opacity);
        // GetTempClone hands out the one shared TempInstance and refills it on each call, so the
        // 0.05 written above is overwritten with 0.3. A caller must not keep a clone across
        // another call.
        Assert.Equal(0.3f, brush.GetTempClone().Opacity);
    }

    /// <summary>
    /// Other tests lean on these defaults, for example the 10 × 10 size behind the expected block
    /// from 11 to 21.
    /// </summary>
    [Fact]
    public void ANewBrushHasTheDefaults()
    {
        var brush = new Vello_Brush();

        Assert.Equal(
            ("Default", 1f, 0f, Vector2.Zero, new Vector2(10, 10), Vello_BlendMode.AlphaBlend, Color.White, Vector2.Zero, new Vector2(0.5f, 0.5f)),
            (brush.Name, brush.Opacity, brush.Angle, brush.Offset, brush.Size, brush.Blend, brush.Color, brush.Direction, brush.DetailScale));
        Assert.Null(brush.Shape);
        Assert.Null(brush.Detail);
    }

    [Fact]
    public void WarmStampsAllocateNothing()
    {
        var canvas = PaintCanvas.Filled(128, 128, new Color32(40, 80, 120, 200));
        var argb = PaintCanvas.Filled(64, 64, new Color32(40, 80, 120, 200), TextureFormat.ARGB32);
        var shape = PaintCanvas.Noise(16, 16, 3);
        var brush = new Vello_Brush { Size = new(37, 23), Angle = 0.4f, Color = new Color(0.2f, 0.6f, 0.9f, 0.7f), Direction = new(0.2f, 0.1f) };
        void StampAll()
        {
            // Value 7 is the one the unknown-blend test uses, so the path that paints nothing is
            // measured too. Each mode runs on two texture formats without a shape, then once with
            // a shape.
            for (var mode = 0; mode <= 7; mode++)
            {
                brush.Blend = (Vello_BlendMode)mode;
                brush.Shape = null;
                PaintCanvas.Stamp(brush, canvas, 50f, 60f);
                PaintCanvas.Stamp(brush, argb, 20f, 30f);
                brush.Shape = shape;
                PaintCanvas.Stamp(brush, canvas, 50f, 60f);
            }
        }

        // The first pass absorbs one-time costs such as compilation and lazily created buffers.
        // Only the second pass is measured, and it reuses one brush so the test itself allocates
        // nothing.
        StampAll();
        var before = GC.GetAllocatedBytesForCurrentThread();
        StampAll();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
