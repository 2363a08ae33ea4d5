/*
 * Drives the paint studio's shape selector, on-screen stick and camera with simulated input, and
 * checks what reaches the brush, the input axes and the view angles. The shape tests get their
 * scene from Selector, while the stick and camera tests build their own. xUnit creates a new
 * instance for every test case, so no case sees another's UiFixture. In the stick and camera
 * tests, a frame is stepped between changing the input and reading the result.
 */
using System.Numerics;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Joystick;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Studio;
using DriftGarage.Tests.UI;

namespace DriftGarage.Tests.Studio;

/// <summary>The shape buttons and the camera stick, pressed through the pointer.</summary>
public sealed class ShapeAndStickTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(3, 0, true, 1)]
    [InlineData(3, 2, true, 0)] // forward from the last wraps to the first
    [InlineData(3, 0, false, 2)] // back from the first wraps to the last
    [InlineData(3, 2, false, 1)]
    [InlineData(1, 0, true, 0)]
    public void TheShapeButtonsStepAndWrapAndHandTheShapeToTheBrush(int count, int start, bool forward, int expected)
    {
        // Separate instances, so the Same checks below prove which shape arrived and not just that
        // some shape did.
        var shapes = Enumerable.Range(0, count).Select(i => new Texture2D(2, 2) { Name = "S" + i }).ToList();
        var (selector, next, previous, tool) = Selector(shapes);
        selector.currentBrushSprite = start;

        _ui.Click(StudioGarage.Centre((forward ? next : previous).GameObject));

        Assert.Equal(expected, selector.currentBrushSprite);
        Assert.Same(shapes[expected], tool.Brush.Shape);
        Assert.Same(shapes[expected], selector.spriteObj!.Sprite);
    }

    [Fact]
    public void WithoutShapesTheButtonsLeaveTheBrushAlone()
    {
        var (_, next, previous, tool) = Selector([]);
        // Read after Selector has run a frame, so anything start-up does to the brush is already
        // part of the reference value.
        var shape = tool.Brush.Shape;

        _ui.Click(StudioGarage.Centre(next.GameObject));
        _ui.Click(StudioGarage.Centre(previous.GameObject));

        Assert.Same(shape, tool.Brush.Shape);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0f)]
    public void DraggingTheStickFeedsTheAxesAndLettingGoCentresThem(float dx, float dy)
    {
        var stick = UiFactory.CreateImage(_ui.Root, "Stick", new Vector2(200f, 200f), Color.White);
        var knob = UiFactory.CreateImage(stick.Transform, "Knob", new Vector2(60f, 60f), Color.White);
        // The knob lies over the stick's centre, so it is taken out of hit testing to let the
        // press land on the stick itself.
        knob.RaycastTarget = false;
        stick.GameObject.AddComponent<Joystick>(j => j.Knob = knob.RectTransform);
        _ui.Runner.Step();
        var centre = stick.RectTransform.ScreenRect.Center;

        _ui.Press(centre);
        // 400 pixels is far beyond the stick's edge, yet the axis must read 1 or -1: the
        // deflection is clamped.
        _ui.MoveTo(centre + (new Vector2(dx, dy) * 400f));
        _ui.Runner.Step();

        Assert.Equal(dx, DriftGarage.Platform.Input.Input.GetAxisRaw(InputAxes.Horizontal), 2);
        Assert.Equal(dy, DriftGarage.Platform.Input.Input.GetAxisRaw(InputAxes.Vertical), 2);

        // Released well outside the stick, so centring must not depend on where the pointer ends
        // up.
        _ui.Release(centre + (new Vector2(dx, dy) * 400f));
        _ui.Runner.Step();
        Assert.Equal(0f, DriftGarage.Platform.Input.Input.GetAxisRaw(InputAxes.Horizontal), 2);
        Assert.Equal(0f, DriftGarage.Platform.Input.Input.GetAxisRaw(InputAxes.Vertical), 2);
    }

    [Fact]
    public void ARightButtonDragAndAGamepadsRightStickTurnThePaintCamera()
    {
        // Placed to the lower left so that the pointer at (640, 360) is not on the stick.
        var stick = UiFactory.CreateImage(_ui.Root, "Stick", new Vector2(200f, 200f), Color.White, null, new Vector2(-500f, -250f));
        stick.GameObject.AddComponent<Joystick>(j =>
        {
            j.HorizontalAxis = InputAxes.StudioHorizontal;
            j.VerticalAxis = InputAxes.StudioVertical;
        });
        var cam = new GameObject("Pivot").AddComponent<PaintCam>();
        _ui.Runner.Step();
        var yaw = cam.xDeg;

        // The pointer rests here for a frame before the press, so the 20 pixels are the only
        // movement in the drag.
        _ui.Runner.Input.SetPointer(new Vector2(640f, 360f));
        _ui.Runner.Step();
        _ui.Runner.Input.PressButton(1);
        _ui.Runner.Input.MovePointer(new Vector2(20f, 0f));
        _ui.Runner.Step();
        _ui.Runner.Input.ReleaseButton(1);
        Assert.True(cam.xDeg < yaw, "a drag to the right turns the view");

        // Read again after the drag, so only the gamepad can account for the difference.
        var pitch = cam.yDeg;
        _ui.Runner.Input.SetGamepadAxis(GamepadAxis.RightY, 1f); // the platform's sticks read up as positive
        _ui.Runner.Step(5);
        Assert.True(cam.yDeg > pitch, "the right stick pushed up raises the view");
    }

    /// <summary>
    /// Wires a change_brush to a painter and a preview, with buttons 200 units either side of the
    /// middle, clear of the 100-unit preview. The closing frame runs before a caller can click.
    /// </summary>
    private (change_brush selector, Button next, Button previous, Vello_ClickToPaint tool) Selector(List<Texture2D> shapes)
    {
        var tool = CarPaint.AddPointerPainter(new GameObject("Painter"));
        var preview = UiFactory.CreateImage(_ui.Root, "Preview", new Vector2(100f, 100f), Color.White);
        var selector = new GameObject("Shapes").AddComponent<change_brush>(c =>
        {
            c.sprites = shapes;
            c.spriteObj = preview;
            c.Cam = tool;
        });
        var next = UiFactory.CreateButton(_ui.Root, "Next", ">", new Vector2(80f, 80f), new Vector2(200f, 0f), onClick: selector.SpriteForwardBrush);
        var previous = UiFactory.CreateButton(_ui.Root, "Previous", "<", new Vector2(80f, 80f), new Vector2(-200f, 0f), onClick: selector.SpriteBackBrush);
        _ui.Runner.Step();
        return (selector, next, previous, tool);
    }
}
