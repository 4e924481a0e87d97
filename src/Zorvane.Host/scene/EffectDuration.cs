using Zorvane.Engine;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Scene;

/// <summary>How long an effect lasts, in seconds, for the scripts that play it.</summary>
[LuaClass("EffectDuration")]
public class EffectDuration : Behaviour
{
    public float duration = 1;
}
