/*
 * Checks how Lua functions behave as listeners on a host signal. Each test passes functions
 * through AddListener, fires the signal with Invoke and reads back which functions ran and how
 * many listeners remain. Removal works only if the same Lua function reaches the host as an equal
 * delegate, even after garbage collection.
 */
namespace Zorvane.Lua.Tests;

/// <summary>Lua functions handed to host listener lists: removal finds what was added.</summary>
public class DelegateIdentityTests
{
    [Fact]
    public void TheSameFunctionIsTheSameDelegateSoRemoveListenerFindsIt()
    {
        using var t = new LuaTestState();
        var r = t.Lua.DoString(@"
            local s = SampleSignal.New()
            local got = {}
            local f = function(v) got[#got + 1] = 'f' .. v end
            local g = function(v) got[#got + 1] = 'g' .. v end
            s:AddListener(f)
            s:AddListener(g)
            s:AddListener(f)
            s:Invoke(0.5)
            local removed = s:RemoveListener(f)
            local removedAgain = s:RemoveListener(f)
            local removedAbsent = s:RemoveListener(function() end)
            s:Invoke(2)
            return table.concat(got, ' '), removed, removedAgain, removedAbsent, s.Count");
        // f was added twice and each removal takes out one entry, so both calls return true, while
        // the function never added gives false. Invoke(2) then reaches only g, and its argument
        // arrives as a float, hence "g2.0".
        Assert.Equal(new object?[] { "f0.5 g0.5 f0.5 g2.0", true, true, false, 1L }, r);
    }

    [Fact]
    public void EqualClosuresOfDifferentFunctionsStayDistinct()
    {
        using var t = new LuaTestState();
        // Two closures of one prototype are different functions: removing one leaves the other.
        var r = t.Lua.DoString(@"
            local s = SampleSignal.New()
            local n = 0
            local function make() return function(v) n = n + v end end
            local a, b = make(), make()
            s:AddListener(a)
            s:AddListener(b)
            s:RemoveListener(a)
            s:Invoke(1)
            return n, s.Count");
        Assert.Equal(new object?[] { 1.0, 1L }, r);
    }

    [Fact]
    public void AFunctionDroppedByTheHostGetsAFreshWorkingDelegate()
    {
        using var t = new LuaTestState();
        t.Lua.DoString(@"
            n = 0
            f = function(v) n = n + v end
            for i = 1, 200 do
                local s = SampleSignal.New()
                s:AddListener(function(v) end)   -- garbage for the cache to sweep
                s = nil
            end
            collectgarbage()");
        // The finalizers have to finish before the drain, so that what they release is there to be
        // drained. The global f is still referenced by the script and must survive all of it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        t.Lua.DrainReleasedReferences();
        var r = t.Lua.DoString(@"
            collectgarbage()
            local s = SampleSignal.New()
            s:AddListener(f)
            s:Invoke(3)
            s:RemoveListener(f)
            s:Invoke(3)
            return n, s.Count");
        Assert.Equal(new object?[] { 3.0, 0L }, r);
    }
}
