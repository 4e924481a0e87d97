using Zorvane.Host.Frame;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Resources;

/// <summary>Loads asset bundles with their dependencies; built with the resource issue.</summary>
[LuaClass("ResourceManager")]
public class ResourceManager : Manager
{
}
