/*
 * Follows errors across the border between Lua and the host in both directions. An error caught by
 * pcall must come back as false and a message, and an uncaught one must reach C# as a
 * LuaScriptException with chunk, line and traceback. The stress class repeats host failures and
 * collections inside one call, to show that the state stays usable.
 */
namespace Zorvane.Lua.Tests;

public class ErrorTests
{
    [Fact]
    public void ScriptErrorCarriesChunkLineAndTraceback()
    {
        using var t = new LuaTestState();
        var dir = Fixtures.Folder;
        t.Lua.Loader.AddSearchPath(dir);
        var e = Assert.Throws<LuaScriptException>(() => t.Lua.DoFile("errors/raise.lua"));
        // The chunk is the name given to DoFile, not the full path on disk.
        Assert.Equal("errors/raise.lua", e.Chunk);
        Assert.Equal(4, e.Line);
        Assert.Contains("boom from script", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("'inner'", e.LuaTraceback);
    }

    [Fact]
    public void SyntaxErrorNamesTheChunk()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("x = = 1", "broken.lua"));
        // The second argument of DoString becomes the chunk name, and the parse fails before any
        // of the chunk runs.
        Assert.Equal("broken.lua", e.Chunk);
        Assert.Equal(1, e.Line);
    }

    [Fact]
    public void HostExceptionBecomesALuaErrorWithTheHostMessage()
    {
        using var t = new LuaTestState();
        var r = t.Lua.DoString("local ok, err = pcall(Sample.Fail, 'disk is full') return ok, err", "caller.lua");
        Assert.Equal(false, r[0]);
        Assert.Contains("disk is full", (string)r[1]!);

        // Uncaught, it reaches the host as a script exception pointing at the calling line.
        var e = Assert.Throws<LuaScriptException>(() => t.Lua.DoString("\nSample.Fail('no way')", "caller.lua"));
        Assert.Contains("no way", e.Message);
        Assert.Equal("caller.lua", e.Chunk);
        Assert.Equal(2, e.Line);
    }

    [Fact]
    public void NonStringErrorValuesAreDescribed()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("error({})"));
        // The thrown value is a table without text of its own, so the message names its type
        // instead.
        Assert.Contains("table", e.Message);
    }

    [Fact]
    public void ErrorInsideACallbackPropagatesThroughTheHost()
    {
        using var t = new LuaTestState();
        // script -> host (Apply) -> script (throws) -> host -> script's pcall
        var r = t.Lua.DoString("return pcall(Sample.Apply, function() error('inner fail') end, 1)");
        Assert.Equal(false, r[0]);
        Assert.Contains("inner fail", (string)r[1]!);
        // The same state still passes a function to the host after the failure: 2 + 1 gives 3.
        Assert.Equal(3L, t.Lua.DoString("return Sample.Apply(function(v) return v + 1 end, 2)")[0]);
    }
}

public class ErrorStressTests
{
    [Fact]
    public void ManyHostErrorsThenCollectionsInOneCallKeepTheProcessSound()
    {
        // Regression: a Lua error raised by unwinding through a managed callback corrupted the
        // thread's frame chain, and the next collection in the same call crashed the process.
        using var t = new LuaTestState();
        // Each pass fails in three ways: an argument that cannot be converted, an exception thrown
        // by the host method, and a missing member. That makes 3 * 200 = 600 failures, and a lower
        // count means that one of them went unreported. The collection runs in every pass, while
        // the outer DoString is still on the stack.
        var r = t.Lua.DoString(@"
            local failures = 0
            for i = 1, 200 do
                if not pcall(Sample.Max, 'a', 1) then failures = failures + 1 end
                if not pcall(Sample.Fail, 'x') then failures = failures + 1 end
                if not pcall(function() return Sample.New().Missing end) then failures = failures + 1 end
                Sample.CollectGarbage()
            end
            return failures");
        Assert.Equal(600L, r[0]);
    }
}
