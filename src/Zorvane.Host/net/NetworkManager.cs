using Zorvane.Host.Frame;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Net;

/// <summary>Owns the TCP session and the UDP client; built with networking.</summary>
[LuaClass("NetworkManager")]
public class NetworkManager : Manager
{
}
