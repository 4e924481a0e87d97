using Zorvane.Engine;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>An order number carried by panel templates; nothing in the host reads it.</summary>
[LuaClass("PanelOrder")]
public class PanelOrder : Behaviour
{
    public int order;
}
