/*
 * Checks the JSON text that cjson.encode produces, the values it refuses, and its behaviour on
 * deep, cyclic and metatable-bearing tables. Values are written as Lua source and spliced into a
 * cjson.encode call, so the script itself builds the value to encode. Refused values are tried on
 * cjson.safe as well, which must return nil with the same message. The final test looks at the
 * source position that Lua puts in front of a raised message.
 */
namespace Zorvane.Lua.Tests.Modules.CJson;

public class CJsonEncodeTests
{
    /// <summary>
    /// An array may have gaps while its largest index is at most 10 or at most twice its item
    /// count: {[1] = 1, [5] = 2} passes through the first rule. The float 2^53 is rounded to 14
    /// digits, but the integer 2^53 + 1 is written out in full. 100000000000005 has 15 digits
    /// ending in an exact tie, so it rounds to the even 1e+14.
    /// </summary>
    [Theory]
    [InlineData("true", "true")]
    [InlineData("cjson.null", "null")]
    [InlineData("'a/b\"c\\\\d'", "\"a\\/b\\\"c\\\\d\"")]
    [InlineData("'\\0\\1\\31\\127\\b\\f\\n\\r\\t'", "\"\\u0000\\u0001\\u001f\\u007f\\b\\f\\n\\r\\t\"")]
    // empty table is an object; arrays need positive integer keys only; holes are null
    [InlineData("{}", "{}")]
    [InlineData("{{}, {{}}}", "[{},[{}]]")]
    [InlineData("{1, 2, nil, 4}", "[1,2,null,4]")]
    [InlineData("{[2] = 3}", "[null,3]")]
    [InlineData("{[1] = 1, [5] = 2}", "[1,null,null,null,2]")]
    [InlineData("{[10] = 2}", "[null,null,null,null,null,null,null,null,null,2]")]
    [InlineData("{[0] = 'z'}", "{\"0\":\"z\"}")]
    [InlineData("{[-1] = 1}", "{\"-1\":1}")]
    [InlineData("{[1.5] = 1}", "{\"1.5\":1}")]
    [InlineData("{[2^31] = 1}", "{\"2147483648\":1}")] // beyond int32 a key is no array index
    [InlineData("{[1e20] = 1}", "{\"1e+20\":1}")]
    [InlineData("{a = {b = {c = 'd'}}}", "{\"a\":{\"b\":{\"c\":\"d\"}}}")]
    // numbers: %.14g
    [InlineData("{0.1, 1/3, -1.5e-7, 1e-5, 1e20, 1e14, 123.456}", "[0.1,0.33333333333333,-1.5e-07,1e-05,1e+20,1e+14,123.456]")]
    [InlineData("{2^53, 5e-324, 1.7976931348623157e308, 1234567890123.5}", "[9.007199254741e+15,4.9406564584125e-324,1.7976931348623e+308,1234567890123.5]")]
    [InlineData("{100000000000005, 123456789012345}", "[1e+14,1.2345678901234e+14]")] // exact ties round to even
    [InlineData("cjson.decode('-0')", "-0")]
    // integers beyond 2^53 cannot come from a Lua 5.1 script; they are written in full, not rounded
    [InlineData("{9007199254740993, math.mininteger}", "[9007199254740993,-9223372036854775808]")]
    public void EncodesLikeTheReference(string value, string json)
    {
        using var lua = new ModuleLuaState();
        Assert.Equal(json, lua.Eval($"cjson.encode({value})"));
    }

    /// <summary>
    /// {[1] = 1, [11] = 2} breaks both array rules: 11 exceeds 10 and also exceeds 2 items times 2.
    /// A numeric key is checked like a value, so infinity is refused there too.
    /// </summary>
    [Theory]
    [InlineData("print", "Cannot serialise function: type not supported")]
    [InlineData("coroutine.create(print)", "Cannot serialise thread: type not supported")]
    [InlineData("io.stdout", "Cannot serialise userdata: type not supported")]
    [InlineData("{f = print}", "Cannot serialise function: type not supported")]
    [InlineData("0/0", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("{1, -1/0}", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("{[1/0] = 1}", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("{[1] = 1, [11] = 2}", "Cannot serialise table: excessively sparse array")]
    [InlineData("{[true] = 1}", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("{[{}] = 1}", "Cannot serialise table: table key must be a number or string")]
    public void UnencodableValuesRaise(string value, string message)
    {
        using var lua = new ModuleLuaState();
        Assert.Equal(message, lua.Error($"cjson.encode({value})"));
        Assert.Equal("nil | " + message, lua.Eval($"require('cjson.safe').encode({value})"));
    }

    [Theory]
    [InlineData("cjson.encode()", "bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("cjson.encode(1, 2)", "bad argument #1 to 'encode' (expected 1 argument)")]
    public void WrongArgumentCountRaisesEvenWhenSafe(string call, string message)
    {
        using var lua = new ModuleLuaState();
        Assert.Equal(message, lua.Error(call));
        // Rebinding the global lets the same call text reach the safe module. A wrong argument
        // count is raised there and not returned as nil and a message.
        lua.Run("cjson = require 'cjson.safe'");
        Assert.Equal(message, lua.Error(call));
    }

    [Fact]
    public void BytesAbove127PassThroughUnchecked()
    {
        using var lua = new ModuleLuaState();
        // Byte 255 is not valid UTF-8 and is still copied to the output. Decode refuses such a
        // byte inside a string, so this text would not survive a round trip.
        Assert.Equal("true", lua.Eval("cjson.encode('é\\255') == '\"é\\255\"'"));
    }

    [Fact]
    public void NestingLimitCountsTablesAndStopsCycles()
    {
        using var lua = new ModuleLuaState();
        lua.Run("function nest(n) local t = {} local c = t for i = 1, n - 1 do c[1] = {} c = c[1] end return t end");
        // 999 tables give a pair of square brackets each and the empty innermost one gives {},
        // which makes 2000 characters.
        Assert.Equal("2000", lua.Eval("#cjson.encode(nest(1000))"));
        Assert.Equal("Cannot serialise, excessive nesting (1001)", lua.Error("cjson.encode(nest(1001))"));
        // Nothing but the depth count ends the walk over a table that contains itself, so a cycle
        // reports the same depth as a chain of 1001 tables.
        Assert.Equal("Cannot serialise, excessive nesting (1001)", lua.Error("(function() local t = {} t[1] = t return cjson.encode(t) end)()"));
    }

    [Fact]
    public void UnlimitedDepthOnACycleIsAnErrorNotACrash()
    {
        using var lua = new ModuleLuaState();
        // The function wrapper lets several statements stand where Error takes an expression. With
        // the limit at its maximum, the encoder has to stop for another reason, so only the start
        // of the message is compared and the depth is left open.
        string message = lua.Error("(function() local c = cjson.new() c.encode_max_depth(2^31 - 1) local t = {} t[1] = t return c.encode(t) end)()");
        Assert.StartsWith("Cannot serialise, excessive nesting (", message);
        Assert.Equal("[1]", lua.Eval("cjson.encode({1})"));
    }

    [Fact]
    public void EncodesRawContentIgnoringMetatables()
    {
        using var lua = new ModuleLuaState();
        // Consulting __index would make absent keys such as 1 appear to hold 2, and using __pairs
        // would call error. The plain result shows that neither is used.
        Assert.Equal("{\"a\":1}", lua.Eval("cjson.encode(setmetatable({a = 1}, {__index = function() return 2 end, __pairs = error}))"));
    }

    [Fact]
    public void RaisedErrorsNameTheCallingLineLikeLuaLError()
    {
        using var lua = new ModuleLuaState();
        Assert.Equal("false | [string \"t\"]:2: Cannot serialise function: type not supported", lua.Run("""
            return pcall(load([[
                local x = 1
                local s = cjson.encode(print)
            ]], "=[string \"t\"]"))
            """));
        // called by pcall itself there is no Lua line to name
        Assert.Equal("false | Cannot serialise function: type not supported", lua.Run("return pcall(cjson.encode, print)"));
        // The replacement accepts either '?' or 'band' as the function name; the argument number
        // and the types must still match exactly.
        Assert.Equal("false | bad argument #2 to 'band' (number expected, got nil)", lua.Run("return pcall(bit.band, 1, nil)").Replace("'?'", "'band'"));
    }
}
