/*
 * Checks which C# overload a script call reaches, and which error the script sees when no
 * candidate fits or two fit equally well. The Sample methods return a text naming their own
 * parameter types or showing the arguments they received, so the result tells which one ran and
 * how its arguments were filled in. The second class repeats some of these calls after their
 * wrappers were prepared on another thread, and expects the same answers and the same error.
 */
namespace Zorvane.Lua.Tests;

public class OverloadTests
{
    /// <summary>
    /// In Sample.Amb(2.0, 1) both candidates could take the numbers, since 2.0 is whole. (double,
    /// int) wins because both arguments match their kind exactly, while (int, double) would convert
    /// both.
    /// </summary>
    [Theory]
    [InlineData("Sample.Pick(1)", "int")]
    [InlineData("Sample.Pick(2.0)", "int")] // an integral float still takes the int overload, the only one-number candidate
    [InlineData("Sample.Pick('x')", "string")]
    [InlineData("Sample.Pick(1, 2)", "double,double")]
    [InlineData("Sample.Pick(1.5, 2)", "double,double")]
    [InlineData("Sample.Pick(Sample.New())", "Sample")]
    [InlineData("Sample.Pick(DerivedSample.New())", "Sample")]
    [InlineData("Sample.Pick(true)", "bool+0")]
    [InlineData("Sample.Pick(true, 1, 2, 3)", "bool+3")]
    [InlineData("Sample.Tie(1)", "long")]
    [InlineData("Sample.Tie('s')", "object")]
    [InlineData("Sample.Amb(1, 2.5)", "int,double")]
    [InlineData("Sample.Amb(2.5, 1)", "double,int")]
    [InlineData("Sample.Opt(1)", "1,5,c")]
    [InlineData("Sample.Opt(1, 2)", "1,2,c")]
    [InlineData("Sample.Opt(1, 2, 'z')", "1,2,z")]
    [InlineData("tostring(Sample.Sum())", "0")]
    [InlineData("tostring(Sample.Sum(1, 2, 3))", "6")]
    // A Lua table in place of a params array is its elements.
    [InlineData("tostring(Sample.Sum({1, 2, 3}))", "6")]
    [InlineData("tostring(Sample.Sum({}))", "0")]
    [InlineData("Sample.Pick(true, {4, 5})", "bool+2")]
    // A whole float (all a 5.1 script has) fits an integer parameter nearly as well as a float one.
    [InlineData("Sample.Tie(10 / 2)", "long")]
    [InlineData("Sample.Amb(10 / 2, 2.5)", "int,double")]
    [InlineData("Sample.Amb(2.5, 10 / 2)", "double,int")]
    [InlineData("Sample.Amb(2.0, 1)", "double,int")]
    public void PicksTheBestOverload(string call, string expected)
    {
        using var t = new LuaTestState();
        Assert.Equal(expected, t.Eval(call));
    }

    /// <summary>
    /// The expected texts are fragments of the full message. Amb(1, 2) is a tie because each
    /// candidate matches one integer exactly and widens the other. Pick(2.5) does find its only
    /// one-number candidate, int, and then fails because 2.5 has a fraction, so it reports the
    /// conversion and not a missing overload.
    /// </summary>
    [Theory]
    [InlineData("Sample.Amb(1, 2)", "ambiguous call to Sample.Amb with (integer, integer)")]
    [InlineData("Sample.Pick({})", "no overload of Sample.Pick takes (table)")]
    [InlineData("Sample.Pick(1, 2, 3)", "no overload of Sample.Pick takes (integer, integer, integer)")]
    [InlineData("Sample.Max('a', 2)", "bad argument #1 to 'Sample.Max' (number expected, got string)")]
    [InlineData("Sample.Max(1)", "takes a different number of arguments (got 1)")]
    [InlineData("Sample.Max(1, 2, 3)", "takes a different number of arguments (got 3)")]
    [InlineData("Sample.Opt()", "takes a different number of arguments (got 0)")]
    [InlineData("Sample.Pick(2.5)", "number has no integer representation")]
    [InlineData("Sample.New('a'):Describe(1)", "takes a different number of arguments")]
    [InlineData("Sample.New('a').Describe()", "call it with ':'")]
    public void ReportsMismatchesAsLuaErrors(string call, string message)
    {
        using var t = new LuaTestState();
        // The call sits inside a function so that its arguments, too, are evaluated under pcall.
        // r[0] is then the success flag and r[1] the error text.
        var r = t.Lua.DoString($"return pcall(function() return {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void AmbiguityNamesBothCandidates()
    {
        using var t = new LuaTestState();
        // Amb itself is handed to pcall here, with no Lua function around it, and the message must
        // still list both signatures.
        var r = t.Lua.DoString("return pcall(Sample.Amb, 1, 2)");
        var message = (string)r[1]!;
        Assert.Contains("Sample.Amb(int, double)", message);
        Assert.Contains("Sample.Amb(double, int)", message);
    }

    [Fact]
    public void CachedWinnerFollowsTheArgumentKinds()
    {
        using var t = new LuaTestState();
        // The same call site alternates kinds: the cache must key on them, not on the site.
        var r = t.Lua.DoString("local out = {} for i, v in ipairs({1, 'a', 2, 'b'}) do out[i] = Sample.Pick(v) end return table.concat(out, ' ')");
        // A winner remembered for the call site alone would send 'a' to the int overload that 1
        // had just chosen.
        Assert.Equal("int string int string", r[0]);
    }
}

public class PreparedCallTests
{
    [Fact]
    public void Wrappers_prepared_on_another_thread_call_as_compiled_on_first_use()
    {
        using var t = new LuaTestState();
        // names the type does not have, or that are no methods, are passed over
        var prepare = new Thread(() => LuaState.PrepareCalls(typeof(Sample), "Pick", "Opt", "Sum", "New", "NoSuchMember"));
        prepare.Start();
        // Joining ends the preparation before the first call, so the calls below cannot race with
        // it.
        prepare.Join();
        foreach (var (call, expected) in new[]
        {
            ("Sample.Pick(1)", "int"), ("Sample.Pick('x')", "string"), ("Sample.Pick(true, 1, 2, 3)", "bool+3"),
            ("Sample.Opt(1, 2)", "1,2,c"), ("tostring(Sample.Sum({1, 2, 3}))", "6"), ("Sample.Pick(Sample.New())", "Sample"),
        })
            Assert.Equal(expected, t.Eval(call));
        // No pcall surrounds this call, so the Lua error reaches the host as an exception.
        var e = Assert.Throws<LuaScriptException>(() => t.Eval("Sample.Pick({})"));
        Assert.Contains("no overload of Sample.Pick takes (table)", e.Message);
    }
}
