namespace DriftGarage.Platform.UI;

/// <summary>
/// Drags that start on the handler: they begin once the pointer moved past the drag threshold
/// (at once when <see cref="UsesDragThreshold"/> is false), follow the pointer wherever it goes
/// while the button is held, and end on release.
/// </summary>
public interface IDragHandler
{
    bool UsesDragThreshold => true;

    void OnBeginDrag(PointerEventData data);

    void OnDrag(PointerEventData data);

    void OnEndDrag(PointerEventData data);
}
