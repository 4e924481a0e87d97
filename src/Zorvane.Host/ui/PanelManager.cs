using Zorvane.Host.Frame;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>Creates and orders panels; built with the panel issue.</summary>
[LuaClass("PanelManager")]
public class PanelManager : Manager
{
}
