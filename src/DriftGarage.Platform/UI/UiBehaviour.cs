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

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _rectTransform = null;
    }
}
