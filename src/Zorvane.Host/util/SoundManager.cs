using Zorvane.Host.Frame;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Utilities;

/// <summary>Plays music and effects; built with the sound issue.</summary>
[LuaClass("SoundManager")]
public class SoundManager : Manager
{
}
