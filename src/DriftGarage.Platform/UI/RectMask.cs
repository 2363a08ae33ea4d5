namespace DriftGarage.Platform.UI;

/// <summary>Clips the element's children (drawing and pointer hits) to its rectangle, for scrolling lists.</summary>
public sealed class RectMask : UiBehaviour
{
    protected internal override void Awake()
    {
        base.Awake();
        RectTransform.Mask = this;
    }

    protected internal override void OnDestroy()
    {
        var rt = GetComponent<RectTransform>();
        if (rt != null && ReferenceEquals(rt.Mask, this))
        {
            rt.Mask = null;
        }
    }
}
