using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zorvane.Lua;
using Zorvane.Lua.Modules.Pb;
using Zorvane.Lua.Native;

namespace Zorvane.Host.ScriptHost;

/// <summary>
/// Opens the native modules into a state. A module whose implementation is not part of this build yet
/// is opened as an empty table, so that a script's require of it fails on use, not on load.
/// </summary>
internal static unsafe class NativeModules
{
    public static void OpenPb(LuaState lua)
    {
        lua.OpenModule("pb", &PbModule.Open);
        lua.OpenModule("protoc", &ProtocModule.Open);
    }

    public static void OpenLpeg(LuaState lua) => lua.OpenModule("lpeg", &EmptyModule);

    public static void OpenBit(LuaState lua) => lua.OpenModule("bit", &EmptyModule);

    public static void OpenCJson(LuaState lua)
    {
        lua.OpenModule("cjson", &EmptyModule);
        lua.OpenModule("cjson.safe", &EmptyModule);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EmptyModule(IntPtr L)
    {
        LuaNative.lua_createtable(L, 0, 0);
        return 1;
    }
}
