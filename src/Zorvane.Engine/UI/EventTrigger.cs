/*
 * Lets callbacks be attached to an object's pointer and selection events as data instead of by
 * writing a handler class. Each handler method passes its event type and data to Execute, which
 * invokes the callbacks of the entries with that type. The class implements the handler interfaces
 * whether or not any entry exists, so an object carrying it is a handler for those events even
 * with an empty list.
 */
using Zorvane.Engine.UI.Events;

namespace Zorvane.Engine.UI;

public enum EventTriggerType
{
    /// <summary>
    /// The values are written out, so keep the existing numbers when adding members; anything that
    /// stores them as integers depends on them.
    /// </summary>
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6,
    Scroll = 7, UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12,
    BeginDrag = 13, EndDrag = 14, Submit = 15, Cancel = 16,
}

/// <summary>
/// Receives every pointer event of its object and runs the callbacks of the matching entries,
/// in list order. Subclasses may override a handler to take an event over.
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler
{
    public sealed class TriggerEvent : UIEvent<BaseEventData> { }

    public sealed class Entry
    {
        /// <summary>
        /// A new entry reacts to clicks until told otherwise.
        /// </summary>
        public EventTriggerType EventID { get; set; } = EventTriggerType.PointerClick;
        public TriggerEvent Callback { get; set; } = new();
    }

    [NotCloned] private List<Entry> _triggers = [];

    /// <summary>
    /// Null becomes an empty list, so Execute can enumerate without a check. The live list is
    /// handed out, and edits to it take effect from the next event.
    /// </summary>
    public List<Entry> Triggers { get => _triggers; set => _triggers = value ?? []; }

    private void Execute(EventTriggerType id, BaseEventData data)
    {
        // Iterates over a snapshot, because a callback may add or remove triggers and changing a
        // list during its own enumeration throws. An entry added by a callback first runs on the
        // next event, and one removed still runs in this pass.
        foreach (var e in _triggers.ToArray())
            if (e.EventID == id) e.Callback.Invoke(data);
    }

    /// <summary>
    /// An override that does not call the base method keeps the entries for that event from
    /// running.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    /// <summary>
    /// Sent every frame while the object is selected, so callbacks for this type should be cheap.
    /// </summary>
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
}
