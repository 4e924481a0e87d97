/*
 * Writes each pointer event its object receives to one static list, so a test can check which
 * objects were told what, and in which order.
 */
using Zorvane.Engine.UI.Events;

namespace Zorvane.Engine.Tests.UI;

/// <summary>Records the pointer events its object receives, as "name:event".</summary>
internal sealed class EventProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Shared by every probe, so events of different objects keep their relative order. Entries
    /// stay until a test clears them, which must happen before the input under test.
    /// </summary>
    public static readonly List<string> Log = [];
    private void Add(string e) => Log.Add(GameObject.Name + ":" + e);
    public void OnPointerEnter(PointerEventData d) => Add("enter");
    public void OnPointerExit(PointerEventData d) => Add("exit");
    public void OnPointerDown(PointerEventData d) => Add("down");
    public void OnPointerUp(PointerEventData d) => Add("up");
    public void OnPointerClick(PointerEventData d) => Add("click");
    public void OnBeginDrag(PointerEventData d) => Add("begindrag");
    public void OnDrag(PointerEventData d) => Add("drag");
    public void OnEndDrag(PointerEventData d) => Add("enddrag");
    public void OnScroll(PointerEventData d) => Add("scroll");
}
