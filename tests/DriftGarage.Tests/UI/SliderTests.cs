/*
 * Checks a slider's value rules (clamping, rounding, when listeners are told) and how its fill,
 * handle and the pointer relate to that value. Each test makes its slider through Create, which
 * subscribes a shared list of reported changes, so both the final value and the exact sequence of
 * notifications can be compared. The test framework builds a new instance per test, so the list
 * starts empty.
 */
using System.Numerics;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.UI;

public sealed class SliderTests : IDisposable
{
    private readonly UiFixture _ui = new(1920, 1080);
    private readonly List<float> _changes = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(2.4f, 2f)]
    [InlineData(2.5f, 2f)] // half to even
    [InlineData(3.5f, 4f)]
    [InlineData(-3f, 0f)]
    [InlineData(12.7f, 10f)]
    [InlineData(float.NaN, 0f)]
    public void WholeNumberSlidersClampAndRound(float assigned, float expected)
    {
        var slider = Create(0, 10, whole: true);
        // Starts from a value that no case expects, so an assignment that was ignored would show.
        slider.SetValueWithoutNotify(7);
        slider.Value = assigned;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void ValueChangedFiresOnlyWhenTheValueChanges()
    {
        var slider = Create(0, 10, whole: true);

        slider.Value = 3;
        slider.Value = 3;
        slider.Value = 3.2f;      // rounds to the same value
        // Moves the value without a report; assigning 5 next is then no change and stays silent
        // too.
        slider.SetValueWithoutNotify(5);
        slider.Value = 5;
        slider.Value = 11;        // clamps to 10
        slider.Value = 12;

        // Only 0 to 3 and 5 to 10 are reported; 12 clamps to 10, where the value already stands.
        Assert.Equal([3f, 10f], _changes);
    }

    [Fact]
    public void NarrowingTheRangeClampsTheValueAndNotifies()
    {
        var slider = Create(0, 20, whole: true);
        slider.Value = 8;
        _changes.Clear();

        // The value 8 falls to the new maximum 5 and is reported once. Repeating the maximum, or
        // raising the minimum to 1, leaves 5 in range and reports nothing.
        slider.MaxValue = 5;
        slider.MaxValue = 5;
        slider.MinValue = 1;

        Assert.Equal(5f, slider.Value);
        Assert.Equal([5f], _changes);
    }

    [Fact]
    public void TheFillAndHandleFollowTheValue()
    {
        var slider = Create(0, 4, whole: false);
        slider.Value = 1;

        // Value 1 in a range of 0 to 4 is a quarter of the way along.
        Assert.Equal(0.25f, slider.FillRect!.AnchorMax.X, 4);
        Assert.Equal(0f, slider.FillRect.AnchorMin.X);
        Assert.Equal(0.25f, slider.HandleRect!.AnchorMin.X, 4);
        // The handle's parent is the area it travels in, so positions along the track are measured
        // against it, not against the whole slider.
        var area = slider.HandleRect.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(area.X + (area.Width * 0.25f), slider.HandleRect.ScreenRect.Center.X, 2);
    }

    [Fact]
    public void PressingAndDraggingAlongTheTrackSetsTheValue()
    {
        var slider = Create(0, 10, whole: true);
        var area = slider.HandleRect!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var y = area.Center.Y;

        _ui.Press(new Vector2(area.X + (area.Width * 0.3f), y));
        Assert.Equal(3f, slider.Value);

        // Small moves that stay within one step change nothing.
        _ui.MoveTo(new Vector2(area.X + (area.Width * 0.31f), y));
        _ui.MoveTo(new Vector2(area.X + (area.Width * 0.72f), y));
        _ui.MoveTo(new Vector2(area.XMax + 300, y - 200)); // past the end, off the slider
        // The pointer has left the slider, yet the press keeps it captured until release, so the
        // drag goes on.
        Assert.False(EventSystem.IsPointerOverUI());
        Assert.True(EventSystem.IsPointerCapturedByUI());
        _ui.Release(new Vector2(area.XMax + 300, y - 200));

        Assert.Equal(10f, slider.Value);
        // The positions 0.3, 0.31, 0.72 and past the end give 3, 3.1, 7.2 and a clamped 10,
        // rounded to 3, 3, 7, 10; the repeated 3 is not reported.
        Assert.Equal([3f, 7f, 10f], _changes);
        Assert.False(EventSystem.IsPointerCapturedByUI());
    }

    [Fact]
    public void GrabbingTheHandleDoesNotJumpTheValue()
    {
        var slider = Create(0, 100, whole: true);
        slider.Value = 50;
        _changes.Clear();
        var handle = slider.HandleRect!.ScreenRect;

        // Presses off centre but still on the handle, whose edge lies at half its width. Taking
        // the press as a track position would shift the value.
        _ui.Press(new Vector2(handle.Center.X + (handle.Width * 0.3f), handle.Center.Y));

        Assert.Equal(50f, slider.Value);
        Assert.Empty(_changes);
    }

    [Fact]
    public void ANonInteractableSliderIgnoresThePointer()
    {
        var slider = Create(0, 10, whole: true);
        slider.Interactable = false;
        var area = slider.RectTransform.ScreenRect;

        // On a working slider this press, well along the track, would move the value away from 0.
        _ui.Press(new Vector2(area.X + (area.Width * 0.8f), area.Center.Y));
        _ui.Release(new Vector2(area.X + (area.Width * 0.8f), area.Center.Y));

        Assert.Equal(0f, slider.Value);
    }

    private Slider Create(float min, float max, bool whole)
    {
        var slider = UiFactory.CreateSlider(_ui.Root, "slider", new Vector2(800, 60), min, max, 0, whole);
        // Subscribed after creation, so setting up the slider leaves nothing in the list.
        slider.OnValueChanged.AddListener(_changes.Add);
        return slider;
    }
}
