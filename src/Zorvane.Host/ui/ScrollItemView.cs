using Zorvane.Engine.UI;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>The cell component every cell template of a <see cref="ScrollViewHelper"/> list carries.</summary>
[LuaClass("ScrollItemView")]
public class ScrollItemView : RecyclingCell
{
}
