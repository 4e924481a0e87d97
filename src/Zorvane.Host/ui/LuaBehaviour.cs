/*
 * Connects script functions to engine events and records which functions it must release. Listener
 * functions go through Bind into bound, click and press functions into LongPressInfo records made
 * by Record, and track or animation handlers through Hold, which also stores the action that
 * detaches them. Clicks arrive through the records' own pointer handlers, while long presses
 * depend on Update polling the records. Methods that replace an event's listeners clear them
 * before Bind disposes the old function, so the event no longer refers to it. OnDestroy empties
 * these stores first, then calls the script's own OnDestroy with the table given to SetSelf.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Audio;
using Zorvane.Engine.Kinet;
using Zorvane.Engine.UI;
using Zorvane.Engine.UI.Events;
using Zorvane.Host.Frame;
using Zorvane.Host.Utilities;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>
/// Binds a panel's controls to its script's functions. Every function handed in is owned here: a
/// binding that replaces another releases the old function, and destroying the component releases
/// them all and unhooks what it hooked outside its controls (track entries, animation states), so
/// nothing keeps a closed panel's script objects alive. The script runtime collects them on its
/// own schedule; no collection is forced.
/// </summary>
[LuaClass("LuaBehaviour")]
public class LuaBehaviour : View
{
    public string data = "";
    protected Dictionary<Component, LuaFunction> buttons = [];
    /// <summary>
    /// Filled by Record alone in this class. The entry doubles as the sign that the button's
    /// pointer events are already subscribed.
    /// </summary>
    protected Dictionary<Button, LongPressInfo> m_long_press = [];
    protected LuaTable? m_self;

    // functions bound to listener slots, by control and slot, so a rebinding releases the one it replaces
    [NotCloned] private Dictionary<(object Control, string Slot), LuaFunction> bound = [];
    /// <summary>
    /// Filled by Hold and run in OnDestroy, before the functions these actions detach are disposed.
    /// </summary>
    [NotCloned] private List<Action> unhooks = [];
    [NotCloned] private List<LongPressInfo> pressSnapshot = [];

    /// <summary>Click records, one per button bound with <see cref="AddClick(Button, LuaFunction)"/> or <see cref="AddPress"/>.</summary>
    [LuaHide]
    public IReadOnlyDictionary<Button, LongPressInfo> LongPresses => m_long_press;

    /// <summary>Functions this component holds now (click, press and listener bindings).</summary>
    [LuaHide]
    public int HeldFunctionCount => bound.Count + m_long_press.Values.Sum(p => (p.click_call_back is null ? 0 : 1) + (p.press_call_back is null ? 0 : 1)) + buttons.Count;

    public void SetSelf(LuaTable self)
    {
        // Handing in the same table again must not dispose it, because it stays in use. A
        // different table releases the one before it.
        if (!ReferenceEquals(m_self, self))
            m_self?.Dispose();
        m_self = self;
    }

    public void AddClick(Button btn, LuaFunction luafunc) => AddClick(btn, luafunc, null, false);

    public void AddClick(Button btn, LuaFunction luafunc, bool no_sound) => AddClick(btn, luafunc, null, no_sound);

    public void AddClick(Button btn, LuaFunction luafunc, AudioClip? clip) => AddClick(btn, luafunc, clip, false);

    public void AddClick(Button btn, LuaFunction luafunc, AudioClip? clip, bool no_sound)
    {
        if (EngineObject.IsNull(btn) || luafunc is null)
            return;
        AudioSource? source = null;
        if (!no_sound)
        {
            // A source already on the button is reused, and its two mix values are overwritten.
            // Its clip changes only when one is passed.
            source = btn.GetComponent<AudioSource>() ?? AddSilentSource(btn.GameObject);
            source.ReverbZoneMix = 0f;
            source.SpatialBlend = 0.5f;
            if (clip is not null)
                source.Clip = clip;
        }
        // A record subscribes to the pointer events only when it is made, so binding again swaps
        // the function without a second subscription. With no_sound the source is still null here,
        // which clears a source set by an earlier call.
        var info = Record(btn);
        Replace(ref info.click_call_back, luafunc);
        info.audio = source;
    }

    /// <summary>
    /// Shares the button's record with AddClick, which is how a press call-back keeps the release
    /// from counting as a click. With begin_time 0.5 and interval 0.2, the function runs once the
    /// hold passes 0.5 seconds, then again whenever more than 0.2 seconds have gone by since its
    /// last call. With interval -1 it runs once per hold.
    /// </summary>
    public void AddPress(Button btn, LuaFunction luafunc, float begin_time, float interval)
    {
        if (EngineObject.IsNull(btn) || luafunc is null)
            return;
        var info = Record(btn);
        Replace(ref info.press_call_back, luafunc);
        info.begin_interval = begin_time;
        info.interval = interval;
    }

    public void AddPointDown(GameObject obj, LuaFunction luafunc) => SetPointer(obj, luafunc, "down", (h, a) => h.onDown = a);

    public void AddPointMove(GameObject obj, LuaFunction luafunc) => SetPointer(obj, luafunc, "move", (h, a) => h.onMove = a);

    public void AddPointUp(GameObject btn, LuaFunction luafunc) => SetPointer(btn, luafunc, "up", (h, a) => h.onUp = a);

    public void AddPointEnter(GameObject btn, LuaFunction luafunc) => SetPointer(btn, luafunc, "enter", (h, a) => h.onEnter = a);

    public void AddPointExit(GameObject btn, LuaFunction luafunc) => SetPointer(btn, luafunc, "exit", (h, a) => h.onExit = a);

    public void AddButtonClick(Button btn, LuaFunction func)
    {
        if (EngineObject.IsNull(btn) || func is null)
            return;
        EnsureSilentSource(btn.GameObject);
        // The old listener must go before Bind, which disposes the function that listener calls.
        btn.OnClick.RemoveAllListeners();
        Bind(btn, "click", func);
        btn.OnClick.AddListener(() => func.Call(btn));
    }

    public void AddToggleListen(Toggle tog, LuaFunction func)
    {
        if (EngineObject.IsNull(tog) || func is null)
            return;
        EnsureSilentSource(tog.GameObject);
        tog.OnValueChanged.RemoveAllListeners();
        Bind(tog, "value", func);
        tog.OnValueChanged.AddListener(on => func.Call(tog, on));
    }

    public void InputAddValueListen(InputField input, LuaFunction func)
    {
        if (EngineObject.IsNull(input) || func is null)
            return;
        input.OnValueChanged.RemoveAllListeners();
        Bind(input, "value", func);
        // The text is read from the field when the event fires; the event's own argument is
        // ignored.
        input.OnValueChanged.AddListener(_ => func.Call(input, input.TextValue));
    }

    public void InputAddClick(InputField input, LuaFunction func)
    {
        if (EngineObject.IsNull(input) || func is null)
            return;
        var trigger = input.GetComponent<EventTrigger>() ?? input.GameObject.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { EventID = EventTriggerType.PointerClick };
        // Entries add up rather than replace each other: after two calls on one field, a click
        // runs both functions. On a trigger that had no entries they are held as "click#1" and
        // "click#2".
        entry.Callback.AddListener(_ => func.Call(input));
        trigger.Triggers.Add(entry);
        // earlier entries stay, so each function stays held until destruction
        Bind(input, "click#" + trigger.Triggers.Count, func);
    }

    public void InputAddFinishListen(InputField input, LuaFunction func)
    {
        if (EngineObject.IsNull(input) || func is null)
            return;
        input.OnEndEdit.RemoveAllListeners();
        Bind(input, "end", func);
        input.OnEndEdit.AddListener(text => func.Call(input, text));
    }

    public void SliderAddValueListen(Slider slider, LuaFunction func)
    {
        if (EngineObject.IsNull(slider) || func is null)
            return;
        slider.OnValueChanged.RemoveAllListeners();
        Bind(slider, "value", func);
        // The script gets only the value here, without the control that the toggle and input
        // listeners pass first.
        slider.OnValueChanged.AddListener(v => func.Call(v));
    }

    public void DropDownAddListen(Dropdown drop, LuaFunction func)
    {
        if (EngineObject.IsNull(drop) || func is null)
            return;
        drop.OnValueChanged.RemoveAllListeners();
        Bind(drop, "value", func);
        drop.OnValueChanged.AddListener(index => func.Call(index));
    }

    public void DropDownAddOption(Dropdown drop, string[] strs) => drop.AddOptions(strs);

    /// <summary>Link clicks of an inline rich-text control (any component offering <see cref="IHrefClickSource"/>).</summary>
    public void InlineTextAddHrefClick(Component text, LuaFunction func)
    {
        // A component that offers no link events is ignored in the same way as a missing one.
        if (EngineObject.IsNull(text) || text is not IHrefClickSource source || func is null)
            return;
        source.OnHrefClick.RemoveAllListeners();
        Bind(text, "href", func);
        source.OnHrefClick.AddListener(link => func.Call(text, link.Value, link.Id));
    }

    public void AddScrollRectValueChange(ScrollRect rect, LuaFunction func)
    {
        if (EngineObject.IsNull(rect) || func is null)
            return;
        rect.OnValueChanged.RemoveAllListeners();
        Bind(rect, "value", func);
        rect.OnValueChanged.AddListener(_ => func.Call(rect));
    }

    /// <summary>Binds an entry event: 1 start, 2 interrupt, 4 end, 8 dispose, 16 complete; other values bind nothing.</summary>
    public void AddKinetEvent(KinetTrackEntry tr, int aet, LuaFunction func)
    {
        if (tr is null || func is null)
            return;
        var kind = (KinetEntryEventKind)aet;
        // The number comes from a script and the cast accepts any integer, so it is checked here.
        // A sum such as 3 (start and interrupt) equals none of the five kinds and binds nothing.
        if (kind is not (KinetEntryEventKind.Start or KinetEntryEventKind.Interrupt or KinetEntryEventKind.End
            or KinetEntryEventKind.Dispose or KinetEntryEventKind.Complete))
            return;
        // Kept in a local so that adding and removing use the same delegate; a second lambda would
        // not match the first and the handler would stay attached.
        Action<KinetTrackEntry> handler = e => func.Call(e);
        tr.AddHandler(kind, handler);
        Hold(func, () => tr.RemoveHandler(kind, handler));
    }

    /// <summary>Every user event of every track of the animation reaches <paramref name="func"/>; the name is only looked up.</summary>
    public void AddKinetFrameEvent(KinetAnimator sk, string eventName, LuaFunction func)
    {
        _ = sk.SkeletonData?.FindEvent(eventName);
        // The state is captured now, so the unhook action detaches from this same object even if
        // the animator has another one by then. The throw comes before anything is attached or
        // held.
        var state = sk.AnimationState ?? throw new InvalidOperationException($"{sk.GameObject.Name}: the skeleton animation has no skeleton");
        Action<KinetTrackEntry, KinetEvent> handler = (entry, e) => func.Call(entry, e);
        state.Event += handler;
        Hold(func, () => state.Event -= handler);
    }

    public void RemoveClick(Component btn)
    {
        // Looks in buttons alone; functions held in bound or in the long-press records are not
        // affected.
        if (btn is not null && buttons.Remove(btn, out var f))
            f.Dispose();
    }

    public void ClearClick()
    {
        foreach (var f in buttons.Values)
            f.Dispose();
        buttons.Clear();
    }

    public void ClearToggleListen(Toggle tog)
    {
        if (EngineObject.IsNull(tog))
            return;
        tog.OnValueChanged.RemoveAllListeners();
        // Uses the same key as AddToggleListen, so the two must change together. A toggle that was
        // never bound has no entry, and nothing is disposed.
        if (bound.Remove((tog, "value"), out var f))
            f.Dispose();
    }

    protected override void Update()
    {
        // a press call-back may bind more buttons: run over this frame's records
        pressSnapshot.Clear();
        // The list is a field, cleared and refilled each frame, so polling does not allocate a new
        // one every time.
        pressSnapshot.AddRange(m_long_press.Values);
        foreach (var info in pressSnapshot)
            info?.Update();
    }

    protected override void OnDestroy()
    {
        ClearClick();
        // Track entries and animation states can outlive this component, so their handlers come
        // off before the functions they call are disposed below.
        foreach (var unhook in unhooks)
            unhook();
        unhooks.Clear();
        foreach (var f in bound.Values)
            f.Dispose();
        bound.Clear();
        foreach (var info in m_long_press.Values)
        {
            info.click_call_back?.Dispose();
            info.press_call_back?.Dispose();
            // The records stay subscribed to their buttons' pointer events. With both call-backs
            // null, a later release or hold finds nothing to call instead of a disposed function.
            info.click_call_back = info.press_call_back = null;
        }
        // The field is cleared first, but the table is disposed only after the script's OnDestroy
        // has received it. By then the functions held here are already released.
        var self = m_self;
        m_self = null;
        Util.CallMethod("ViewBase", "OnDestroy", self);
        self?.Dispose();
    }

    private LongPressInfo Record(Button btn)
    {
        if (!m_long_press.TryGetValue(btn, out var info))
            m_long_press[btn] = info = new LongPressInfo(btn);
        return info;
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction next)
    {
        // Binding the same function again must not dispose it, since the slot goes on using it.
        if (slot is not null && !ReferenceEquals(slot, next))
            slot.Dispose();
        slot = next;
    }

    private void Bind(object control, string slot, LuaFunction func)
    {
        // Binding f and then g to one toggle's "value" slot removes f, disposes it and stores g.
        // Binding f twice only stores it again. The slot name keeps several events of one control
        // apart, such as "value" and "end" on an input field.
        if (bound.Remove((control, slot), out var old) && !ReferenceEquals(old, func))
            old.Dispose();
        bound[(control, slot)] = func;
    }

    private int holdCount;

    private void Hold(LuaFunction func, Action unhook)
    {
        // The component itself is the control part of the key and the counter makes the slot
        // unique ("hold#0", "hold#1"), so a held function is never replaced and stays until
        // OnDestroy.
        bound[(this, "hold#" + holdCount++)] = func;
        unhooks.Add(unhook);
    }

    private void SetPointer(GameObject obj, LuaFunction luafunc, string slot, Action<ButtonHandler, Action<Vector2>> set)
    {
        if (EngineObject.IsNull(obj) || luafunc is null)
            return;
        // The set action assigns the handler slot instead of adding to it, so the closure over the
        // old function is dropped right after Bind releases that function.
        Bind(obj, "pointer-" + slot, luafunc);
        set(ButtonHandler.Get(obj), pos => luafunc.Call(pos));
    }

    private static AudioSource AddSilentSource(GameObject go)
    {
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }

    private static void EnsureSilentSource(GameObject go)
    {
        if (go.GetComponent<AudioSource>() is null)
            AddSilentSource(go);
    }
}
