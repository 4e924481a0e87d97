using Zorvane.Engine;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Scene;

/// <summary>Forwards animation events on its object to one script function.</summary>
[LuaClass("AniEventHandler")]
public class AniEventHandler : Behaviour
{
    [NotCloned] private LuaFunction? call_back;

    /// <summary>Stores <paramref name="func"/>, releasing the one stored before.</summary>
    public void RegCallback(LuaFunction? func)
    {
        if (ReferenceEquals(call_back, func)) return;
        call_back?.Dispose();
        call_back = func;
    }

    /// <summary>Calls the stored function with <paramref name="event_type"/>; nothing without one.</summary>
    public void AniEventCallBack(int event_type) => call_back?.Call(event_type);

    protected override void OnDestroy()
    {
        call_back?.Dispose();
        call_back = null;
    }
}
