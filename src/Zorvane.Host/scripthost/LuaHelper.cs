using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.Net;
using Zorvane.Host.Platform;
using Zorvane.Host.Resources;
using Zorvane.Host.UI;
using Zorvane.Host.Update;
using Zorvane.Host.Utilities;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.ScriptHost;

/// <summary>The managers for the scripts, and two call-back helpers that also log what they pass on.</summary>
[LuaClass("LuaHelper")]
public static class LuaHelper
{
    /// <summary>The host type of that full name ("System.String", "Zorvane.Host.Utilities.Util"), or null.</summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname))
            return null;
        var found = Type.GetType(classname, throwOnError: false);
        if (found is not null)
            return found;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            found = assembly.GetType(classname, throwOnError: false);
            if (found is not null)
                return found;
        }
        return null;
    }

    public static PanelManager? GetPanelManager() => Manager<PanelManager>(ManagerName.Panel);

    public static AvatarManager? GetAvatarManager() => Manager<AvatarManager>(ManagerName.Avatar);

    public static PaymentManager? GetPaymentManager() => Manager<PaymentManager>(ManagerName.Payment);

    public static ResourceManager? GetResManager() => Manager<ResourceManager>(ManagerName.Resource);

    public static NetworkManager? GetNetManager() => Manager<NetworkManager>(ManagerName.Network);

    public static SoundManager? GetSoundManager() => Manager<SoundManager>(ManagerName.Sound);

    public static GameManager? GetGameManager() => Manager<GameManager>(ManagerName.Game);

    public static PushManager? GetPushManager() => Manager<PushManager>(ManagerName.Push);

    /// <summary>
    /// True while the game server this process starts does not answer yet: its address is still
    /// empty, and a login should wait for it rather than play offline.
    /// </summary>
    public static bool IsGameServerStarting() => HostSettings.GameServerStarting;

    /// <summary>Hands the bytes to <paramref name="func"/> as a byte string, then logs their length.</summary>
    public static void OnCallLuaFunc(byte[] data, LuaFunction? func)
    {
        func?.Call(new LuaByteString(data));
        Debug.LogWarning("OnCallLuaFunc length:>>" + data.Length);
    }

    /// <summary>Logs the JSON text, then hands it to <paramref name="func"/>.</summary>
    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        Debug.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Call(data);
    }

    private static T? Manager<T>(string name) where T : class => AppFacade.Instance.GetManager<T>(name);
}
