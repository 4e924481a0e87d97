using Zorvane.Host.Frame;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Update;

/// <summary>Extraction, hot update and the start of the scripts; built with the update issue.</summary>
[LuaClass("GameManager")]
public class GameManager : Manager
{
}
