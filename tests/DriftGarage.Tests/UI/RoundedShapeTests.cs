using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.UI;

/// <summary>
/// Rounded panels and their outlines reach the GPU as quads whose pixels the fragment stage keeps
/// or drops by the corner test. Rasterising the recorded quads at pixel centres with that test
/// must cover every pixel of the rounded shape exactly once (twice would blend it twice) and
/// nothing outside it.
/// </summary>
public sealed class RoundedShapeTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);
    private readonly RecordingDrawTarget _target = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(200f, 60f, 10f, 0f)]
    [InlineData(170f, 44f, 7.5f, 0f)]
    [InlineData(40f, 40f, 20f, 0f)]
    [InlineData(300f, 24f, 30f, 0f)]
    [InlineData(200f, 60f, 10f, 2f)]
    [InlineData(90f, 50f, 6.5f, 3f)]
    public void EveryPixelOfARoundedShapeIsDrawnOnceAndNoneAroundIt(float width, float height, float radius, float outline)
    {
        var panel = UiFactory.CreateImage(_ui.Root, "Panel", new Vector2(width, height), Color.White, null, new Vector2(13f, -17f), new Vector2(0f, 1f));
        panel.CornerRadius = radius / _ui.Scale;
        panel.OutlineColor = outline > 0f ? Color.Black : Color.Clear;
        panel.OutlineWidth = outline / _ui.Scale;
        panel.Color = outline > 0f ? Color.Clear : Color.White;
        _ui.Runner.Step();
        var rect = panel.RectTransform.ScreenRect;

        var painter = new UiBatchPainter(_target);
        painter.BeginFrame();
        _ui.Runner.Engine.GetModule<UiModule>()!.Paint(painter);
        painter.Reset();

        var quads = _target.Draws.SelectMany(d => d.Quads).ToArray();
        var top = Screen.Height - rect.YMax;
        var r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        var wrong = new List<string>();
        for (var py = (int)top - 6; py < top + rect.Height + 6; py++)
        {
            for (var px = (int)rect.X - 6; px < rect.XMax + 6; px++)
            {
                var p = new Vector2(px + 0.5f, py + 0.5f);
                var expected = Inside(p, rect.X, top, rect.Width, rect.Height, r, outline);
                var drawn = Coverage(quads, p);
                if (drawn != (expected ? 1 : 0))
                {
                    wrong.Add($"({px}, {py}) drawn {drawn}x");
                }
            }
        }

        Assert.True(wrong.Count == 0, string.Join(", ", wrong.Take(12)));
    }

    /// <summary>In the shape by geometry: the rectangle with circular corners, or the band of the outline around it.</summary>
    private static bool Inside(Vector2 p, float x, float y, float w, float h, float r, float outline)
    {
        var centre = new Vector2(x + (w * 0.5f), y + (h * 0.5f));
        var inner = new Vector2((w * 0.5f) - r, (h * 0.5f) - r);
        var beyond = Vector2.Max(Vector2.Abs(p - centre) - inner, Vector2.Zero);
        var distance = beyond.Length() - r;
        return outline <= 0f ? distance <= 0f : distance > 0f && distance <= outline;
    }

    /// <summary>How many recorded quads keep the pixel centred at <paramref name="p"/>, by the UI fragment stage's corner test.</summary>
    private static int Coverage(UiVertex[] quads, Vector2 p)
    {
        var count = 0;
        for (var q = 0; q < quads.Length; q += 2)
        {
            var a = quads[q];
            var b = quads[q + 1];
            if (p.X < a.X || p.X >= b.X || p.Y < a.Y || p.Y >= b.Y)
            {
                continue;
            }

            if (a.Corner.X > 0f)
            {
                // The shape offset is linear across the quad: (x - centre) at its corners.
                var offset = new Vector2(a.Shape.X + (p.X - a.X), a.Shape.Y + (p.Y - a.Y));
                var radius = a.Corner.X;
                var qv = Vector2.Abs(offset) - new Vector2(a.Shape.Z, a.Shape.W) + new Vector2(radius);
                var d = Vector2.Max(qv, Vector2.Zero).Length() + MathF.Min(MathF.Max(qv.X, qv.Y), 0f) - radius;
                var dropped = a.Corner.Y > 0f ? d <= 0f || d > a.Corner.Y : qv.X > 0f && qv.Y > 0f && d > 0f;
                if (dropped)
                {
                    continue;
                }
            }

            count++;
        }

        return count;
    }
}
