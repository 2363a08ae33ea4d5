using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>
/// A scrolling list: <see cref="Content"/> (anchored to the top-left of <see cref="Viewport"/>)
/// moves under the viewport when the player drags it or turns the wheel, and stops at its ends.
/// A drag that starts on a button inside the list scrolls and cancels that button's press.
/// </summary>
public sealed class ScrollRect : UiBehaviour, IDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; this element's own rectangle when unset.</summary>
    public RectTransform Viewport
    {
        get => _viewport is { IsDestroyed: false } ? _viewport : RectTransform;
        set => _viewport = value;
    }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Fires with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>0..1 along each axis: x 0 = left end, y 1 = top (the start of a list).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var range = Range();
            var p = Content?.AnchoredPosition ?? Vector2.Zero;
            return new Vector2(
                range.X > 0f ? Math.Clamp(-p.X / range.X, 0f, 1f) : 0f,
                range.Y > 0f ? 1f - Math.Clamp(p.Y / range.Y, 0f, 1f) : 1f);
        }

        set
        {
            var range = Range();
            MoveContent(new Vector2(-Math.Clamp(value.X, 0f, 1f) * range.X, (1f - Math.Clamp(value.Y, 0f, 1f)) * range.Y));
        }
    }

    public void OnBeginDrag(PointerEventData data)
    {
        // From the press, so the content stays under the finger despite the drag threshold.
        _dragStartPointer = data.PressPosition;
        _dragStartContent = Content?.AnchoredPosition ?? Vector2.Zero;
    }

    public void OnDrag(PointerEventData data)
    {
        if (Content is null || data.Button != PointerButton.Left)
        {
            return;
        }

        var scale = Scale();
        var moved = (data.Position - _dragStartPointer) / scale;
        MoveContent(_dragStartContent + new Vector2(Horizontal ? moved.X : 0f, Vertical ? moved.Y : 0f));
    }

    public void OnEndDrag(PointerEventData data)
    {
    }

    public void OnScroll(PointerEventData data)
    {
        if (Content is null)
        {
            return;
        }

        var step = data.ScrollDelta * ScrollSensitivity;
        var p = Content.AnchoredPosition;
        MoveContent(Vertical ? new Vector2(p.X, p.Y - step) : new Vector2(p.X + step, p.Y));
    }

    protected internal override void LateUpdate()
    {
        // Keep the content inside its range when it shrinks (entries removed).
        if (Content is { IsDestroyed: false } content)
        {
            var p = content.AnchoredPosition;
            var clamped = Clamp(p);
            if (clamped != p)
            {
                MoveContent(clamped);
            }
        }
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        OnValueChanged = OnValueChanged.Copy();
    }

    private float Scale()
    {
        var s = Viewport.LossyScale.Y;
        return s > 1e-6f ? s : 1f;
    }

    /// <summary>How far the content can move: right-to-left in x, downwards-up in y (canvas units).</summary>
    private Vector2 Range()
    {
        if (Content is null)
        {
            return Vector2.Zero;
        }

        var view = Viewport.Rect.Size;
        var content = Content.Rect.Size;
        return new Vector2(Horizontal ? MathF.Max(0f, content.X - view.X) : 0f, Vertical ? MathF.Max(0f, content.Y - view.Y) : 0f);
    }

    private Vector2 Clamp(Vector2 p)
    {
        var range = Range();
        return new Vector2(
            Horizontal ? Math.Clamp(p.X, -range.X, 0f) : p.X,
            Vertical ? Math.Clamp(p.Y, 0f, range.Y) : p.Y);
    }

    private void MoveContent(Vector2 position)
    {
        if (Content is null)
        {
            return;
        }

        var clamped = Clamp(position);
        if (clamped == Content.AnchoredPosition)
        {
            return;
        }

        Content.AnchoredPosition = clamped;
        OnValueChanged.Invoke(NormalizedPosition);
    }
}
