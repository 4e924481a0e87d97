using Zorvane.Host.Frame;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.ScriptHost;

/// <summary>The script host; its state and loader are built with the Lua runtime.</summary>
[LuaClass("LuaManager")]
public class LuaManager : Manager
{
}
