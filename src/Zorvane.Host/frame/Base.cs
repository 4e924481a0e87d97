/*
 * Links components such as Manager and View to the rest of the frame. Message registration goes
 * straight to the Controller singleton, while managers are fetched through the facade by their
 * ManagerName key and kept in fields of each instance. Nothing is looked up until a property is
 * first read.
 */
using Zorvane.Engine;
using Zorvane.Host.Net;
using Zorvane.Host.Platform;
using Zorvane.Host.Resources;
using Zorvane.Host.ScriptHost;
using Zorvane.Host.Utilities;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Frame;

/// <summary>
/// Gives managers and views cached references to the facade and the main managers. A cached
/// manager whose component has been destroyed counts as absent and is looked up again.
/// </summary>
[LuaClass("Base")]
public class Base : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private AvatarManager? m_avatarMgr;

    protected void RegisterMessage(IView view, List<string>? messages)
    {
        // With no names the bus is left untouched, so the view gets no entry in its map.
        if (messages == null || messages.Count == 0)
            return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0)
            return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Refresh(ref m_LuaMgr, ManagerName.Lua);

    protected ResourceManager? ResManager => Refresh(ref m_ResMgr, ManagerName.Resource);

    protected NetworkManager? NetManager => Refresh(ref m_NetMgr, ManagerName.Network);

    protected SoundManager? SoundManager => Refresh(ref m_SoundMgr, ManagerName.Sound);

    protected TimerManager? TimerManager => Refresh(ref m_TimerMgr, ManagerName.Timer);

    protected AvatarManager? AvatarManager => Refresh(ref m_avatarMgr, ManagerName.Avatar);

    /// <summary>
    /// An absent manager is not remembered: the field stays null and the next read searches again,
    /// so callers must accept null until StartUpCommand has added it. An object of another type
    /// under the name makes GetManager throw InvalidCastException.
    /// </summary>
    private T? Refresh<T>(ref T? cached, string name)
        where T : Component
    {
        // A plain ??= would keep a destroyed component, because its reference is still not null.
        if (EngineObject.IsNull(cached))
            cached = facade.GetManager<T>(name);
        return cached;
    }
}
