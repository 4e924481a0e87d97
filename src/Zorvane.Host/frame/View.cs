using Zorvane.Lua.Binding;

namespace Zorvane.Host.Frame;

/// <summary>A component that receives the notifications it registered for.</summary>
[LuaClass("View")]
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
