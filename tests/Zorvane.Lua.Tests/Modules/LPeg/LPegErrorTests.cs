/*
 * Checks what a script sees when the module refuses a construction, a grammar or a match. The
 * theory places each expression on the second line of a small chunk, catches the error with pcall
 * and prints it, so both the message and the "case:2:" position are compared. The second test
 * raises errors from Lua callbacks instead and checks that they reach the caller as they were
 * thrown, without a new message or position.
 */
namespace Zorvane.Lua.Tests.Modules.LPeg;

/// <summary>Errors scripts see: the message text and that it is raised where the script called.</summary>
public class LPegErrorTests
{
    /// <summary>
    /// Operators are expected to report '?' as the function name, and a method call such as
    /// p:match({}) does not count the pattern, so its subject is argument #1. A table operand is
    /// read as a grammar, which is why P'a' * {} complains about the initial rule. Left recursion
    /// means reaching a rule again with no input consumed: P'x'^0 * V'a' can do that because the
    /// loop may match nothing, while 'x' * V'a' cannot. Rule b is checked even though the initial
    /// rule never refers to it.
    /// </summary>
    [Theory]
    // construction
    [InlineData("lpeg.P()", "bad argument #1 to 'P' (value expected)")]
    [InlineData("lpeg.P(nil)", "bad argument #1 to 'P' (lpeg-pattern expected, got nil)")]
    [InlineData("lpeg.P'a' * {}", "grammar has no initial rule")]
    [InlineData("lpeg.P'a' + nil", "bad argument #2 to '?' (lpeg-pattern expected, got nil)")]
    [InlineData("lpeg.R('abc')", "bad argument #1 to 'R' (range must have two characters)")]
    [InlineData("lpeg.R('az', {})", "bad argument #2 to 'R' (string expected, got table)")]
    [InlineData("lpeg.S()", "bad argument #1 to 'S' (string expected, got no value)")]
    [InlineData("lpeg.V(nil)", "bad argument #1 to 'V' (non-nil value expected)")]
    [InlineData("lpeg.B(lpeg.P'a'^1)", "bad argument #1 to 'B' (pattern may not have fixed length)")]
    [InlineData("lpeg.B(lpeg.C'a')", "bad argument #1 to 'B' (pattern have captures)")]
    [InlineData("lpeg.B(lpeg.P(300))", "bad argument #1 to 'B' (pattern too long to look behind)")]
    [InlineData("lpeg.P''^0", "loop body may accept empty string")]
    [InlineData("(lpeg.P'a'^-1)^1", "loop body may accept empty string")]
    [InlineData("lpeg.P'a'^'x'", "bad argument #2 to '?' (number expected, got string)")]
    [InlineData("lpeg.P'a' / true", "bad argument #2 to '?' (invalid replacement value)")]
    [InlineData("lpeg.P'a' / -1", "bad argument #1 to '?' (invalid number)")]
    [InlineData("lpeg.Carg(0)", "bad argument #1 to 'Carg' (invalid argument index)")]
    [InlineData("lpeg.Cb()", "bad argument #1 to 'Cb' (value expected)")]
    [InlineData("lpeg.Cmt('a')", "bad argument #2 to 'Cmt' (function expected, got no value)")]
    [InlineData("lpeg.Cf('a', 1)", "bad argument #2 to 'Cf' (function expected, got number)")]
    [InlineData("lpeg.Cg()", "bad argument #1 to 'Cg' (lpeg-pattern expected, got no value)")]
    [InlineData("lpeg.locale(1)", "bad argument #1 to 'locale' (table expected, got number)")]
    [InlineData("lpeg.setmaxstack(0)", "bad argument #1 to 'setmaxstack' (out of range)")]
    [InlineData("lpeg.P(1)^1e10", "pattern too big")]
    // grammars
    [InlineData("lpeg.P{}", "grammar has no initial rule")]
    [InlineData("lpeg.P{'a', a = 'x'}", "initial rule 'a' is not a pattern")]
    [InlineData("lpeg.P{'a', a = lpeg.P'x', b = 1}", "rule 'b' is not a pattern")]
    [InlineData("lpeg.P{'a', a = lpeg.V'b'}", "rule 'b' undefined in given grammar")]
    [InlineData("lpeg.P{'a', a = lpeg.V'a' * 'x'}", "rule 'a' may be left recursive")]
    [InlineData("lpeg.P{'a', a = lpeg.P'x'^0 * lpeg.V'a'}", "rule 'a' may be left recursive")]
    [InlineData("lpeg.P{'a', a = 'x' * lpeg.V'a' + 'y', b = lpeg.V'b'}", "rule 'b' may be left recursive")]
    [InlineData("lpeg.P{'b', b = lpeg.V'c'^0, c = lpeg.P'x'^-1}", "empty loop in rule 'b'")]
    [InlineData("lpeg.P{lpeg.V(true), [true] = lpeg.V(true) * 'x'}", "rule '(a boolean)' may be left recursive")]
    // matching
    [InlineData("lpeg.match(lpeg.V'a', 'x')", "rule 'a' used outside a grammar")]
    [InlineData("lpeg.match(lpeg.P'a')", "bad argument #2 to 'match' (string expected, got no value)")]
    [InlineData("lpeg.match(lpeg.P'a', 'a', {})", "bad argument #3 to 'match' (number expected, got table)")]
    [InlineData("lpeg.P'a':match({})", "bad argument #1 to 'match' (string expected, got table)")]
    [InlineData("lpeg.P'a'.match(nil, 'a')", "bad argument #1 to 'match' (lpeg-pattern expected, got nil)")]
    [InlineData("lpeg.match(lpeg.Carg(2), 'a', 1, 'x')", "reference to absent extra argument #2")]
    [InlineData("lpeg.match(lpeg.Cb'x', 'a')", "back reference 'x' not found")]
    [InlineData("lpeg.match(lpeg.Ct(lpeg.Cg(lpeg.C'a', 'x')) * lpeg.Cb'x', 'a')", "back reference 'x' not found")]
    [InlineData("lpeg.match(lpeg.Cf(lpeg.P'a', print), 'a')", "no initial value for fold capture")]
    [InlineData("lpeg.match(lpeg.C'a' / '%2', 'a')", "invalid capture index (2)")]
    [InlineData("lpeg.match(lpeg.Cg(lpeg.Cc(1), 'n') / '%1', '')", "no values in capture index 1")]
    [InlineData("lpeg.match(lpeg.Cc({}) / '%1', '')", "invalid capture value (a table)")]
    [InlineData("lpeg.match(lpeg.P'a' / 2, 'a')", "no capture '2'")]
    [InlineData("lpeg.match(lpeg.Cs(lpeg.Cc(true)), 'a')", "invalid replacement value (a boolean)")]
    [InlineData("lpeg.match(lpeg.Cmt('a', function() return 5 end), 'ab')", "invalid position returned by match-time capture")]
    [InlineData("lpeg.match(lpeg.Cmt('a', function() return {} end), 'ab')", "invalid position returned by match-time capture")]
    [InlineData("lpeg.match(lpeg.P{'a', a = '(' * lpeg.V'a' * ')' + ''}, ('('):rep(1000))", "backtrack stack overflow (current limit is 400)")]
    [InlineData("lpeg.match(lpeg.Ct(lpeg.Cg(lpeg.Cc(1), 0/0)), '')", "table index is NaN")]
    public void RaisesAtTheCallersLine(string expr, string message)
    {
        using var s = new LPegState();
        // on its own line and not a tail call, so the position is the line of the call
        Assert.Equal($"error: case:2: {message}", s.Output($"local ok, e = pcall(function()\n local r = ({expr})\n return r end)\nprint(ok and 'no error' or 'error: ' .. tostring(e))", "=case"));
    }

    /// <summary>
    /// Covers the separate moments at which callbacks run: a Cmt function during the match itself,
    /// and the functions given to '/' and Cf when the captures are turned into values after the
    /// match has succeeded.
    /// </summary>
    [Fact]
    public void ScriptErrorsInsideCapturesPropagateUnchanged()
    {
        using var s = new LPegState();
        // The thrown value is a table, to which Lua adds no position, and it is compared by
        // identity, so converting it to text or wrapping it on the way out would make e1 == obj
        // false.
        Assert.Equal("true, true", s.Eval("""
            (function()
              local obj = {}
              local ok1, e1 = pcall(lpeg.match, lpeg.Cmt('a', function() error(obj) end), 'a')
              local ok2, e2 = pcall(lpeg.match, lpeg.C'a' / function() error(obj) end, 'a')
              return e1 == obj and not ok1, e2 == obj and not ok2
            end)()
            """));
        // Level 0 tells error to add no position, so anything beyond "boom" would have come from
        // the module; the leading "error: " is added by Eval. The fold starts with 1 and calls the
        // function once, with 2.
        Assert.Equal("error: boom", s.Eval("lpeg.match(lpeg.Cf(lpeg.Cc(1) * lpeg.Cc(2), function() error('boom', 0) end), '')"));
        // The position is that of the failing index inside the script's function. Only the start
        // is compared, because Lua may append a description of the variable. Here x is 'a', so x.y
        // is nil and indexing it with z raises the error.
        Assert.StartsWith("error: test:1: attempt to index a nil value", s.Eval("lpeg.match(lpeg.C(1) / function(x) return x.y.z end, 'a')"));
    }
}
