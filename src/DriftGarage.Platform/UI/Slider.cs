/*
 * Keeps a number within a range and shows it by moving the anchors of the fill and handle
 * rectangles. A press or drag goes through MoveTo, which turns the pointer's place along the track
 * into 0..1 and assigns NormalizedValue. That leads to Set, the one place that stores the value:
 * it clamps, stores, updates the visuals and then notifies. Changes to range, rounding, direction
 * or rectangles call UpdateVisuals themselves, since the stored value may stay the same.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill and a
/// handle and set by pressing or dragging along the slider. Every assignment clamps (and, with
/// <see cref="WholeNumbers"/>, rounds half to even); <see cref="OnValueChanged"/> fires only
/// when the stored value actually changes.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private bool _wholeNumbers;
    private float _value;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    /// <summary>
    /// Pointer minus handle centre in screen pixels along the slider's axis, taken at the press and
    /// subtracted by MoveTo during the drag.
    /// </summary>
    private float _grabOffset;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            if (_min == value)
            {
                return;
            }

            _min = value;
            // Assigning the current value again pulls it into the new range. Set returns early
            // when the value is unchanged, yet its place in the range has shifted, hence the
            // separate UpdateVisuals.
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            if (_max == value)
            {
                return;
            }

            _max = value;
            // With a range of 0..10 and value 5, lowering the maximum to 4 stores 4 and fires the
            // event. Raising it to 20 keeps 5, but the normalized value drops from 0.5 to 0.25.
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            if (_wholeNumbers == value)
            {
                return;
            }

            _wholeNumbers = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>Stretched from the start of its parent (the fill area) to the value.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Placed at the value along its parent (the handle slide area); dragging follows that parent.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    private bool Horizontal => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    bool IDragHandler.UsesDragThreshold => false;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        // The base method returns nothing about whether it accepted the press, so the button and
        // state are tested again here.
        if (data.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }

        // Grabbing the handle keeps it under the pointer instead of jumping its centre there.
        _grabOffset = 0f;
        // With the handle's centre at x 200, a press at 206 stores 6, and a drag to 256 then puts
        // the centre at 250. A press outside the handle leaves the offset at 0 and jumps straight
        // to the pointer.
        if (_handleRect is { IsDestroyed: false } && _handleRect.Contains(data.Position))
        {
            var centre = _handleRect.ScreenRect.Center;
            _grabOffset = Horizontal ? data.Position.X - centre.X : data.Position.Y - centre.Y;
        }
        else
        {
            MoveTo(data.Position);
        }
    }

    public void OnBeginDrag(PointerEventData data)
    {
    }

    public void OnDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Left && IsInteractable())
        {
            MoveTo(data.Position);
        }
    }

    public void OnEndDrag(PointerEventData data)
    {
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        OnValueChanged = OnValueChanged.Copy();
    }

    private void MoveTo(Vector2 pointer)
    {
        // The track is the handle's parent, else the fill's parent, else this element when that
        // parent is missing or has no rectangle.
        var track = (_handleRect?.Transform.Parent ?? _fillRect?.Transform.Parent)?.GameObject.GetComponent<RectTransform>() ?? RectTransform;
        var area = track.ScreenRect;
        var length = Horizontal ? area.Width : area.Height;
        // A track without length would make the division below meaningless, so the value stays as
        // it is.
        if (length <= 0f)
        {
            return;
        }

        var along = Horizontal ? pointer.X - area.X : pointer.Y - area.Y;
        // On a track starting at x 100 and 200 wide, a pointer at 150 with no grab offset gives
        // 0.25, or 0.75 when reversed. Beyond the ends it stays at 0 or 1.
        var t = Math.Clamp((along - _grabOffset) / length, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private float Clamp(float input)
    {
        // NaN never equals itself, so if stored it would defeat the unchanged test in Set; the
        // minimum is used instead.
        if (float.IsNaN(input))
        {
            input = _min;
        }

        var v = Mathf.Clamp(input, _min, _max);
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(v, MidpointRounding.ToEven) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = Clamp(input);
        if (v == _value)
        {
            return;
        }

        // The value and visuals are updated before the event, so a listener that reads the slider
        // sees the new state.
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        if (IsDestroyed)
        {
            return;
        }

        var n = NormalizedValue;
        var axis = Horizontal ? 0 : 1;
        if (_fillRect is { IsDestroyed: false })
        {
            // These are copies of the anchors; only the slider's axis is changed, and assigning
            // them back is what triggers the layout.
            var min = _fillRect.AnchorMin;
            var max = _fillRect.AnchorMax;
            if (Reversed)
            {
                // Reversed, the fill grows from the far end: at 0.25 it spans 0.75 to 1.
                SetAxis(ref min, axis, 1f - n);
                SetAxis(ref max, axis, 1f);
            }
            else
            {
                SetAxis(ref min, axis, 0f);
                SetAxis(ref max, axis, n);
            }

            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }

        if (_handleRect is { IsDestroyed: false })
        {
            var at = Reversed ? 1f - n : n;
            var min = _handleRect.AnchorMin;
            var max = _handleRect.AnchorMax;
            // Both anchors get the same point, so the handle's size along the axis comes from its
            // size delta alone.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
