using Zorvane.Engine;
using Zorvane.Host.Net;
using Zorvane.Host.Platform;
using Zorvane.Host.Resources;
using Zorvane.Host.ScriptHost;
using Zorvane.Host.UI;
using Zorvane.Host.Update;
using Zorvane.Host.Utilities;

namespace Zorvane.Host.Frame;

/// <summary>
/// Builds the frame once: the loading view, the socket command, and the ten managers in the order
/// in which the subsystems must come to life (the game manager needs the script host and the
/// resource manager to exist).
/// </summary>
public sealed class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment())
            return;

        var generator = GameObject.Find("GlobalGenerator");
        if (generator != null)
            generator.AddComponent<AppView>();

        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        var facade = AppFacade.Instance;
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<GameManager>(ManagerName.Game);
        facade.AddManager<AvatarManager>(ManagerName.Avatar);
        facade.AddManager<PaymentManager>(ManagerName.Payment);
        facade.AddManager<PushManager>(ManagerName.Push);
    }
}
