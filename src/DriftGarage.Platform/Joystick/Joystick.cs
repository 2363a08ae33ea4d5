using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.UI;

namespace DriftGarage.Platform.Joystick;

/// <summary>
/// An on-screen stick: drag the knob (a child element) inside the base and the virtual axes
/// <see cref="HorizontalAxis"/> and <see cref="VerticalAxis"/> follow it (-1..1). On the desktop a
/// right-button mouse drag anywhere feeds the same axes; keys and gamepad sticks reach the axes
/// through the player's bindings, so the stick never reads them itself. Releasing everything
/// returns the axes to zero.
/// </summary>
public sealed class Joystick : UiBehaviour, IPointerPressHandler, IDragHandler
{
    /// <summary>Axis value per pixel of right-button mouse motion in one frame.</summary>
    public float MouseDragScale = 0.25f;

    /// <summary>The knob drawn over the base; moved with the stick.</summary>
    public RectTransform? Knob;

    /// <summary>The named axis the stick's left-right feeds.</summary>
    public string HorizontalAxis = InputAxes.Horizontal;

    /// <summary>The named axis the stick's up-down feeds.</summary>
    public string VerticalAxis = InputAxes.Vertical;

    private bool _held;
    private Vector2 _stick;

    /// <summary>The stick's own deflection (-1..1 on each axis), without the mouse.</summary>
    public Vector2 Stick => _stick;

    /// <summary>The combined value last fed to the axes.</summary>
    public Vector2 Value { get; private set; }

    bool IDragHandler.UsesDragThreshold => false;

    public void OnPointerDown(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _held = true;
        Follow(data.Position);
    }

    public void OnPointerUp(PointerEventData data)
    {
        _held = false;
        _stick = Vector2.Zero;
        PlaceKnob();
    }

    public void OnBeginDrag(PointerEventData data)
    {
    }

    public void OnDrag(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_held)
        {
            Follow(data.Position);
        }
    }

    public void OnEndDrag(PointerEventData data)
    {
    }

    protected internal override void Update()
    {
        var value = _stick;
        if (Input.Input.GetMouseButton(1))
        {
            var d = Input.Input.MouseDelta * MouseDragScale;
            value = Stronger(value, new Vector2(d.X, d.Y));
        }

        value = Vector2.Clamp(value, -Vector2.One, Vector2.One);
        Value = value;
        Input.Input.SetVirtualAxis(HorizontalAxis, value.X);
        Input.Input.SetVirtualAxis(VerticalAxis, value.Y);
    }

    protected internal override void OnDisable()
    {
        _held = false;
        _stick = Vector2.Zero;
        Value = Vector2.Zero;
        PlaceKnob();
        // A stick left pushed would keep turning (or, on the driving axes, steering) after it is gone.
        Input.Input.ClearVirtualAxis(HorizontalAxis);
        Input.Input.ClearVirtualAxis(VerticalAxis);
    }

    private static Vector2 Stronger(Vector2 a, Vector2 b) =>
        new(MathF.Abs(b.X) > MathF.Abs(a.X) ? b.X : a.X, MathF.Abs(b.Y) > MathF.Abs(a.Y) ? b.Y : a.Y);

    private void Follow(Vector2 pointer)
    {
        var rect = RectTransform.ScreenRect;
        var radius = MathF.Max(1f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        var offset = (pointer - rect.Center) / radius;
        _stick = offset.Length() > 1f ? Vector2.Normalize(offset) : offset;
        PlaceKnob();
    }

    private void PlaceKnob()
    {
        if (Knob is null || !Knob)
        {
            return;
        }

        var size = RectTransform.Rect;
        Knob.AnchoredPosition = new Vector2(_stick.X * size.Width * 0.5f, _stick.Y * size.Height * 0.5f);
    }
}
