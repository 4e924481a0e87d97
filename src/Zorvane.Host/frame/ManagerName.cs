/*
 * Holds the keys of the facade's manager map: StartUpCommand adds each manager under one and Base
 * looks managers up by the same constants.
 */
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Frame;

/// <summary>The names under which the managers are registered.</summary>
[LuaClass("ManagerName")]
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Panel = "PanelManager";
    public const string Sound = "SoundManager";
    /// <summary>
    /// The value lacks the "r" of TimerManager, so a lookup by literal must use "TimeManager".
    /// </summary>
    public const string Timer = "TimeManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Game = "GameManager";
    public const string Avatar = "AvatarManager";
    public const string Payment = "PaymentManager";
    public const string Push = "PushManager";
}
