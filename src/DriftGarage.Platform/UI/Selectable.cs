/*
 * Tracks whether the pointer is over the element and whether the left button is held on it, and
 * turns that into a tint on a graphic. The pointer handlers and the property setters change a
 * field and then call ApplyTint, which reads CurrentState afresh and writes the matching colour
 * from the colour block. The state itself is not stored, so code that changes one of its inputs
 * must call ApplyTint. Subclasses that override a handler need to call the base version to keep
 * the two pointer flags right.
 */
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>
/// An element the player interacts with. Its target graphic (the graphic on the same object
/// unless set) is tinted by state: normal, highlighted (pointer over it), pressed (held down
/// while over it) and disabled (not interactable).
/// </summary>
public abstract class Selectable : UiBehaviour, IPointerHoverHandler, IPointerPressHandler
{
    private bool _interactable = true;
    private ColorBlock _colors = ColorBlock.Default;
    private Graphic? _target;
    /// <summary>
    /// Set by the first assignment to TargetGraphic, even of null. From then on the getter stops
    /// searching this object, so assigning null turns tinting off.
    /// </summary>
    private bool _targetAssigned;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by state; by default the graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            // The search repeats while nothing has been found, so a graphic added later is still
            // picked up.
            if (!_targetAssigned && (_target is null || _target.IsDestroyed))
            {
                _target = GetComponent<Graphic>();
            }

            return _target is { IsDestroyed: false } ? _target : null;
        }

        set
        {
            // The graphic being replaced goes back to white, or it would keep the tint of its last
            // state.
            if (_target is { IsDestroyed: false } && !ReferenceEquals(_target, value))
            {
                _target.Tint = Color.White;
            }

            _target = value;
            _targetAssigned = true;
            ApplyTint();
        }
    }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (IsPointerDown && IsPointerInside)
            {
                return SelectionState.Pressed;
            }

            // A press dragged off the element is still held, so it shows Highlighted; moving back
            // over it gives Pressed again.
            return IsPointerInside || IsPointerDown ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    public virtual void OnPointerEnter(PointerEventData data)
    {
        IsPointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData data)
    {
        IsPointerInside = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (data.Button != PointerButton.Left)
        {
            return;
        }

        // The press is recorded even when the element is not interactable; only the selection
        // depends on that.
        IsPointerDown = true;
        if (IsInteractable())
        {
            EventSystem.CurrentSelected = GameObject;
        }

        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        if (data.Button != PointerButton.Left)
        {
            return;
        }

        IsPointerDown = false;
        ApplyTint();
    }

    protected internal override void Awake()
    {
        base.Awake();
        MakeOwnLabelHittable();
    }

    protected internal override void OnEnable() => ApplyTint();

    /// <summary>
    /// Clears both flags so that enabling starts without an old hover or press. The normal colour
    /// is written directly because CurrentState is Disabled whenever the element is not active and
    /// enabled.
    /// </summary>
    protected internal override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        var target = TargetGraphic;
        if (target != null)
        {
            target.Tint = _colors.For(SelectionState.Normal);
        }
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        IsPointerInside = false;
        IsPointerDown = false;
        // A graphic found by search belongs to the source object, so the clone drops it and
        // searches its own object.
        if (!_targetAssigned)
        {
            _target = null;
        }
    }

    protected void ApplyTint()
    {
        if (IsDestroyed)
        {
            return;
        }

        var target = TargetGraphic;
        if (target != null)
        {
            target.Tint = _colors.For(CurrentState);
        }
    }
}
