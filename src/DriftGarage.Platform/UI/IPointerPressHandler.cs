namespace DriftGarage.Platform.UI;

/// <summary>
/// Receives the press on the topmost graphic under the pointer (found on that object or the
/// nearest parent that handles it) and the release of the same button, wherever it happens.
/// </summary>
public interface IPointerPressHandler
{
    void OnPointerDown(PointerEventData data);

    void OnPointerUp(PointerEventData data);
}
