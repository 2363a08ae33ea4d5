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
        var canvas = UiFactory.CreateCanvas("HUD");
        var badge = UiFactory.CreateImage(canvas.Transform, "Badge", new Vector2(200, 100), Color.White, position: new Vector2(-20, -20), anchor: new Vector2(1, 1));
        _ = badge.RectTransform.ScreenRect; // laid out while the canvas still had no rectangle

        _ = canvas.RectTransform; // the canvas's rectangle appears afterwards
        _runner.Step();

        Assert.Equal(new Rect(1920 - 220, 1080 - 120, 200, 100), badge.RectTransform.ScreenRect);
    }
}
