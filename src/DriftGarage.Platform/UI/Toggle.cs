/*
 * Keeps an on/off state that a left click or other code can change, and mirrors it in the alpha of
 * a check graphic. Clicks, the property and the silent setter all end in Set, which updates the
 * graphic before any listener runs.
 */
namespace DriftGarage.Platform.UI;

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; the check graphic is shown only while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private Graphic? _checkmark;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The graphic shown while on (faded out while off).</summary>
    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            UpdateCheckmark();
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button == PointerButton.Left && IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateCheckmark();
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        // Gives the clone its own event with the same listeners, so adding or removing one later
        // leaves the other toggle's event alone.
        OnValueChanged = OnValueChanged.Copy();
    }

    private void Set(bool value, bool notify)
    {
        // An unchanged value raises no event, so a listener writing the same value back cannot
        // loop.
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        UpdateCheckmark();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateCheckmark()
    {
        if (_checkmark is { IsDestroyed: false })
        {
            _checkmark.Alpha = _isOn ? 1f : 0f;
        }
    }
}
