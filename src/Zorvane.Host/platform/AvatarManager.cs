using Zorvane.Host.Frame;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Platform;

/// <summary>Player pictures: upload, download and cache; built with the avatar issue.</summary>
[LuaClass("AvatarManager")]
public class AvatarManager : Zorvane.Engine.Behaviour
{
}
