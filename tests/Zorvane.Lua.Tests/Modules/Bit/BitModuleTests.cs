/*
 * Checks the results and error messages of the Lua bit library by running short Lua expressions
 * and comparing text. Each test opens its own ModuleLuaState, so a global changed by one script
 * cannot reach another test. Eval gives the values of an expression joined by " | ", Error gives
 * the message of a failing call, and Run executes a whole chunk. The last two tests also call
 * cjson, so they cover errors raised by both modules.
 */
namespace Zorvane.Lua.Tests.Modules.Bit;

public class BitModuleTests
{
    /// <summary>
    /// Large doubles do not follow plain modulo 2^32: 2^53 + 2 gives 1, not 2. That matches adding
    /// 2^52 + 2^51 and reading the low 32 bits of the double, because neighbouring doubles are 2
    /// apart in that range. In tohex a negative width selects upper case and its size is capped at
    /// 8. The width itself wraps to 32 bits first, so 2^32 + 3 means 3 digits.
    /// </summary>
    [Theory]
    // tobit: wrap to signed 32 bits; fractions round to nearest, ties to even
    [InlineData("bit.tobit(0xffffffff)", "-1")]
    [InlineData("bit.tobit(2^32 + 5)", "5")]
    [InlineData("bit.tobit(-2^31 - 1)", "2147483647")]
    [InlineData("bit.tobit(1.5), bit.tobit(2.5), bit.tobit(-1.5), bit.tobit(-0.5)", "2 | 2 | -2 | 0")]
    [InlineData("bit.tobit(2147483647.5), bit.tobit(4294967295.5)", "-2147483648 | 0")]
    [InlineData("bit.tobit(1e300), bit.tobit(1/0), bit.tobit(0/0)", "-2013235812 | 0 | 0")]
    [InlineData("bit.tobit(2^53 + 2), bit.tobit(2^64)", "1 | 0")]
    // Lua integers keep their exact low 32 bits, even where a double would have lost them
    [InlineData("bit.tobit(0x7fffffffffffffff), bit.tobit(0x100000003)", "-1 | 3")]
    [InlineData("bit.tobit('10'), bit.tobit('0x10'), bit.tobit(' 7 ')", "10 | 16 | 7")]
    [InlineData("math.type(bit.tobit(1.0)), math.type(bit.band(3.0, 1))", "integer | integer")]
    // tohex
    [InlineData("bit.tohex(255), bit.tohex(-1), bit.tohex(2^32 + 0xab)", "000000ff | ffffffff | 000000ab")]
    [InlineData("bit.tohex(255, 2), bit.tohex(255, -2), bit.tohex(0x12345678, -4)", "ff | FF | 5678")]
    [InlineData("bit.tohex(255, 0), bit.tohex(255, 9), bit.tohex(255, -9), bit.tohex(1, 2^32 + 3)", " | 000000ff | 000000FF | 001")]
    [InlineData("bit.tohex(0xabcdef, -2^31)", "00ABCDEF")] // the reference module crashes here
    // logic
    [InlineData("bit.bnot(0), bit.bnot(-1), bit.bnot(2^31)", "-1 | 0 | 2147483647")]
    [InlineData("bit.band(0xff, 0x0f, 0x3), bit.band(7), bit.band(-1, 2^32 + 6)", "3 | 7 | 6")]
    [InlineData("bit.bor(1, 2, 4, 8), bit.bor(-1), bit.bor(0x80000000, 1)", "15 | -1 | -2147483647")]
    [InlineData("bit.bxor(5, 3, 1), bit.bxor(0xffffffff, 1)", "7 | -2")]
    // shifts and rotations: the count is taken modulo 32
    [InlineData("bit.lshift(1, 31), bit.lshift(1, 32), bit.lshift(1, 33), bit.lshift(1, -1)", "-2147483648 | 1 | 2 | -2147483648")]
    [InlineData("bit.rshift(-1, 28), bit.rshift(-1, 0), bit.rshift(0x80000000, 31)", "15 | -1 | 1")]
    [InlineData("bit.arshift(-256, 4), bit.arshift(0x80000000, 31), bit.arshift(256, 4)", "-16 | -1 | 16")]
    [InlineData("bit.rol(0x12345678, 8), bit.ror(0x12345678, 8), bit.rol(1, 32), bit.ror(1, -1)", "878082066 | 2014458966 | 1 | 2")]
    [InlineData("bit.bswap(0x12345678), bit.bswap(-1), bit.bswap(0xff)", "2018915346 | -1 | -16777216")]
    // extra arguments are ignored
    [InlineData("bit.tobit(1, 2), bit.bnot(0, 'x'), bit.lshift(1, 2, {})", "1 | -1 | 4")]
    public void Operations(string expression, string expected)
    {
        using var lua = new ModuleLuaState();
        // An empty string still takes its place in the joined text, which is why the row with
        // tohex(255, 0) expects a leading " | ".
        Assert.Equal(expected, lua.Eval(expression));
    }

    /// <summary>
    /// The lowest bad position is the one reported, so bxor({}, 1, {}) names #1. A missing argument
    /// reads "no value" and an explicit nil reads "nil". The optional width of tohex may be left
    /// out, but passing nil for it is an error.
    /// </summary>
    [Theory]
    [InlineData("bit.tobit()", "bad argument #1 to 'tobit' (number expected, got no value)")]
    [InlineData("bit.tobit('x')", "bad argument #1 to 'tobit' (number expected, got string)")]
    [InlineData("bit.band()", "bad argument #1 to 'band' (number expected, got no value)")]
    [InlineData("bit.band(1, {})", "bad argument #2 to 'band' (number expected, got table)")]
    [InlineData("bit.bor(1, nil, 3)", "bad argument #2 to 'bor' (number expected, got nil)")]
    [InlineData("bit.bxor({}, 1, {})", "bad argument #1 to 'bxor' (number expected, got table)")]
    [InlineData("bit.lshift(1)", "bad argument #2 to 'lshift' (number expected, got no value)")]
    [InlineData("bit.tohex(1, 'z')", "bad argument #2 to 'tohex' (number expected, got string)")]
    [InlineData("bit.tohex(1, nil)", "bad argument #2 to 'tohex' (number expected, got nil)")]
    [InlineData("bit.bswap(true)", "bad argument #1 to 'bswap' (number expected, got boolean)")]
    [InlineData("bit.rol(print, 1)", "bad argument #1 to 'rol' (number expected, got function)")]
    public void BadArgumentsRaiseTheReferenceMessages(string call, string message)
    {
        using var lua = new ModuleLuaState();
        Assert.Equal(message, lua.Error(call));
    }

    [Fact]
    public void ArgumentErrorsLeaveTheStateUsable()
    {
        using var lua = new ModuleLuaState();
        int top = lua.Lua.GetTop();
        // Each pass fails once on "x" and then succeeds once; i stays below 0xffff, so the mask
        // must return it unchanged.
        Assert.Equal("10000", lua.Run("""
            local n = 0
            for i = 1, 10000 do
                if not pcall(bit.band, i, "x") then n = n + 1 end
                assert(bit.band(i, 0xffff) == i)
            end
            -- a managed exception caught inside decode after many errors must not take the process down
            assert(not pcall(cjson.decode, "[1,"))
            return n
            """));
        // Compared with the height taken before the run, this shows that 10000 caught errors left
        // nothing behind on the stack.
        Assert.Equal(top, lua.Lua.GetTop());
    }

    [Fact]
    public void ErrorsDoNotDependOnTheScriptsGlobalError()
    {
        using var lua = new ModuleLuaState();
        // With error set to nil, a module that raised by calling that global would fail with
        // another message. The function name is '?' because pcall calls bnot directly, without a
        // named call site.
        Assert.Equal("false | bad argument #1 to '?' (number expected, got nil) | false | Cannot serialise function: type not supported",
            lua.Run("error = nil local a, b = pcall(bit.bnot, nil) local c, d = pcall(cjson.encode, print) return a, b, c, d"));
    }
}
