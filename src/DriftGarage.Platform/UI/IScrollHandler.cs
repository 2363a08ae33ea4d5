namespace DriftGarage.Platform.UI;

/// <summary>Receives mouse-wheel turns while the pointer is over the handler (or a child of it).</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData data);
}
