/*
 * Checks the coroutine functions that let scripts wait for frames, seconds or a request. Nothing
 * runs by itself: each test starts routines from a script, then advances them by calling Tick with
 * a time and a frame number it makes up, which keeps the results exact. Effects are read back from
 * Lua globals between ticks.
 */
namespace Zorvane.Lua.Tests;

public class RoutineTests
{
    /// <summary>Steps the routines as a frame loop with a fixed delta would.</summary>
    private static void Frames(LuaState lua, int from, int count, double dt)
    {
        // Tick takes the absolute time and not the step: frame 4 at 0.1 gives about 0.4 seconds.
        for (var f = from; f < from + count; f++)
            lua.Coroutines.Tick(f * dt, f);
    }

    [Fact]
    public void RoutinesWaitFramesAndSeconds()
    {
        using var t = new LuaTestState();
        t.Lua.DoString(@"
            log = {}
            coroutine.start(function(tag)
                log[#log + 1] = tag .. ':start'
                coroutine.step()
                log[#log + 1] = 'stepped'
                coroutine.step(3)
                log[#log + 1] = 'stepped3'
                coroutine.wait(0.25)
                log[#log + 1] = 'waited'
            end, 'r')");
        Assert.Equal("r:start", t.Lua.DoString("return table.concat(log, ',')")[0]); // first step runs inside start
        var marks = new List<string>();
        // The log length is read after each tick, so a resume one frame early or late shows up.
        // Ticks are 0.1 s apart, so the wait due at 0.65 ends at 0.7, frame 7.
        for (var f = 1; f <= 12; f++)
        {
            t.Lua.Coroutines.Tick(f * 0.1, f);
            marks.Add($"{f}:{t.Lua.DoString("return #log")[0]}");
        }
        // frame 1 resumes the step; frames 2..4 count three more; 0.25 s later (time 0.65) the wait ends
        Assert.Equal("1:2 2:2 3:2 4:3 5:3 6:3 7:4 8:4 9:4 10:4 11:4 12:4", string.Join(" ", marks));
    }

    [Fact]
    public void StoppedRoutineNeverResumesAndWwwWaitsForIsDone()
    {
        using var t = new LuaTestState();
        var request = new FakeRequest();
        t.Lua.SetGlobal("request", request);
        // The first routine has already run up to its step when stop is called, so only the stop
        // keeps it from setting state.stopped.
        t.Lua.DoString(@"
            state = {}
            local co = coroutine.start(function() coroutine.step() state.stopped = 'ran' end)
            coroutine.stop(co)
            coroutine.start(function() coroutine.www(request) state.www = 'done' end)");
        Frames(t.Lua, 1, 3, 0.1);
        Assert.Equal(new object?[] { null, null }, t.Lua.DoString("return state.stopped, state.www"));
        request.IsDone = true;
        Frames(t.Lua, 4, 1, 0.1);
        Assert.Equal(new object?[] { null, "done" }, t.Lua.DoString("return state.stopped, state.www"));
    }

    [Fact]
    public void RoutineErrorIsLoggedAndWaitOutsideARoutineFails()
    {
        using var t = new LuaTestState();
        t.Lua.DoString("coroutine.start(function() coroutine.step() error('routine broke') end)");
        // The error is raised in frame 1; the second frame shows that the broken routine is not
        // resumed and logged again.
        Frames(t.Lua, 1, 2, 0.1);
        Assert.Single(t.Errors);
        Assert.Contains("routine broke", t.Errors[0]);
        var e = Assert.Throws<LuaScriptException>(() => t.Lua.DoString("coroutine.wait(1)"));
        Assert.Contains("inside coroutine.start", e.Message);
    }

    [Fact]
    public void HostCallsBackIntoScriptsFromInsideARoutine()
    {
        using var t = new LuaTestState();
        // Apply makes C# call back into Lua while the routine is running, and Fail throws through
        // pcall. The second step proves that the routine can still be suspended after both.
        t.Lua.DoString(@"
            coroutine.start(function()
                coroutine.step()
                result = Sample.Apply(function(v) return v + 1 end, 41)
                local ok, err = pcall(Sample.Fail, 'inside routine')
                caught = err
                coroutine.step()
                after = 'resumed'
            end)");
        Frames(t.Lua, 1, 3, 0.1);
        Assert.Equal(new object?[] { 42L, "resumed" }, t.Lua.DoString("return result, after"));
        Assert.Contains("inside routine", (string)t.Lua.DoString("return caught")[0]!);
        Assert.Empty(t.Errors);
    }

    public sealed class FakeRequest
    {
        public bool IsDone { get; set; }
    }
}
