/*
 * Checks the frame events that scripts subscribe to and the host raises. Scripts add handlers,
 * optionally with a self value, to UpdateBeat and its siblings, and RaiseFrameEvent then runs them
 * in the order they were added. Handlers may change the list during a run, and a failing one must
 * not stop the rest.
 */
namespace Zorvane.Lua.Tests;

public class FrameEventTests
{
    [Fact]
    public void HandlersRunWithTheirSelfAndCanBeRemovedWhileTheEventFires()
    {
        using var t = new LuaTestState();
        t.Lua.DoString(@"
            log = {}
            local a = { name = 'a' }
            local b = { name = 'b' }
            local c = { name = 'c' }
            local function tick(self) log[#log + 1] = self.name end
            local function remover(self)
                log[#log + 1] = 'r'
                UpdateBeat:Remove(remover, nil)
                UpdateBeat:Remove(tick, b)      -- b not yet reached this frame: skipped at once
                UpdateBeat:Add(tick, c)         -- added during the event: runs from the next frame
            end
            UpdateBeat:Add(tick, a)
            UpdateBeat:Add(remover)
            UpdateBeat:Add(tick, b)");
        t.Lua.RaiseFrameEvent(LuaFrameEvent.Update);
        t.Lua.RaiseFrameEvent(LuaFrameEvent.Update);
        // The first raise logs "a r": remover drops itself and the entry for b, and c has to wait.
        // The second logs "a c", leaving two handlers. Removal matches function and self together,
        // so tick stays registered for a.
        Assert.Equal("a r a c", t.Lua.DoString("return table.concat(log, ' ')")[0]);
        Assert.Equal(2L, t.Lua.DoString("return UpdateBeat:Count()")[0]);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRun()
    {
        using var t = new LuaTestState();
        t.Lua.DoString(@"
            n = 0
            LateUpdateBeat:Add(function() error('bad handler') end)
            LateUpdateBeat:Add(function() n = n + 1 end)
            FixedUpdateBeat:Add(function() n = n + 100 end)");
        t.Lua.RaiseFrameEvent(LuaFrameEvent.LateUpdate);
        t.Lua.RaiseFrameEvent(LuaFrameEvent.FixedUpdate);
        // The late handler after the failing one adds 1 and the fixed handler adds 100. Neither
        // raise throws; the error goes to the log under the event's name.
        Assert.Equal(101L, t.Lua.DoString("return n")[0]);
        Assert.Single(t.Errors);
        Assert.Contains("LateUpdateBeat", t.Errors[0]);
        Assert.Contains("bad handler", t.Errors[0]);
    }
}
