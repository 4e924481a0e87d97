using Zorvane.Host.Frame;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Platform;

/// <summary>Push notifications; built with the platform issue.</summary>
[LuaClass("PushManager")]
public class PushManager : Zorvane.Engine.Behaviour
{
}
