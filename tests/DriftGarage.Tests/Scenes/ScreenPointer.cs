using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.Scenes;

/// <summary>The mouse on the game's real screens: a click on an element, a drag of a slider's handle.</summary>
internal static class ScreenPointer
{
    /// <summary>Presses and releases on the element's centre, a frame each.</summary>
    public static void Click(HeadlessRunner runner, GameObject element)
    {
        Assert.True(element.ActiveInHierarchy, element.Name + " is on screen");
        ClickAt(runner, element.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

    /// <summary>Presses and releases at a screen point, a frame each.</summary>
    public static void ClickAt(HeadlessRunner runner, Vector2 point)
    {
        runner.Input.SetPointer(point);
        runner.Input.PressButton(0);
        runner.Step();
        runner.Input.ReleaseButton(0);
        runner.Step();
    }

    /// <summary>Grabs the slider's handle and drags it by <paramref name="units"/> of its range.</summary>
    public static void DragSlider(HeadlessRunner runner, Slider slider, float units)
    {
        var handle = slider.HandleRect!;
        var track = handle.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var distance = units / (slider.MaxValue - slider.MinValue) * track.Width;
        runner.Input.SetPointer(handle.ScreenRect.Center);
        runner.Input.PressButton(0);
        runner.Step();
        for (var i = 0; i < 4; i++)
        {
            runner.Input.MovePointer(new Vector2(distance / 4f, 0f));
            runner.Step();
        }

        runner.Input.ReleaseButton(0);
        runner.Step();
    }
}
