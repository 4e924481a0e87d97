/*
 * Turns pointer and selection events into three flags, derives one state from them and fades the
 * target graphic to that state's colour. Handlers set a flag and call Refresh, which records the
 * state it showed in _shown. Update compares that record with the current state each frame, which
 * picks up changes that arrive without an event.
 */
using Zorvane.Engine.UI.Events;

namespace Zorvane.Engine.UI;

/// <summary>
/// Base of the controls the pointer can operate. Tracks hover, press and selection and tints
/// its target graphic for the state. A non-interactable control (or one inside a
/// non-interactable canvas group) ignores the pointer.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint, SpriteSwap, Animation }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    [NotCloned] private bool _hovered, _pressed, _selected;
    /// <summary>
    /// Starts as a value outside the enum, so Update sees a difference if nothing has been shown
    /// yet.
    /// </summary>
    [NotCloned] private SelectionState _shown = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        // Drops the press when turned off, so turning the control on again doesn't bring it back
        // as Pressed. Hover and selection are kept.
        set { if (_interactable != value) { _interactable = value; if (!value) _pressed = false; Refresh(true); } }
    }

    public Transition TransitionMode { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;
    public Graphic? TargetGraphic { get; set; }
    public Image? Image { get => TargetGraphic as Image; set => TargetGraphic = value; }

    public bool IsPointerInside => _hovered;
    public bool IsPointerDown => _pressed;

    public virtual bool IsInteractable() => _interactable && CanvasGroup.Resolve(Transform).Interactable;

    /// <summary>
    /// The order is the priority: a selected control under the pointer shows Selected, not
    /// Highlighted, and a disabled one shows Disabled whatever its flags.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void Start()
    {
        // Templates add the graphic after the control, so look again once everything is attached.
        TargetGraphic ??= GetComponent<Graphic>();
        Refresh(true);
    }

    protected internal override void OnEnable() => Refresh(true);

    protected internal override void OnDisable()
    {
        // A disabled control may miss the matching exit and up events, so both flags are cleared
        // here; _selected changes only through OnSelect and OnDeselect.
        _hovered = _pressed = false;
        Refresh(true);
    }

    protected internal override void Update()
    {
        // Catches changes that have no setter of ours (a canvas group turned non-interactable).
        if (CurrentSelectionState != _shown) Refresh(false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        EventSystem.Current?.SetSelectedGameObject(GameObject);
        _pressed = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Interactability isn't checked, so a press is released even if the control was disabled
        // while held.
        if (eventData.Button != PointerButton.Left) return;
        _pressed = false;
        Refresh(false);
    }

    /// <summary>
    /// Hover is tracked even while not interactable, so the right colour shows as soon as the
    /// control is usable again.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) { _hovered = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { _hovered = false; Refresh(false); }
    public virtual void OnSelect(BaseEventData eventData) { _selected = true; Refresh(false); }
    public virtual void OnDeselect(BaseEventData eventData) { _selected = false; Refresh(false); }

    public virtual void Select() => EventSystem.Current?.SetSelectedGameObject(GameObject);

    private void Refresh(bool instant)
    {
        var state = CurrentSelectionState;
        // Recorded before the early return; otherwise a control with nothing to tint would make
        // Update call Refresh every frame.
        _shown = state;
        if (TransitionMode != Transition.ColorTint || EngineObject.IsNull(TargetGraphic)) return;
        var c = Colors;
        var color = state switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        } * c.ColorMultiplier;
        TargetGraphic!.CrossFadeColor(color, instant ? 0 : c.FadeDuration, true, true);
    }
}
