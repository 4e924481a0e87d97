/*
 * Drives the module with extreme patterns, failing callbacks, nested matches, a yield and a manual
 * release, and checks that each ends in an ordinary Lua result or error. The theory evaluates each
 * expression in a new state. The other tests do several things within one state, because what
 * matters there is that it still works after a failure or that finalizers give back the patterns
 * it created. PatternTable.LiveCount is read from the host side to observe that release.
 */
using Zorvane.Lua.Modules.LPeg;

namespace Zorvane.Lua.Tests.Modules.LPeg;

/// <summary>Pathological patterns and misuse end in a Lua error or a result, never a crash or a hang.</summary>
public class LPegRobustnessTests
{
    /// <summary>
    /// The same shape fails at different stages by size: 1000 nested captures are refused for their
    /// nesting, 100000 with "pattern too complex". Twenty doublings make 1,048,576 characters and
    /// end at 1048577, while thirty are refused during construction. With the limit at 400, 399
    /// nested parentheses still match and end at 799. Errors from lpeg.match carry no "test:1:"
    /// here when it is the tail call of the evaluated function, since the calling frame is gone;
    /// errors from operators or a match inside select keep the position.
    /// </summary>
    [Theory]
    // deep trees: nesting that the reference module crashes on ends in an error
    [InlineData("(function() local p = lpeg.P'a' for i = 1, 1000 do p = lpeg.C(p) end return lpeg.match(p, 'a') end)()", "error: subcapture nesting too deep")]
    [InlineData("(function() local p = lpeg.P'a' for i = 1, 100000 do p = lpeg.C(p) end return lpeg.match(p, 'a') end)()", "error: pattern too complex")]
    [InlineData("(function() local p = lpeg.P'a' for i = 1, 1000 do p = -p end return lpeg.match(p, 'a') end)()", "error: backtrack stack overflow (current limit is 400)")]
    [InlineData("(function() local p = lpeg.P'a' for i = 1, 100000 do p = -p end return lpeg.match(p, 'a') end)()", "error: pattern too complex")]
    [InlineData("(function() local p = lpeg.P'a' for i = 1, 1000 do p = #p end return lpeg.match(p, 'a') end)()", "1")]
    [InlineData("(function() local p = lpeg.P'a' for i = 1, 100000 do p = #p end return lpeg.match(p, 'a') end)()", "error: pattern too complex")]
    // long chains are walked without recursion
    [InlineData("(function() local p = lpeg.P'a' for i = 1, 100000 do p = p * 'a' end return lpeg.match(p, ('a'):rep(100001)) end)()", "100002")]
    [InlineData("(function() local p = lpeg.P'b' for i = 1, 100000 do p = lpeg.P'a' + p end return lpeg.match(p, 'b') end)()", "2")]
    [InlineData("(function() local p = lpeg.P'a' for i = 1, 100000 do p = p * 'a' end return lpeg.match((p + 'x')^1, 'xx') end)()", "3")]
    [InlineData("(function() local p = lpeg.P'a' for i = 1, 150 do p = lpeg.C(p) end return lpeg.match(p / '%9', 'a') end)()", "a")]
    [InlineData("(function() local p = lpeg.P'a' for i = 1, 20 do p = p * p end return lpeg.match(p, ('a'):rep(2 ^ 20)) end)()", "1048577")]
    [InlineData("(function() local p = lpeg.P'a' for i = 1, 30 do p = p * p end return lpeg.match(p, 'a') end)()", "error: test:1: pattern too big")]
    // large repetitions
    [InlineData("lpeg.match(lpeg.P'a'^-100000, ('a'):rep(200000))", "100001")]
    [InlineData("lpeg.match(lpeg.P'a'^100000, ('a'):rep(200000))", "200001")]
    [InlineData("lpeg.match(lpeg.P(1)^-1e10, 'a')", "error: test:1: pattern too big")]
    [InlineData("lpeg.match(lpeg.P(2^40), 'a')", "nil")]
    // deep recursion is bounded by the script-set limit, and allowed when raised
    [InlineData("(function() lpeg.setmaxstack(100000) local r = lpeg.match(lpeg.P{'s', s = '(' * lpeg.V's' * ')' + 'x'}, ('('):rep(50000) .. 'x' .. (')'):rep(50000)) lpeg.setmaxstack(400) return r end)()", "100002")]
    [InlineData("lpeg.match(lpeg.P{'s', s = '(' * lpeg.V's' * ')' + 'x'}, ('('):rep(50000) .. 'x' .. (')'):rep(50000))", "error: backtrack stack overflow (current limit is 400)")]
    [InlineData("lpeg.match(lpeg.P{'a', a = '(' * lpeg.V'a'^-1 * ')'}, ('('):rep(399) .. (')'):rep(399))", "799")]
    // many values and long loops
    [InlineData("select('#', lpeg.match(lpeg.C(1)^0, ('x'):rep(100000)))", "100000")]
    [InlineData("select('#', lpeg.match(lpeg.C(1)^0, ('x'):rep(2000000)))", "error: test:1: stack overflow (too many captures)")]
    [InlineData("#lpeg.match(lpeg.Ct((lpeg.Cmt(lpeg.C(1), function(s, i, c) return i, c end))^0), ('x'):rep(100000))", "100000")]
    [InlineData("lpeg.match((lpeg.Cmt(lpeg.C(1), function(s, i, c) return i, c end) + 1)^0 * lpeg.P(false) + lpeg.Cc'ok', ('x'):rep(100000))", "ok")]
    public void EndsWithResultOrError(string expr, string expected)
    {
        // A state per case also keeps a raised setmaxstack limit away from the cases that expect
        // 400.
        using var s = new LPegState();
        Assert.Equal(expected, s.Eval(expr));
    }

    [Fact]
    public void ManyErrorsInOneCallLeaveTheStateUsable()
    {
        // errors are raised by Lua code, never by unwinding through the module's managed frames,
        // so a script can fail and recover any number of times within one call from the host
        using var s = new LPegState();
        // Each round fails in five ways: a bad argument, a missing back reference, an error in a
        // callback, an empty grammar and an operator error. A hundred rounds must therefore count
        // exactly 500; one call that wrongly succeeds lowers the number.
        Assert.Equal("500", s.Eval("""
            (function()
              local n = 0
              for i = 1, 100 do
                if not pcall(lpeg.P, nil) then n = n + 1 end
                if not pcall(lpeg.match, lpeg.Cb'x', 'a') then n = n + 1 end
                if not pcall(lpeg.match, lpeg.Cmt(1, function() error('x') end), 'a') then n = n + 1 end
                if not pcall(lpeg.P, {}) then n = n + 1 end
                if not pcall(function() return lpeg.P'' ^ 0 end) then n = n + 1 end
              end
              return n
            end)()
            """));
        // A plain match in the same state shows that the failures left nothing behind that affects
        // later calls.
        Assert.Equal("3", s.Eval("lpeg.match(lpeg.P'ab', 'ab')"));
    }

    /// <summary>
    /// The callback starts a second match while the outer one is still running, so the inner call
    /// must not disturb the outer position or captures. For '12,x,34' the inner match returns '12',
    /// then nil for 'x', where 'd or c' falls back to the text, then '34'.
    /// </summary>
    [Fact]
    public void MatchesNestInsideMatchTimeCaptures()
    {
        using var s = new LPegState();
        Assert.Equal("{1=12,2=x,3=34}", s.Eval("""
            (function()
              local digits = lpeg.C(lpeg.R'09'^1)
              local inner = lpeg.Cmt(lpeg.C((1 - lpeg.P',')^1), function(s, i, c)
                local d = lpeg.match(digits, c)
                return i, d or c
              end)
              return lpeg.match(lpeg.Ct(inner * (',' * inner)^0), '12,x,34')
            end)()
            """));
        // An error raised by a module function inside a callback has to pass through the outer
        // match and arrive with its own message.
        Assert.Equal("error: bad argument #1 to 'P' (lpeg-pattern expected, got nil)",
            s.Eval("lpeg.match(lpeg.Cmt(1, function() return lpeg.P(nil) end), 'a')"));
    }

    [Fact]
    public void YieldInsideMatchIsAnError()
    {
        using var s = new LPegState();
        // The wrap matters: outside a coroutine the yield would fail for that reason alone. The
        // parentheses around pcall keep only its first result, so the message is not compared.
        Assert.Equal("false", s.Eval("""
            coroutine.wrap(function()
              return (pcall(lpeg.match, lpeg.Cmt(1, function() coroutine.yield() return true end), 'a'))
            end)()
            """));
    }

    [Fact]
    public void ReleasedPatternsAreRefusedAndHandlesAreFreed()
    {
        using var s = new LPegState();
        // Calling __gc by hand releases the pattern while the script still holds it. The second
        // call checks that releasing twice is harmless, as the collector will run the finalizer on
        // the same object again later.
        Assert.Equal("error: pattern was released", s.Eval("""
            (function()
              local p = lpeg.P'a'
              getmetatable(p).__gc(p)
              getmetatable(p).__gc(p)
              return lpeg.match(p, 'a')
            end)()
            """));
        // Collects leftovers first, so the baseline does not include patterns that are already
        // garbage. Two passes are used because objects with finalizers are finalized in one cycle
        // and freed in a later one.
        s.Run("collectgarbage() collectgarbage()");
        int before = PatternTable.LiveCount;
        s.Run("for i = 1, 10000 do local p = lpeg.P'a' * lpeg.C(i) end collectgarbage() collectgarbage()");
        // Each round creates three pattern values, the literal, the capture and their product, so
        // a leak would add tens of thousands. The margin of 100 tolerates a few that are still
        // alive.
        Assert.InRange(PatternTable.LiveCount, 0, before + 100);
    }
}
