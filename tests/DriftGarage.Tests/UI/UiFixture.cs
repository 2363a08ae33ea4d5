/*
 * Starts a headless engine, sets the static screen size and creates a canvas, then turns pointer
 * actions into input followed by an engine step. Input is set before the step, so the interface
 * has handled it by the time a helper returns. Disposing the fixture disposes the runner.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.UI;

/// <summary>A headless engine at a chosen screen size with a scaled canvas and pointer helpers.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Runner = new HeadlessRunner();
        Screen.Width = width;
        Screen.Height = height;
        Canvas = UiFactory.CreateCanvas();
    }

    public HeadlessRunner Runner { get; }

    public Canvas Canvas { get; }

    public Transform Root => Canvas.Transform;

    /// <summary>Canvas scale at this screen size.</summary>
    public float Scale => Canvas.Transform.LocalScale.X;

    public void MoveTo(Vector2 screenPoint)
    {
        Runner.Input.SetPointer(screenPoint);
        Runner.Step();
    }

    public void Press(Vector2 screenPoint)
    {
        Runner.Input.SetPointer(screenPoint);
        Runner.Input.PressButton();
        Runner.Step();
    }

    public void Release(Vector2 screenPoint)
    {
        Runner.Input.SetPointer(screenPoint);
        Runner.Input.ReleaseButton();
        Runner.Step();
    }

    public void Click(Vector2 screenPoint)
    {
        // Press and Release each run a step, so the button goes down and up in separate frames.
        Press(screenPoint);
        Release(screenPoint);
    }

    public void Dispose() => Runner.Dispose();
}
