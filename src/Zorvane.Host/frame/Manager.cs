using Zorvane.Lua.Binding;

namespace Zorvane.Host.Frame;

/// <summary>Base of the managers; its first-frame and every-frame hooks do nothing.</summary>
[LuaClass("Manager")]
public class Manager : Base
{
}
