/*
 * Checks that an element measured before its canvas has a rectangle is laid out correctly once the
 * canvas wakes.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.UI;

public sealed class LateCanvasRectTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public LateCanvasRectTests()
    {
        Screen.Width = 1920;
        Screen.Height = 1080;
    }

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void AnElementLaidOutBeforeItsCanvasHadARectangleFindsItLater()
    {
        Image badge;
        using (_runner.Engine.DeferAwake())
        {
            // As in a scene build: nothing has woken yet, so the canvas has no rectangle.
            var canvas = UiFactory.CreateCanvas("HUD");
            badge = UiFactory.CreateImage(canvas.Transform, "Badge", new Vector2(200, 100), Color.White, position: new Vector2(-20, -20), anchor: new Vector2(1, 1));
            // The read is discarded on purpose: it forces a layout too early, and a result kept
            // from it would make the final check fail.
            _ = badge.RectTransform.ScreenRect;
        }

        _runner.Step();

        // The rectangle ends 20 units in from the top right corner.
        Assert.Equal(new Rect(1920 - 220, 1080 - 120, 200, 100), badge.RectTransform.ScreenRect);
    }
}
