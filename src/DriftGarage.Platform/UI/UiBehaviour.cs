using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>Base of the UI's interactive components: makes sure the UI module runs and gives the element's rectangle.</summary>
public abstract class UiBehaviour : Behaviour
{
    private RectTransform? _rectTransform;

    public RectTransform RectTransform
    {
        get
        {
            if (_rectTransform is null || _rectTransform.IsDestroyed)
            {
                _rectTransform = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            }

            return _rectTransform;
        }
    }

    protected internal override void Awake() => UiModule.Install(GameObject.Engine);

    /// <summary>
    /// Labels ignore the pointer by default (HUD text must not block the view); a label that is
    /// the only graphic of an interactive element has to take it, or nothing could press it.
    /// </summary>
    protected void MakeOwnLabelHittable()
    {
        if (GetComponent<Graphic>() is Label label)
        {
            label.RaycastTarget = true;
        }
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _rectTransform = null;
    }
}
