/*
 * Evaluates Lua expressions against the module and compares the rendered results with expected
 * text. A case goes through Eval into a new LPegState, which runs it under pcall and joins the
 * returned values with ", ", so a raised error would show up as "error: ..." and fail the
 * comparison. A match without capture values returns the position after the consumed text, counted
 * from 1, which is why three matched characters give "4". The last test differs: it keeps two
 * states open and uses their stored patterns more than once.
 */
namespace Zorvane.Lua.Tests.Modules.LPeg;

/// <summary>Results of the module's functions, one Lua expression per case.</summary>
public class LPegApiTests
{
    /// <summary>
    /// Opens a state per call, so a global or setting left by one case cannot influence another.
    /// </summary>
    private static string Eval(string expr)
    {
        using var s = new LPegState();
        return s.Eval(expr);
    }

    /// <summary>
    /// Choice is ordered and not revisited: (P'a' + 'ab') * 'c' on 'abc' takes 'a', meets 'b' where
    /// 'c' is needed, and fails without trying 'ab'. A negative count asserts that fewer characters
    /// remain, so P(-3) succeeds on 'ab' and P(-2) fails. As an exponent, -2 means at most two,
    /// hence 3 for 'aaab'. For the three-character 'abc', start -2 means position 2, -10 clamps to
    /// 1, and both 10 and 0 land on 4, the end. A number given as subject is matched as its text.
    /// </summary>
    [Theory]
    // literals, counts, booleans, sets and ranges
    [InlineData("lpeg.match(lpeg.P'abc', 'abcd')", "4")]
    [InlineData("lpeg.match(lpeg.P'abc', 'abd')", "nil")]
    [InlineData("lpeg.match(lpeg.P'', 'x')", "1")]
    [InlineData("lpeg.match(lpeg.P(3), 'abcd')", "4")]
    [InlineData("lpeg.match(lpeg.P(5), 'abcd')", "nil")]
    [InlineData("lpeg.match(lpeg.P(-3), 'ab')", "1")]
    [InlineData("lpeg.match(lpeg.P(-2), 'ab')", "nil")]
    [InlineData("lpeg.match(lpeg.P(true), '')", "1")]
    [InlineData("lpeg.match(lpeg.P(false), 'a')", "nil")]
    [InlineData("lpeg.match(lpeg.S'xyz'^1, 'zyxa')", "4")]
    [InlineData("lpeg.match(lpeg.R('az', '09')^1, 'a1b2C')", "5")]
    [InlineData("lpeg.match(lpeg.R(), 'a')", "nil")]
    [InlineData("lpeg.match(lpeg.P'a\\0b', 'a\\0b')", "4")]
    // operators
    [InlineData("lpeg.match(lpeg.P'a' * 'b', 'ab')", "3")]
    [InlineData("lpeg.match(lpeg.P'ab' + 'a', 'ac')", "2")]
    [InlineData("lpeg.match((lpeg.P'a' + 'ab') * 'c', 'abc')", "nil")]
    [InlineData("lpeg.match(lpeg.R'az' - 'q', 'q')", "nil")]
    [InlineData("lpeg.match(lpeg.P(1) - lpeg.P'ab', 'ac')", "2")]
    [InlineData("lpeg.match(-lpeg.P'a' * 1, 'b')", "2")]
    [InlineData("lpeg.match(#lpeg.P'a' * 1, 'a')", "2")]
    [InlineData("lpeg.match(#lpeg.P'a', 'b')", "nil")]
    [InlineData("lpeg.match(lpeg.P'a'^2, 'aaab')", "4")]
    [InlineData("lpeg.match(lpeg.P'a'^2, 'ab')", "nil")]
    [InlineData("lpeg.match(lpeg.P'a'^-2, 'aaab')", "3")]
    [InlineData("lpeg.match(lpeg.P'a'^-2 * -1, 'aaa')", "nil")]
    [InlineData("lpeg.match(lpeg.P(2) * lpeg.B'ab' * 1, 'abc')", "4")]
    [InlineData("lpeg.match(lpeg.B'a', 'a')", "nil")]
    // initial position, negative from the end, clamped at both ends
    [InlineData("lpeg.match(lpeg.P'c', 'abc', 3)", "4")]
    [InlineData("lpeg.match(lpeg.P'bc', 'abc', -2)", "4")]
    [InlineData("lpeg.match(lpeg.P(true), 'abc', 10)", "4")]
    [InlineData("lpeg.match(lpeg.P(true), 'abc', -10)", "1")]
    [InlineData("lpeg.match(lpeg.P(true), 'abc', 0)", "4")]
    [InlineData("lpeg.P'b':match('ab', 2)", "3")]
    [InlineData("lpeg.match('ab', 'abc')", "3")]
    [InlineData("lpeg.match(lpeg.P'1', 1)", "2")]
    // module functions
    [InlineData("lpeg.type(lpeg.P'a'), lpeg.type('a'), lpeg.type({}), lpeg.type()", "pattern, nil, nil, nil")]
    [InlineData("lpeg.version()", "1.0.2")]
    [InlineData("lpeg.match(lpeg.locale().digit^1 * lpeg.locale().space, '42 ')", "4")]
    [InlineData("(function() local t = {} return lpeg.locale(t) == t and lpeg.type(t.alpha) end)()", "pattern")]
    [InlineData("lpeg.P'a'.match == lpeg.match, lpeg.P'a'.Ct == lpeg.Ct", "true, true")]
    public void Patterns(string expr, string expected) => Assert.Equal(expected, Eval(expr));

    /// <summary>
    /// Values come out in opening order, so an enclosing capture precedes those inside it. When a
    /// match yields no values, the end position is returned instead, as with Cc(), '/ 0' or a table
    /// lookup that finds nothing. The expected ", 1" is an empty string followed by 1: the outer
    /// group has no values of its own and gives its matched text, and Cb'n' cannot see the 'n'
    /// nested in that closed group. The fold over '123' runs 0+1, 1+2, 3+3. Captures made before a
    /// backtrack or inside # are dropped.
    /// </summary>
    [Theory]
    [InlineData("lpeg.match(lpeg.C(lpeg.P'a'^1) * lpeg.C'b', 'aab')", "aa, b")]
    [InlineData("lpeg.match(lpeg.C(lpeg.C'a' * lpeg.C'b'), 'ab')", "ab, a, b")]
    [InlineData("lpeg.match(lpeg.Cp() * 'a' * lpeg.Cp(), 'a')", "1, 2")]
    [InlineData("lpeg.match(lpeg.Cc(1, nil, 'x'), '')", "1, nil, x")]
    [InlineData("lpeg.match(lpeg.Cc(), '')", "1")]
    [InlineData("lpeg.match(lpeg.Carg(2) * lpeg.Carg(1), '', 1, 'x', 'y')", "y, x")]
    [InlineData("lpeg.match(lpeg.Ct(lpeg.C(1)^0), 'abc')", "{1=a,2=b,3=c}")]
    [InlineData("lpeg.match(lpeg.Ct(lpeg.Cg(lpeg.C(1), 'k') * lpeg.C(1)), 'ab')", "{1=b,k=a}")]
    [InlineData("lpeg.match(lpeg.Ct(lpeg.Cg(lpeg.Cc(1, 2)) * lpeg.Cc(3)), '')", "{1=1,2=2,3=3}")]
    [InlineData("lpeg.match(lpeg.Ct(lpeg.P'x'), 'x')", "{}")]
    [InlineData("lpeg.match(lpeg.Cg(lpeg.C'a', 'n') * lpeg.Cb'n' * lpeg.Cb'n', 'a')", "a, a")]
    [InlineData("lpeg.match(lpeg.Cg(lpeg.Cc(1), 'n') * lpeg.Cg(lpeg.Cg(lpeg.Cc(2), 'n')) * lpeg.Cb'n', '')", ", 1")]
    [InlineData("lpeg.match(lpeg.Cs((lpeg.P'a' / 'A' + 1)^0), 'banana')", "bAnAnA")]
    [InlineData("lpeg.match(lpeg.Cs((lpeg.C'a' / '<%1%0>' + 1)^0), 'ab')", "<aa>b")]
    [InlineData("lpeg.match(lpeg.Cs((lpeg.P'a' / {a = 1} + 1)^0), 'ab')", "1b")]
    [InlineData("lpeg.match(lpeg.Cs(lpeg.P'a' * lpeg.Cg(lpeg.Cc'x', 'n') * 'b'), 'ab')", "ab")]
    [InlineData("lpeg.match(lpeg.C(1)^1 / 2, 'abc')", "b")]
    [InlineData("lpeg.match(lpeg.C(1)^1 / 0, 'abc')", "4")]
    [InlineData("lpeg.match(lpeg.P'ab' / 1, 'ab')", "ab")]
    [InlineData("lpeg.match(lpeg.C(1) / {a = 'A'}, 'a')", "A")]
    [InlineData("lpeg.match(lpeg.C(1) / {a = 'A'}, 'b')", "2")]
    [InlineData("lpeg.match(lpeg.C(1) * lpeg.C(1) / function(a, b) return b .. a, 2 end, 'xy')", "yx, 2")]
    [InlineData("lpeg.match(lpeg.P'ab' / '%0-%0', 'ab')", "ab-ab")]
    [InlineData("lpeg.match(lpeg.Cf(lpeg.Cc(0) * (lpeg.C(1) / tonumber)^0, function(a, b) return a + b end), '123')", "6")]
    [InlineData("lpeg.match(lpeg.Cf(lpeg.Ct'' * lpeg.Cg(lpeg.C(1) * lpeg.C(1))^0, rawset), 'abcd')", "{a=b,c=d}")]
    [InlineData("lpeg.match(lpeg.Cmt(lpeg.C(1), function(s, i, c) return i, c:upper() end) * lpeg.C(1), 'ab')", "A, b")]
    [InlineData("lpeg.match(lpeg.Cmt(lpeg.P'a', function(s, i) return false end) + lpeg.Cc'no', 'a')", "no")]
    [InlineData("lpeg.match(lpeg.Cmt(lpeg.P(true), function(s, i) return #s + 1 end), 'abc')", "4")]
    [InlineData("lpeg.match(lpeg.P(function(s, i) return i + 2 end) * lpeg.Cp(), 'abc')", "3")]
    [InlineData("lpeg.match((lpeg.Cmt(lpeg.C(1), function(s, i, c) return i, c end) * lpeg.P(false)) + lpeg.C(2), 'ab')", "ab")]
    [InlineData("lpeg.match(#lpeg.C'a' * lpeg.C(1), 'ab')", "a")]
    public void Captures(string expr, string expected) => Assert.Equal(expected, Eval(expr));

    /// <summary>
    /// Entry [1] is either the initial rule itself or the name of it. In 'aabbx' rule S nests twice
    /// and stops before 'x', giving 5. In the nested grammar, V'b' resolves in the inner table and
    /// V'a' in the outer one: 'xy', then 'y', then 'z' consume four characters. The look-behind
    /// accepts a grammar because both alternatives are two characters long; it checks 'cd' and
    /// stays at 4.
    /// </summary>
    [Theory]
    [InlineData("lpeg.match(lpeg.P{'S', S = 'a' * lpeg.V'S' * 'b' + ''}, 'aabbx')", "5")]
    [InlineData("lpeg.match(lpeg.P{lpeg.V'x' * lpeg.V'y', x = lpeg.C'a', y = lpeg.C'b'}, 'ab')", "a, b")]
    [InlineData("lpeg.match(lpeg.P{[1] = 'b', a = lpeg.P'x', b = lpeg.V'a' * 'y'}, 'xy')", "3")]
    [InlineData("lpeg.match(lpeg.P{'a', a = lpeg.P{'b', b = 'x' * lpeg.V'b' + 'y'} * lpeg.V'a' + 'z'}, 'xyyz')", "5")]
    [InlineData("lpeg.match(lpeg.B(lpeg.P{lpeg.P'ab' + 'cd'}), 'xcd', 4)", "4")]
    [InlineData("lpeg.match(lpeg.Ct(lpeg.P{'list', list = lpeg.Ct('(' * lpeg.V'list'^0 * ')') + lpeg.C(lpeg.R'az')}), '(a(b)c)')", "{1={1=a,2={1=b},3=c}}")]
    public void Grammars(string expr, string expected) => Assert.Equal(expected, Eval(expr));

    /// <summary>
    /// Both states hold a different pattern under the same global name, so a mix-up between them
    /// would return letters for digits or the reverse.
    /// </summary>
    [Fact]
    public void PatternsAreReusedAcrossSubjectsAndStates()
    {
        using var a = new LPegState();
        using var b = new LPegState();
        // The '+ 1' alternative skips a character that starts no run, so only the runs reach the
        // table.
        a.Run("p = lpeg.Ct((lpeg.C(lpeg.R'09'^1) + 1)^0)");
        b.Run("p = lpeg.Ct((lpeg.C(lpeg.R'az'^1) + 1)^0)");
        Assert.Equal("{1=12,2=3}", a.Eval("p:match('x12y3')"));
        Assert.Equal("{1=x,2=y}", b.Eval("p:match('x12y3')"));
        // Matching again with a after b has run must give a single entry; anything left over from
        // the earlier two-entry result would show here.
        Assert.Equal("{1=7}", a.Eval("p:match('7')"));
    }
}
