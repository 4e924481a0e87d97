using Zorvane.Host.Frame;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Platform;

/// <summary>Platform login, payment and reports; built with the platform issue.</summary>
[LuaClass("PaymentManager")]
public class PaymentManager : Zorvane.Engine.Behaviour
{
}
