namespace DriftGarage.Platform.UI;

/// <summary>A press and a release over the same handler.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}
