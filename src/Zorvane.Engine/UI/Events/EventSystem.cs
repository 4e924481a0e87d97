/*
 * Drives UI input once per frame from Update, on the current system only. ProcessPointer refreshes
 * one reused PointerEventData, raycasts, and then runs press, drag, release, hover and scroll in
 * that order. Press records which objects take the press, click and drag; Drag and Release act on
 * those records, and Release clears them. EnterExit keeps PointerEnter and the hovered list in
 * step with the object under the pointer. Selection is separate state, changed through
 * SetSelectedGameObject, and the selected object is updated after the pointer events.
 */
using System.Numerics;

namespace Zorvane.Engine.UI.Events;


/// <summary>
/// Turns the pointer (the mouse; touches are emulated from it) into UI events: raycasts the
/// canvases from the topmost drawn graphic down and sends enter, exit, down, up, click,
/// begin-drag, drag, end-drag and scroll to the nearest handlers. A drag stays with the object it
/// began on; the selected object gets an update every frame (text fields type there).
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>
    /// One instance lives as long as the system and carries the press and drag state between
    /// frames; handlers that keep a reference will see it change.
    /// </summary>
    [NotCloned] private readonly PointerEventData _pointer;
    [NotCloned] private readonly List<RaycastResult> _hits = [];
    /// <summary>
    /// Scratch list for EnterExit, refilled for each walk up the tree to avoid allocating.
    /// </summary>
    [NotCloned] private readonly List<GameObject> _chain = [];
    [NotCloned] private GameObject? _selected;
    /// <summary>
    /// True while select and deselect handlers run, which blocks nested selection changes.
    /// </summary>
    [NotCloned] private bool _selecting;

    public EventSystem() => _pointer = new PointerEventData(this);

    /// <summary>The enabled event system (the last one enabled).</summary>
    public static EventSystem? Current
    {
        // A destroyed system reads as null even if it was never cleared from the field.
        get => s_current is null || s_current.IsDestroyed ? null : s_current;
        private set => s_current = value;
    }

    private static EventSystem? s_current;

    public int PixelDragThreshold { get; set; } = 10;
    public bool SendNavigationEvents { get; set; } = true;
    public GameObject? CurrentSelectedGameObject => EngineObject.IsNull(_selected) ? null : _selected;
    public PointerEventData Pointer => _pointer;

    protected internal override void OnEnable() => Current = this;

    protected internal override void OnDisable()
    {
        // Clears only its own registration, so disabling an older system leaves a newer one
        // current.
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>True when the pointer is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverGameObject() => _pointer.PointerEnter is not null && !EngineObject.IsNull(_pointer.PointerEnter);

    public void RaycastAll(PointerEventData data, List<RaycastResult> results) => UISystem.Raycast(data.Position, results);

    /// <summary>Selects an object (deselecting the previous one); calls made while selecting are ignored.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        // A handler that selects something else from inside OnSelect or OnDeselect would otherwise
        // recurse; its request is dropped, not queued.
        if (_selecting) return;
        if (ReferenceEquals(go, CurrentSelectedGameObject)) return;
        _selecting = true;
        try
        {
            var data = new BaseEventData(this);
            ExecuteEvents.Execute<IDeselectHandler>(CurrentSelectedGameObject, h => h.OnDeselect(data));
            // Changed between the two events, so OnDeselect handlers still see the old object as
            // current and OnSelect handlers see the new one.
            _selected = go;
            ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect(data));
        }
        finally { _selecting = false; }
    }

    protected internal override void Update()
    {
        // With several systems enabled, only the last one enabled reads input, so events are not
        // sent twice.
        if (!ReferenceEquals(Current, this)) return;
        ProcessPointer();
        // Read after the pointer events, so an object selected by this frame's press gets its
        // first update in the same frame.
        if (CurrentSelectedGameObject is { } sel)
        {
            var data = new BaseEventData(this);
            ExecuteEvents.Execute<IUpdateSelectedHandler>(sel, h => h.OnUpdateSelected(data));
        }
    }

    private void ProcessPointer()
    {
        var p = _pointer;
        var pos = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        // Must come before Position is overwritten, as it measures the movement since the previous
        // frame.
        p.Delta = pos - p.Position;
        p.Position = pos;
        p.ScrollDelta = Input.MouseScrollDelta;
        p.Button = PointerButton.Left;
        p.Reset();
        UISystem.Raycast(pos, _hits);
        // Only the first hit receives events; without hits the default result leaves the object
        // null.
        var hit = _hits.Count > 0 ? _hits[0] : default;
        p.PointerCurrentRaycast = hit;
        var over = hit.GameObject;

        if (Input.GetMouseButtonDown(0)) Press(p, over, hit);
        // Skipped in the frame of the press, which only records the starting point. A button
        // pressed and released within one frame still gets both Press and Release.
        if (Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0)) Drag(p);
        if (Input.GetMouseButtonUp(0)) Release(p, over);
        // While pressed the hover follows the pointer too, so leaving a button sends its exit.
        EnterExit(p, over);
        if (p.IsScrolling && over is not null)
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(p));
    }

    private void Press(PointerEventData p, GameObject? over, RaycastResult hit)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;
        // Updates the hover first, so an object gets its enter event before its down event. The
        // later call in the same frame then usually finds nothing to do.
        EnterExit(p, over);
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        // Pressing anything other than the selected object, empty space included, clears the
        // selection; pressing the selected object again keeps it.
        if (!ReferenceEquals(selectHandler, CurrentSelectedGameObject)) SetSelectedGameObject(null);
        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(p));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // When nothing handles the down event, the click handler counts as pressed, so there is
        // still an object to receive the up event.
        pressed ??= clickHandler;
        p.ClickTime = Time.UnscaledTime;
        p.PointerPress = pressed;
        p.RawPointerPress = over;
        // Remembered separately from the pressed object, because Release compares it with the
        // click handler then under the pointer.
        p.PointerClick = clickHandler;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        // Sent at press time, before any movement, so the handler can prepare or change
        // UseDragThreshold before Drag reads it.
        if (p.PointerDrag is not null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.PointerDrag, h => h.OnInitializePotentialDrag(p));
    }

    private void Drag(PointerEventData p)
    {
        if (p.PointerDrag is null || EngineObject.IsNull(p.PointerDrag)) return;
        if (!p.Dragging && p.IsPointerMoving)
        {
            // Compares squared lengths to avoid a square root: with a threshold of 10, a move of
            // (6, 8) gives 36 + 64 = 100 and just starts the drag.
            bool far = !p.UseDragThreshold || (p.Position - p.PressPosition).LengthSquared() >= PixelDragThreshold * PixelDragThreshold;
            if (far)
            {
                // The begin event goes out before Dragging is set, and the first drag event
                // follows in the same frame.
                ExecuteEvents.Execute<IBeginDragHandler>(p.PointerDrag, h => h.OnBeginDrag(p));
                p.Dragging = true;
            }
        }
        if (!p.Dragging || !p.IsPointerMoving) return;
        // Once a drag starts on another object than the pressed one, the press is cancelled.
        if (p.PointerPress is not null && !ReferenceEquals(p.PointerPress, p.PointerDrag))
        {
            // The pressed object gets its up event now; clearing PointerPress keeps Release from
            // sending a second one, and clearing the eligibility stops the click.
            ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        ExecuteEvents.Execute<IDragHandler>(p.PointerDrag, h => h.OnDrag(p));
    }

    private void Release(PointerEventData p, GameObject? over)
    {
        if (p.PointerPress is not null)
            ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the same handler at press and release, so pressing one button and letting
        // go over another clicks neither. Moving between children of one button still counts.
        if (p.EligibleForClick && p.PointerClick is not null && ReferenceEquals(p.PointerClick, clickHandler))
            ExecuteEvents.Execute<IPointerClickHandler>(p.PointerClick, h => h.OnPointerClick(p));
        // Comes after the up and click events, and only if the threshold was passed; a press that
        // never became a drag gets no end event.
        if (p.Dragging && p.PointerDrag is not null)
            ExecuteEvents.Execute<IEndDragHandler>(p.PointerDrag, h => h.OnEndDrag(p));
        // Clears the whole press record, so nothing from this press reaches the next one.
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerClick = null;
        p.Dragging = false;
        p.PointerDrag = null;
    }

    /// <summary>Exits the objects the pointer left and enters the new ones, up to their common ancestor.</summary>
    private void EnterExit(PointerEventData p, GameObject? over)
    {
        // Nothing changes while the pointer stays on the same live object or on nothing.
        if (ReferenceEquals(p.PointerEnter, over) && (over is null || !EngineObject.IsNull(over))) return;
        // Ancestors shared by both objects get neither event. Moving from a label in button A to
        // button B in the same panel exits the label and A, enters B, and leaves the panel alone.
        var common = CommonRoot(p.PointerEnter, over);
        if (p.PointerEnter is not null)
        {
            _chain.Clear();
            // Collects the chain before sending anything, so a handler that reparents objects
            // cannot alter the walk. A destroyed object has no chain, so no exits are sent for it.
            for (var t = p.PointerEnter.IsDestroyed ? null : p.PointerEnter.Transform; t is not null && !ReferenceEquals(t.GameObject, common); t = t.Parent)
                _chain.Add(t.GameObject);
            foreach (var go in _chain)
            {
                ExecuteEvents.Execute<IPointerExitHandler>(go, h => h.OnPointerExit(p));
                p.Hovered.Remove(go);
            }
        }
        p.PointerEnter = over;
        // Over nothing there is no chain to enter, and clearing also drops entries whose exit
        // could not be sent.
        if (over is null) { p.Hovered.Clear(); return; }
        _chain.Clear();
        for (var t = over.Transform; t is not null && !ReferenceEquals(t.GameObject, common); t = t.Parent)
            _chain.Add(t.GameObject);
        // Runs from the innermost object outwards, like the exits above.
        foreach (var go in _chain)
        {
            ExecuteEvents.Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(p));
            // Without a common ancestor the whole chain is entered, possibly including objects
            // already listed; the check keeps the list free of duplicates.
            if (!p.Hovered.Contains(go)) p.Hovered.Add(go);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        // No common ancestor means the caller exits and enters complete chains up to the root.
        if (a is null || b is null || a.IsDestroyed) return null;
        // Climbs from a and returns the first ancestor that b shares, which is the nearest one.
        // Both walks start at the objects themselves, so if one contains the other, the container
        // is the result.
        for (var x = a.Transform; x is not null; x = x.Parent)
            for (var y = b.Transform; y is not null; y = y.Parent)
                if (ReferenceEquals(x, y)) return x.GameObject;
        return null;
    }
}
