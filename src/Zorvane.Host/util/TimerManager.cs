using Zorvane.Host.Frame;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Utilities;

/// <summary>Ticks script timers; built with the sound and timer issue.</summary>
[LuaClass("TimerManager")]
public class TimerManager : Manager
{
}
