using Zorvane.Host.Frame;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Update;

/// <summary>
/// The frame's loading view. It registers for the loading notifications when created; the panel
/// it can drive is built with the loading flow.
/// </summary>
[LuaClass("AppView")]
public class AppView : View
{
    private static readonly List<string> LoadingMessages =
    [
        NotiConst.UPDATE_LOADING,
        NotiConst.UPDATE_MESSAGE,
        NotiConst.UPDATE_EXTRACT,
        NotiConst.UPDATE_PROGRESS,
        NotiConst.UPDATE_FINISH,
        NotiConst.UPDATE_TIMEOUT,
    ];

    protected override void Awake() => RegisterMessage(this, LoadingMessages);

    public override void OnMessage(IMessage message)
    {
    }
}
