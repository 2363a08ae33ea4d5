namespace DriftGarage.Platform.UI;

/// <summary>Told when the pointer comes over the object (or one of its children) and leaves it.</summary>
public interface IPointerHoverHandler
{
    void OnPointerEnter(PointerEventData data);

    void OnPointerExit(PointerEventData data);
}
