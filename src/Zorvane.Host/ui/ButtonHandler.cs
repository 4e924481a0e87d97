using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Engine.UI.Events;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>
/// Relays the raw pointer events of its object to host handlers, each with the pointer's screen
/// position. A slot may hold several handlers (combined delegates), called in the order combined.
/// Other pointer events behave as on any event trigger.
/// </summary>
[LuaClass("ButtonHandler")]
public class ButtonHandler : EventTrigger
{
    public Action<Vector2>? onDown;
    public Action<Vector2>? onMove;
    public Action<Vector2>? onEnter;
    public Action<Vector2>? onExit;
    public Action<Vector2>? onUp;

    /// <summary>The object's handler component, added first if it has none.</summary>
    public static ButtonHandler Get(GameObject go) => go.GetComponent<ButtonHandler>() ?? go.AddComponent<ButtonHandler>();

    public override void OnDrag(PointerEventData eventData) => onMove?.Invoke(eventData.Position);

    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(eventData.Position);

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(eventData.Position);

    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(eventData.Position);

    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(eventData.Position);
}
