using Zorvane.Lua;
using Zorvane.Lua.Modules.Bit;
using Zorvane.Lua.Modules.CJson;
using Zorvane.Lua.Modules.LPeg;
using Zorvane.Lua.Modules.Pb;

namespace Zorvane.Host.ScriptHost;

/// <summary>Opens the native modules into a state, each stored in the loaded-modules table under its name.</summary>
internal static unsafe class NativeModules
{
    /// <summary>"pb", with "protoc" beside it for the protocol-definition loader.</summary>
    public static void OpenPb(LuaState lua)
    {
        lua.OpenModule("pb", &PbModule.Open);
        lua.OpenModule("protoc", &ProtocModule.Open);
    }

    // Built for Lua 5.1, both modules also register themselves as globals; scripts rely on that.
    public static void OpenLpeg(LuaState lua) => lua.OpenModule("lpeg", &LPegModule.Open, setGlobal: true);

    public static void OpenBit(LuaState lua) => lua.OpenModule("bit", &BitModule.Open, setGlobal: true);

    public static void OpenCJson(LuaState lua)
    {
        lua.OpenModule("cjson", &CJsonModule.Open);
        lua.OpenModule("cjson.safe", &CJsonModule.OpenSafe);
    }
}
