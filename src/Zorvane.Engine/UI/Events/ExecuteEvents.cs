namespace Zorvane.Engine.UI.Events;

/// <summary>
/// Delivers an event to the components of an object, or bubbles it up to the first ancestor
/// that handles it. Only active, enabled handlers receive events; handler failures are logged.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls every handler of type <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (EngineObject.IsNull(target) || !target!.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || EngineObject.IsNull(c)) continue;
            if (c is Behaviour b && !b.Enabled) continue;
            any = true;
            try { call(handler); }
            catch (Exception e) { Debug.LogError($"UI event handler {c.GetType().Name} on {target.Name} failed: {e}"); }
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor that has a handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = EngineObject.IsNull(root) ? null : root!.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Bubbles up from <paramref name="root"/>; gives the object that handled it, or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, Action<T> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is not null) Execute(handler, call);
        return handler;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (!go.ActiveInHierarchy) return false;
        foreach (var c in go.Components)
            if (c is T && !EngineObject.IsNull(c) && (c is not Behaviour b || b.Enabled)) return true;
        return false;
    }
}
