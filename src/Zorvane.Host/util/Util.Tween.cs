using Zorvane.Engine.Tweening;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Utilities;

public sealed partial class Util
{
    /// <summary>
    /// Turns a script function into a tween's completion call-back. The call-back may fire after a
    /// restart of the state; the function reference is then inert and the call does nothing.
    /// </summary>
    public static TweenCompletion GenTweenCallback(LuaFunction func) => DelegateFactory.Create<TweenCompletion>(func);
}
