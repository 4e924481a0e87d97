/*
 * Holds the keys by which the bus matches notifications to receivers. AppFacade binds START_UP to
 * StartUpCommand, which binds DISPATCH_MESSAGE to SocketCommand; while a name has a command, views
 * registered for it receive nothing.
 */
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Frame;

/// <summary>Notification names of the message bus ("UpdataLoading" is spelled so).</summary>
[LuaClass("NotiConst")]
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_LOADING = "UpdataLoading";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_FINISH = "UpdateFinish";
    public const string UPDATE_TIMEOUT = "UpdateTimeout";
}
