/*
 * Checks how long references between C# and Lua live, and what is left of them once a state
 * closes. Host objects held for scripts are counted by HeldObjectCount and let go when Lua
 * collects their userdata. Lua functions held by C# are released by Dispose, while a finalizer or
 * a Dispose on another thread only queues the release until DrainReleasedReferences runs. Closing
 * is tried from the host and from inside a running script.
 */
using System.Runtime.CompilerServices;

namespace Zorvane.Lua.Tests;

public class ReferenceTests
{
    [Fact]
    public void CollectedUserdataReleasesItsObjectAndCloseReturnsToBaseline()
    {
        // The total is static and not tied to one state, so the baseline must be read before the
        // state is created.
        var baseline = LuaState.TotalHeldObjectCount;
        var t = new LuaTestState();
        var afterBind = t.Lua.HeldObjectCount;
        t.Lua.DoString("local keep = {} for i = 1, 100 do keep[i] = Sample.New(tostring(i)) end _G.keep = keep");
        Assert.Equal(afterBind + 100, t.Lua.HeldObjectCount);

        t.Lua.DoString("_G.keep = nil");
        // Clearing the global only makes the 100 userdata unreachable; the collection is what
        // releases their objects.
        t.Lua.Collect();
        Assert.Equal(afterBind, t.Lua.HeldObjectCount);

        // A collected object pushed again gets a working userdata again.
        Assert.Equal("Sample(shared)", t.Lua.DoString("return tostring(Sample.Shared)")[0]);
        t.Dispose();
        Assert.Equal(baseline, LuaState.TotalHeldObjectCount);
    }

    [Fact]
    public void CallGivesAllResultsAndDisposeReleasesTheReference()
    {
        using var lua = new LuaState();
        var fn = (LuaFunction)lua.DoString("return function(a, b) return a + b, a .. b, nil end")[0]!;
        // The trailing nil must count as a third result and not be cut off.
        Assert.Equal(new object?[] { 3L, "12", null }, fn.Call(1, 2));
        Assert.Equal(7.5, fn.CallNumber(3.5, 4.0));
        Assert.Equal(7L, fn.Invoke<int, int, long>(3, 4));
        // 'x' is no numeral, so a + b fails inside Lua and surfaces as an exception.
        Assert.Throws<LuaScriptException>(() => fn.Invoke<string, int, double>("x", 1));
        Assert.True(fn.IsAlive);
        fn.Dispose();
        Assert.False(fn.IsAlive);
        Assert.Empty(fn.Call(1, 2));
        fn.Dispose(); // twice is harmless
    }

    [Fact]
    public void DroppedReferencesAreQueuedByTheFinalizerAndDrained()
    {
        using var lua = new LuaState();
        lua.DoString("function make() return function() end end");
        DropReferences(lua, 50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // each round dropped the looked-up function and the function it returned
        Assert.Equal(100, lua.PendingReleaseCount);
        Assert.Equal(100, lua.DrainReleasedReferences());
        Assert.Equal(0, lua.PendingReleaseCount);
    }

    /// <summary>
    /// Without NoInlining, temporaries of the loop could stay alive in the test's own frame, and
    /// the collection there would miss some of the 100 references.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropReferences(LuaState lua, int n)
    {
        for (var i = 0; i < n; i++)
            _ = lua.GetFunction("make")!.Call()[0];
        // GetFunction's own reference and the results are dropped without Dispose.
    }

    [Fact]
    public void ReferencesAreInertAfterClose()
    {
        var lua = new LuaState();
        var fn = lua.GetFunction("tostring")!;
        var table = (LuaTable)lua.DoString("return {1, 2, x = 'y'}")[0]!;
        Assert.Equal("y", table["x"]);
        Assert.Equal(2, table.Length);
        lua.Close();
        Assert.False(fn.IsAlive);
        Assert.Empty(fn.Call(1));
        Assert.Null(table["x"]);
        fn.Dispose();
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
        // A delegate made from a script function does nothing once its state is gone.
        var lua2 = new LuaState();
        var d = Binding.DelegateFactory.Create<Func<int, int>>((LuaFunction)lua2.DoString("return function(x) return x + 1 end")[0]!);
        Assert.Equal(3, d(2));
        lua2.Close();
        // With no state left to run the function, the delegate gives the default of its return
        // type, 0, where it gave 3 before.
        Assert.Equal(0, d(2));
    }

    [Fact]
    public void LookupsByDottedName()
    {
        using var lua = new LuaState { ErrorLog = _ => { } };
        lua.DoString("CtrlManager = { Close = function(...) return 'closed', select('#', ...) end } Game = {}");
        Assert.Equal(new object?[] { "closed", 2L }, lua.CallFunction("CtrlManager.Close", 1, 2));
        // A name that leads nowhere gives null, whether its last part is missing, as here, or its
        // first, as in the next call.
        Assert.Null(lua.CallFunction("Game.AfterSceneLoad"));
        Assert.Null(lua.CallFunction("Missing.Table.Function"));
        // CtrlManager exists but is a table, so a lookup for a function gives null.
        Assert.Null(lua.GetFunction("CtrlManager"));
        Assert.NotNull(lua.GetTable("CtrlManager"));
    }
}

public class CloseDuringCallTests
{
    public sealed class Restarter(LuaState lua)
    {
        public void Close() => lua.Close();
    }

    [Fact]
    public void AScriptClosingItsOwnStateFinishesItsCallFirst()
    {
        var lua = new LuaState();
        lua.Bind(typeof(Restarter), "Restarter");
        lua.SetGlobal("host", new Restarter(lua));
        // The rest of the script still needs the state after host:Close(), so the close must wait
        // until the call returns; the loop then fills ten slots and #t is 10.
        var r = lua.DoString("host:Close() local t = {} for i = 1, 10 do t[i] = i end return #t");
        Assert.Equal(10L, r[0]);
        Assert.True(lua.IsClosed);

        var lua2 = new LuaState();
        lua2.Bind(typeof(Restarter), "Restarter");
        lua2.SetGlobal("host", new Restarter(lua2));
        // Here the close comes from a frame event handler, so it must take effect by the time
        // RaiseFrameEvent returns.
        lua2.DoString("UpdateBeat:Add(function() host:Close() end)");
        lua2.RaiseFrameEvent(LuaFrameEvent.Update);
        Assert.True(lua2.IsClosed);
        lua2.RaiseFrameEvent(LuaFrameEvent.Update); // inert once closed
    }
}

public class CrossThreadDisposeTests
{
    [Fact]
    public void DisposeOffTheMainThreadIsLeftToTheDrain()
    {
        using var lua = new LuaState();
        var fn = lua.GetFunction("tostring")!;
        var worker = new Thread(fn.Dispose);
        worker.Start();
        worker.Join();
        // The wrapper is dead at once, though its Lua reference stays queued until the drain on
        // the main thread.
        Assert.False(fn.IsAlive);
        Assert.Equal(1, lua.PendingReleaseCount);
        Assert.Equal(1, lua.DrainReleasedReferences());
    }
}
