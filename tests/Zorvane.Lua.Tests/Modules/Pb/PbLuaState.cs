using System.Text;
using Zorvane.Lua.Modules.Pb;
using Zorvane.Lua.Native;

namespace Zorvane.Lua.Tests.Modules.Pb;

/// <summary>A Lua state with "pb" opened and "protoc" preloaded, as the script host sets them up.</summary>
internal sealed unsafe class PbLuaState : IDisposable
{
    public PbLuaState()
    {
        Lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        Lua.OpenLibs();
        LuaNative.luaL_requiref(Lua.Handle, "pb", &PbModule.Open, 0);
        Lua.Pop(1);
        Lua.GetGlobal("package");
        Lua.GetField(-1, "preload");
        LuaNative.lua_pushcclosure(Lua.Handle, &ProtocModule.Open, 0);
        Lua.SetField(-2, "protoc");
        Lua.Pop(2);
        Run("pb = require 'pb' protoc = require 'protoc'");
    }

    public KeraLua.Lua Lua { get; }

    /// <summary>Runs a chunk and gives its results as text joined by spaces; a Lua error throws with its message.</summary>
    public string Run(string code)
    {
        int top = Lua.GetTop();
        if (Lua.LoadString(code, "test") != KeraLua.LuaStatus.OK || Lua.PCall(0, -1, 0) != KeraLua.LuaStatus.OK)
        {
            string message = Lua.ToString(-1) ?? "?";
            Lua.SetTop(top);
            throw new LuaScriptError(message);
        }
        var parts = new List<string>();
        for (int i = top + 1; i <= Lua.GetTop(); i++)
            parts.Add(Lua.Type(i) == KeraLua.LuaType.Nil ? "nil" : Lua.ToString(i) ?? Lua.TypeName(Lua.Type(i)));
        Lua.SetTop(top);
        return string.Join(" ", parts);
    }

    /// <summary>Runs a chunk that must fail and gives the error message.</summary>
    public string Fail(string code)
    {
        var e = Assert.Throws<LuaScriptError>(() => Run(code));
        return e.Message;
    }

    public byte[] GetBytes(string global)
    {
        Lua.GetGlobal(global);
        byte[] b = Lua.ToBuffer(-1) ?? [];
        Lua.Pop(1);
        return b;
    }

    public void SetBytes(string global, byte[] bytes)
    {
        Lua.PushBuffer(bytes);
        Lua.SetGlobal(global);
    }

    public void Dispose() => Lua.Dispose();
}

internal sealed class LuaScriptError(string message) : Exception(message);
