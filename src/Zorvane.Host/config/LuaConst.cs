using Zorvane.Engine;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Config;

/// <summary>
/// Path settings of the Lua binding runtime: its editor script folders and debugger folder.
/// The host's own search paths come from the script host; these matter only in the editor,
/// and the socket library and debugger they would enable stay off.
/// </summary>
[LuaClass("LuaConst")]
public static class LuaConst
{
    private static readonly Lazy<string> luaDirValue = new(() => Application.DataPath + "/" + AppConst.AppName + "/Lua");
    private static readonly Lazy<string> luaRuntimeDirValue = new(() => Application.DataPath + "/" + AppConst.AppName + "/LuaRuntime/Lua");
    private static readonly Lazy<string> osDirValue = new(() => Application.PersistentDataPath + "/" + PlatformFolder());
    private static readonly Lazy<string> debuggerDirValue = new(() => Application.DataPath + "/" + AppConst.AppName + "/Debugger/lib");

    /// <summary>Editor folder of the game scripts.</summary>
    public static string luaDir => luaDirValue.Value;

    /// <summary>Editor folder of the binding runtime's own scripts.</summary>
    public static string luaRuntimeDir => luaRuntimeDirValue.Value;

    /// <summary>Per-platform script folder under the persistent data path.</summary>
    public static string osDir => osDirValue.Value;

    /// <summary>Folder of the remote debugger's libraries.</summary>
    public static string debuggerDir => debuggerDirValue.Value;

    public static bool openLuaSocket = false;
    public static bool openLuaDebugger = false;

    private static string PlatformFolder() => Application.Platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.OSXPlayer => "OSX",
        _ => "Linux",
    };
}
