/*
 * Covers static host classes, number types and native modules. Scripts assign functions to static
 * delegate fields and call delegates they get back. The module tests register openers written in
 * C# with the native calling convention, then load them through require. Those openers work
 * directly on the Lua stack and return the number of results they leave there.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zorvane.Lua.Native;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Tests;

public unsafe class HostClassTests
{
    [Fact]
    public void StaticClassFieldsPropertiesAndDelegates()
    {
        using var t = new LuaTestState();
        var r = t.Lua.DoString(@"
            StaticSample.DebugMode = false
            local got = {}
            StaticSample.OnMessage = function(s) got[#got + 1] = s end
            StaticSample.Raise('hello')
            StaticSample.Combine = function(a, b) return a * 10 + b end
            local doubler = StaticSample.MakeDoubler()
            return StaticSample.DebugMode, StaticSample.DataPath, got[1], StaticSample.RunCombine(4, 2), doubler(21), doubler:Invoke(5)");
        // RunCombine(4, 2) goes back into the Lua function: 4 * 10 + 2 = 42. The returned delegate
        // can be called directly, doubler(21) = 42, or through Invoke, 2 * 5 = 10.
        Assert.Equal(new object?[] { false, "/data/", "hello", 42L, 42L, 10L }, r);
        Assert.False(StaticSample.DebugMode);
        // These static members outlive the Lua state, so they are reset here. Otherwise the
        // delegates would go on pointing at functions of a disposed state.
        StaticSample.DebugMode = true;
        StaticSample.OnMessage = null;
        StaticSample.Combine = null;
        var e = t.Lua.DoString("return pcall(function() StaticSample.DataPath = 'x' end)");
        Assert.Contains("read-only", (string)e[1]!);
    }

    [Fact]
    public void NumbersKeepTheirSubtypeOnTheWayOut()
    {
        using var lua = new LuaState();
        // Lua's power operator yields a float even for whole results, so 2^53 must arrive as a
        // double while 3 and -1 arrive as long.
        Assert.Equal(new object?[] { 3L, 3.0, 9007199254740992.0, -1L }, lua.DoString("return 3, 3.0, 2^53, -1"));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenSampleModule(IntPtr L)
    {
        lua_createtable(L, 0, 1);
        // The value is pushed on top of the table, which is then at index -2. lua_setfield pops
        // the value and leaves the table as the one result.
        lua_pushinteger(L, 7);
        lua_setfield(L, -2, "seven");
        return 1;
    }

    /// <summary>
    /// Lua calls this as a C function, so no managed exception may leave it. The message is pushed
    /// first, and the result of Raise has to be returned as the method's own.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FailingModuleFunction(IntPtr L)
    {
        var junk = new object[64]; // allocation after earlier errors must stay safe
        GC.KeepAlive(junk);
        Marshalling.LuaMarshal.PushString(L, "module says no");
        return DeferredError.Raise(L);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenFailingModule(IntPtr L)
    {
        lua_createtable(L, 0, 1);
        lua_pushcclosure(L, &FailingModuleFunction, 0);
        lua_setfield(L, -2, "fail");
        return 1;
    }

    [Fact]
    public void ModuleErrorsRaisedWithDeferredReachPcallAndHost()
    {
        using var lua = new LuaState();
        lua.OpenModule("failing", &OpenFailingModule);
        // Each of the 100 failures is followed by a collection. `select(2, ...)` skips pcall's
        // false and keeps the message, which must match exactly, with no position in front.
        var r = lua.DoString("local m = require('failing') local n = 0 for i = 1, 100 do if not pcall(m.fail) then n = n + 1 end collectgarbage() end return n, select(2, pcall(m.fail))");
        Assert.Equal(100L, r[0]);
        Assert.Equal("module says no", r[1]);
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("require('failing').fail()"));
        Assert.Contains("module says no", e.Message);
    }

    [Fact]
    public void OpenedModuleIsFoundByRequire()
    {
        using var lua = new LuaState();
        lua.OpenModule("sample.native", &OpenSampleModule);
        Assert.Equal(7L, lua.DoString("return require('sample.native').seven")[0]);
        Assert.Equal(7L, ((LuaTable)lua.Require("sample.native")!)["seven"]);
        // With setGlobal the module is also reachable by its name, without require.
        lua.OpenModule("bitlike", &OpenSampleModule, setGlobal: true);
        Assert.Equal(7L, lua.DoString("return bitlike.seven")[0]);
    }
}
