/*
 * Forwards the pointer callbacks of the handler interfaces to UiEvent properties, so other code
 * can subscribe without implementing those interfaces. Each callback passes its PointerEventData
 * straight to the matching event; that object is reused, so listeners must copy what they want to
 * keep. Awake prepares a label on the same object to be hit, and OnCloned replaces the events on a
 * clone.
 */
namespace DriftGarage.Platform.UI;

/// <summary>
/// Pointer events of an element as bindable events: press, release, click, drag and hover.
/// The element (or a child) needs a raycast-target graphic to be hit.
/// </summary>
public sealed class PointerEvents : UiBehaviour, IPointerHoverHandler, IPointerPressHandler, IPointerClickHandler, IDragHandler, IScrollHandler
{
    public UiEvent<PointerEventData> OnPointerDown { get; private set; } = new();

    public UiEvent<PointerEventData> OnPointerUp { get; private set; } = new();

    public UiEvent<PointerEventData> OnPointerClick { get; private set; } = new();

    public UiEvent<PointerEventData> OnBeginDrag { get; private set; } = new();

    public UiEvent<PointerEventData> OnDrag { get; private set; } = new();

    public UiEvent<PointerEventData> OnEndDrag { get; private set; } = new();

    public UiEvent<PointerEventData> OnPointerEnter { get; private set; } = new();

    public UiEvent<PointerEventData> OnPointerExit { get; private set; } = new();

    public UiEvent<PointerEventData> OnScroll { get; private set; } = new();

    /// <summary>False: drags begin on the first movement while pressed (a colour thumb follows at once).</summary>
    public bool UseDragThreshold { get; set; } = true;

    bool IDragHandler.UsesDragThreshold => UseDragThreshold;

    /// <summary>
    /// The handlers are implemented explicitly because a class cannot have a property and a method
    /// with the same name; callers holding the interface reach this method, others see the bindable
    /// event.
    /// </summary>
    void IPointerPressHandler.OnPointerDown(PointerEventData data) => OnPointerDown.Invoke(data);

    void IPointerPressHandler.OnPointerUp(PointerEventData data) => OnPointerUp.Invoke(data);

    void IPointerClickHandler.OnPointerClick(PointerEventData data) => OnPointerClick.Invoke(data);

    void IDragHandler.OnBeginDrag(PointerEventData data) => OnBeginDrag.Invoke(data);

    void IDragHandler.OnDrag(PointerEventData data) => OnDrag.Invoke(data);

    void IDragHandler.OnEndDrag(PointerEventData data) => OnEndDrag.Invoke(data);

    void IPointerHoverHandler.OnPointerEnter(PointerEventData data) => OnPointerEnter.Invoke(data);

    void IPointerHoverHandler.OnPointerExit(PointerEventData data) => OnPointerExit.Invoke(data);

    void IScrollHandler.OnScroll(PointerEventData data) => OnScroll.Invoke(data);

    protected internal override void Awake()
    {
        base.Awake();
        // Labels start with RaycastTarget false, so without this step a label on this object would
        // let the pointer through.
        MakeOwnLabelHittable();
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        // Gives the clone its own event objects, so binding to it does not go through the
        // source's. An event property added to this class needs a line here too.
        OnPointerDown = OnPointerDown.Copy();
        OnPointerUp = OnPointerUp.Copy();
        OnPointerClick = OnPointerClick.Copy();
        OnBeginDrag = OnBeginDrag.Copy();
        OnDrag = OnDrag.Copy();
        OnEndDrag = OnEndDrag.Copy();
        OnPointerEnter = OnPointerEnter.Copy();
        OnPointerExit = OnPointerExit.Copy();
        OnScroll = OnScroll.Copy();
    }
}
