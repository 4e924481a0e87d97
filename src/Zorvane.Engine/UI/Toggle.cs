/*
 * Holds an on/off state that clicks, code and a group can change. Clicks and IsOn go through Set
 * with notification, SetIsOnWithoutNotify without it, and the group calls Set to switch its
 * members off. Set drops a change that alters nothing or that the group forbids, then updates the
 * group, the check mark and the listeners, in that order. A toggle is registered with its group
 * only while enabled.
 */
using Zorvane.Engine.UI.Events;

namespace Zorvane.Engine.UI;

/// <summary>An on/off control; its <see cref="Graphic"/> (the check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public sealed class ToggleEvent : UIEvent<bool> { }

    private bool _isOn;
    private ToggleGroup? _group;
    [NotCloned] private ToggleEvent _onValueChanged = new();

    public Graphic? Graphic { get; set; }
    public ToggleEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ToggleEvent(); }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            // While inactive, the group is only stored; OnEnable registers the toggle later.
            if (_group is not null && IsActiveAndEnabled) _group.RegisterToggle(this);
            if (_group is not null && _isOn && IsActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group that forbids switching off keeps its last toggle on.
        if (!value && _group is not null && !_group.AllowSwitchOff && _group.IsOnlyOn(this) && IsActiveAndEnabled) return;
        _isOn = value;
        // The others switch off first, so with notify their false events arrive before this
        // toggle's true; their listeners already read IsOn as true here.
        if (_isOn && _group is not null && IsActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic()
    {
        if (EngineObject.IsNull(Graphic)) return;
        Graphic!.CrossFadeColor(new Color(1, 1, 1, _isOn ? 1 : 0), 0, true, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
