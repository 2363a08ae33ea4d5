/*
 * Builds the drift display on a canvas and checks its layout and what is visible. DriftHud.Create
 * returns the counter label; the boost label, its badge and the caption are found by name. Scoring
 * code only has to switch the two labels, and the parts around them follow.
 */
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.Driving;

public sealed class DriftHudTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void TheCounterSitsBigAtTheTopCentreAndTheBadgeAndCaptionShowOnlyWithTheirLabels()
    {
        // Built in a scene load with the UI running, as a map builds it.
        UiModule.Install(_runner.Engine);
        // Assigned by the scene's builder, so it is null until LoadScene has run.
        Label counter = null!;
        _runner.Scenes.Add("TheTrack", () => counter = DriftHud.Create(UiFactory.CreateCanvas().Transform));
        _runner.LoadScene("TheTrack");
        _runner.Step();
        var rect = counter.RectTransform.ScreenRect;
        var boost = GameObject.Find("Boost")!.GetComponent<Label>()!;
        var face = GameObject.Find("BoostBadge")!.GetComponent<Image>()!;
        var caption = GameObject.Find("DriftCaption")!.GetComponent<Label>()!;

        Assert.Same(counter, GameObject.Find("DriftScore")!.GetComponent<Label>());
        Assert.Equal("BOOST x2", boost.Text);
        Assert.True(counter.Bold && counter.FontSize >= 96);
        Assert.InRange(rect.X + (rect.Width / 2f), (Screen.Width / 2f) - 1f, (Screen.Width / 2f) + 1f);
        Assert.InRange(rect.YMax, Screen.Height * 0.9f, Screen.Height);
        Assert.True(boost.RectTransform.ScreenRect.YMax <= rect.YMin + 1f); // the badge hangs below the counter

        Assert.False(counter.Enabled || caption.Enabled || boost.Enabled || face.Enabled);
        // The two labels are set opposite to each other, so a badge tied to the counter or a
        // caption tied to the boost label would fail. The step is needed because the followers
        // copy the state during a frame.
        foreach (var shown in new[] { true, false })
        {
            boost.Enabled = shown;
            counter.Enabled = !shown;
            _runner.Step();
            Assert.Equal(shown, face.Enabled);
            Assert.Equal(!shown, caption.Enabled);
        }
    }
}
