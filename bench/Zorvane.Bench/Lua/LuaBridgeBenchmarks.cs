/*
 * Compares ways of crossing between C# and Lua on two states built once in Setup, one of this
 * runtime and one of NLua. For script-to-host calls, a benchmark calls a Lua closure that loops
 * 1000 times, so the single call into Lua weighs little per operation. For host-to-script calls,
 * it calls a small add function once. Categories group the bars, and a ratio is taken against the
 * baseline of its own category.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Zorvane.Lua;
using Zorvane.Lua.Native;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Bench.Lua;

/// <summary>
/// Our bridge beside the references, one category per bar: a native builtin and a raw
/// function-pointer callback (floor), NLua (the managed bridge we must beat), raw registry
/// calls from C# (floor for host-to-script calls). Loops run inside Lua, 1,000 calls each.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public unsafe class LuaBridgeBenchmarks
{
    /// <summary>
    /// Divides the time of one loop closure into time per call, so it must equal the 1000 written
    /// out in the Lua texts.
    /// </summary>
    private const int Calls = 1000;
    /// <summary>
    /// Setup replaces "local f = ..." with a named function. As a local, f is captured by the
    /// closure, which keeps the global lookup out of the timed loop. With a max function, s runs 1,
    /// 2, 3 up to 1000.
    /// </summary>
    private const string Loop = "local f = ... return function() local s = 0 for i = 1, 1000 do s = f(s, i) end return s end";

    private LuaState ours = null!;
    private NLua.Lua nlua = null!;
    private LuaFunction oursMathMax = null!, oursRaw = null!, oursBound = null!, oursProperty = null!, oursAdd = null!;
    private NLua.LuaFunction nluaBound = null!, nluaProperty = null!, nluaAdd = null!;
    private int rawAddRef;

    /// <summary>
    /// The order matters: BenchHost and rawmax must be globals before MakeLoop builds closures that
    /// look them up.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        ours = new LuaState();
        ours.Bind(typeof(BenchHost), "BenchHost");
        ours.SetGlobal("o", new BenchHost());
        var L = ours.MainThread;
        lua_pushcclosure(L, &RawMax, 0);
        Zorvane.Lua.Binding.Binder.SetGlobalPath(L, "rawmax");
        oursMathMax = MakeLoop(ours, "math.max");
        oursRaw = MakeLoop(ours, "rawmax");
        oursBound = MakeLoop(ours, "BenchHost.Max");
        // Each pass is one read and one write of X, plus two lookups of the global o, and all of
        // that counts as one operation.
        oursProperty = (LuaFunction)ours.DoString("return function() for i = 1, 1000 do o.X = o.X + 1 end end")[0]!;
        oursAdd = (LuaFunction)ours.DoString("return function(a, b) return a + b end")[0]!;
        // The registry slot belongs to oursAdd, so the number is valid while that function is
        // held, as the field does.
        rawAddRef = oursAdd.Reference;

        nlua = new NLua.Lua();
        nlua.RegisterFunction("hostmax", typeof(BenchHost).GetMethod(nameof(BenchHost.Max)));
        nlua["o"] = new BenchHost();
        nluaBound = (NLua.LuaFunction)nlua.DoString(Loop.Replace("local f = ...", "local f = hostmax"))[0];
        nluaProperty = (NLua.LuaFunction)nlua.DoString("return function() for i = 1, 1000 do o.X = o.X + 1 end end")[0];
        nluaAdd = (NLua.LuaFunction)nlua.DoString("return function(a, b) return a + b end")[0];

        // Each handler gets a table of its own as self. They run only when
        // UpdateBeatWith1000Handlers raises the Update event.
        ours.DoString("for i = 1, 1000 do UpdateBeat:Add(function(self) self.n = self.n + 1 end, { n = 0 }) end");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ours.Dispose();
        nlua.Dispose();
    }

    private static LuaFunction MakeLoop(LuaState s, string fn)
        => (LuaFunction)s.DoString(Loop.Replace("local f = ...", "local f = " + fn))[0]!;

    /// <summary>
    /// Called directly by Lua through its address, with no binder in between. The return value is
    /// the number of results left on the stack.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawMax(IntPtr L)
    {
        var a = lua_tonumberx(L, 1, null);
        var b = lua_tonumberx(L, 2, null);
        lua_pushnumber(L, a > b ? a : b);
        return 1;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("StaticCall")]
    public object? NativeMathMax() => oursMathMax.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("StaticCall")]
    public object? RawFunctionPointer() => oursRaw.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("StaticCall")]
    public object? ZorvaneBoundStatic() => oursBound.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("StaticCall")]
    public object? NLuaBoundStatic() => nluaBound.Call();

    /// <summary>
    /// NLua is the baseline here, as this category has no raw variant.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("PropertyReadWrite")]
    public object? NLuaProperty() => nluaProperty.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("PropertyReadWrite")]
    public object? ZorvaneProperty() => oursProperty.Call();

    /// <summary>
    /// Pushes the function and two arguments, which the call replaces with one result, 3. Setting
    /// the top to -2 removes it, so the stack is level again for the next run.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("FunctionCall")]
    public double RawRegistryPcall()
    {
        var L = ours.MainThread;
        lua_rawgeti(L, LUA_REGISTRYINDEX, rawAddRef);
        lua_pushnumber(L, 1);
        lua_pushnumber(L, 2);
        lua_pcallk(L, 2, 1, 0, IntPtr.Zero, IntPtr.Zero);
        var r = lua_tonumberx(L, -1, null);
        // The pop form the runtime's call paths use (no GC transition), so this stays the floor.
        lua_settop_unchecked(L, -2);
        return r;
    }

    [Benchmark, BenchmarkCategory("FunctionCall")]
    public double ZorvaneCallNumber() => oursAdd.CallNumber(1, 2);

    [Benchmark, BenchmarkCategory("FunctionCall")]
    public object? ZorvaneCall() => oursAdd.Call(1.0, 2.0)[0];

    [Benchmark, BenchmarkCategory("FunctionCall")]
    public double ZorvaneInvokeTyped() => oursAdd.Invoke<double, double, double>(1.0, 2.0);

    [Benchmark, BenchmarkCategory("FunctionCall")]
    public object? NLuaCall() => nluaAdd.Call(1.0, 2.0)[0];

    /// <summary>
    /// The time is for a whole event with its 1000 handlers, not per handler.
    /// </summary>
    [Benchmark, BenchmarkCategory("FrameDriver")]
    public void UpdateBeatWith1000Handlers() => ours.RaiseFrameEvent(LuaFrameEvent.Update);
}
