/*
 * Tests the immediate-mode Gui buttons by feeding pointer input to a headless runner and counting
 * the clicks a ButtonOverlay sees in OnGUI. A click needs its press and release on the same
 * button. Input is queued first and handled when a frame is stepped.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.UI;

public sealed class GuiTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    // GUI rectangles have a top-left origin: the button (5, 50, 100, 50) covers pointer
    // (bottom-left) y from 720 − 100 to 720 − 50.
    [Theory]
    [InlineData(55f, 645f, 55f, 645f, 1, 0)]
    [InlineData(6f, 669f, 104f, 621f, 1, 0)]
    [InlineData(55f, 645f, 300f, 645f, 0, 0)]
    [InlineData(300f, 645f, 55f, 645f, 0, 0)]
    [InlineData(55f, 645f, 55f, 610f, 0, 0)] // released over the other button
    [InlineData(55f, 610f, 55f, 610f, 0, 1)]
    [InlineData(55f, 700f, 55f, 700f, 0, 0)]
    public void GuiButtonsReportAClickOnceOnTheFrameItCompletes(float pressX, float pressY, float releaseX, float releaseY, int reload, int prev)
    {
        var overlay = new GameObject("overlay").AddComponent<ButtonOverlay>();

        _runner.Input.SetPointer(new Vector2(pressX, pressY));
        _runner.Input.PressButton();
        _runner.Step();
        _runner.Input.SetPointer(new Vector2(releaseX, releaseY));
        _runner.Input.ReleaseButton();
        // Two frames more than the release needs, so a click reported again on a later frame would
        // push the count past 1.
        _runner.Step(3);

        Assert.Equal(reload, overlay.Clicks);
        Assert.Equal(prev, overlay.OtherClicks);
    }

    [Fact]
    public void AButtonClickedWithinOneFrameCounts()
    {
        var overlay = new GameObject("overlay").AddComponent<ButtonOverlay>();
        _runner.Input.SetPointer(new Vector2(55, 645));
        // Both edges arrive before the only step, so the button must notice a press that is
        // already over.
        _runner.Input.PressButton();
        _runner.Input.ReleaseButton();
        _runner.Step();
        Assert.Equal(1, overlay.Clicks);
    }

    private sealed class ButtonOverlay : Behaviour
    {
        public int Clicks { get; private set; }

        public int OtherClicks { get; private set; }

        protected internal override void OnGUI()
        {
            Gui.Label(new GuiRect(15, 15, 200, 30), "FPS: 60", new GuiStyle { FontSize = 20, Bold = true });
            if (Gui.Button(new GuiRect(5, 50, 100, 50), "Reload"))
            {
                Clicks++;
            }

            // In bottom-left pointer coordinates this button covers y from 565 to 615, leaving a
            // gap of 5 below Reload. A pointer at y = 610 is therefore on this one.
            if (Gui.Button(new GuiRect(5, 105, 100, 50), "Prev"))
            {
                OtherClicks++;
            }
        }
    }
}
