/*
 * Checks how cjson.decode turns JSON text into Lua values, which message and character position it
 * reports for bad text, and where its nesting limit applies. NewState creates a state holding the
 * Lua function dump, which renders a decoded value as one canonical string that the tests can
 * compare. The table-driven tests hand the JSON over in the Lua global json, then evaluate an
 * expression that reads it. Several tests repeat the call on cjson.safe, which returns nil and the
 * message instead of raising.
 */
namespace Zorvane.Lua.Tests.Modules.CJson;

public class CJsonDecodeTests
{
    // dump: canonical text of a decoded value (sorted keys; numbers with their Lua subtype)
    private const string Dump = """
        function dump(v)
            if v == cjson.null then return "null" end
            if type(v) == "number" then return math.type(v) .. ":" .. tostring(v) end
            if type(v) == "string" then return string.format("%q", v) end
            if type(v) ~= "table" then return tostring(v) end
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. dump(v[k]) end
            return "{" .. table.concat(parts, ",") .. "}"
        end
        """;

    /// <summary>
    /// The caller owns the returned state and must dispose it. Keys are sorted by their text, so 10
    /// comes before 2 in a dump, and expected strings have to follow that order.
    /// </summary>
    private static ModuleLuaState NewState()
    {
        var lua = new ModuleLuaState();
        // The script defines dump as a global, not a local, so that chunks run later in the same
        // state can call it.
        lua.Run(Dump);
        return lua;
    }

    /// <summary>
    /// The subtype depends on the value and not on the spelling: 5.0 and 1e3 become integers. -0
    /// stays a float because a Lua integer has no negative zero, and 9223372036854775808 (2^63) is
    /// one past the largest integer, so it becomes a float too. 9007199254740993 (2^53 + 1) must
    /// not pass through a double, which cannot hold it. A repeated key keeps its last value.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]", "{1=integer:1,2=integer:2,3=integer:3}")]
    [InlineData("{\"a\":[],\"b\":{},\"c\":null}", "{a={},b={},c=null}")]
    [InlineData("[true,false,null,\"x\"]", "{1=true,2=false,3=null,4=\"x\"}")]
    [InlineData(" \t\r\n[ 1 , 2 ] \n", "{1=integer:1,2=integer:2}")]
    [InlineData("{\"a\":1,\"a\":2}", "{a=integer:2}")]
    [InlineData("\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "\"\\\"\\\\/\\8\\12\\\n\\13\\9\"")]
    [InlineData("\"\\u00e9\\uD83D\\uDE00\\u0000\"", "\"é😀\\0\"")]
    [InlineData("\"raw\ttab\"", "\"raw\\9tab\"")] // raw control characters are accepted
    [InlineData("[1]\0garbage", "{1=integer:1}")] // a NUL byte ends the text
    // whole numbers become integers, the rest floats
    [InlineData("5", "integer:5")]
    [InlineData("5.0", "integer:5")]
    [InlineData("1e3", "integer:1000")]
    [InlineData("-0", "float:-0.0")]
    [InlineData("1.5", "float:1.5")]
    [InlineData("9007199254740993", "integer:9007199254740993")]
    [InlineData("-9223372036854775808", "integer:-9223372036854775808")]
    [InlineData("9223372036854775808", "float:9.2233720368548e+18")]
    [InlineData("1e300", "float:1e+300")]
    // what strtod reads while invalid numbers are allowed (the default)
    [InlineData("[01, +1, 1., -.5, 0x10, 0x1p3, 1.e5]", "{1=integer:1,2=integer:1,3=integer:1,4=float:-0.5,5=integer:16,6=integer:8,7=integer:100000}")]
    [InlineData("[NaN, inf, -Infinity, 1e400]", "{1=float:nan,2=float:inf,3=float:-inf,4=float:inf}")]
    public void DecodesLikeTheReference(string json, string expected)
    {
        using var lua = NewState();
        // Passing the text through a global spares it a second round of escaping as a Lua literal,
        // so quotes, backslashes and NUL arrive as written in the data.
        lua.Lua.PushString(json);
        lua.Lua.SetGlobal("json");
        Assert.Equal(expected, lua.Eval("dump(cjson.decode(json))"));
    }

    [Theory]
    [InlineData("", "Expected value but found T_END at character 1")]
    [InlineData("   ", "Expected value but found T_END at character 4")]
    [InlineData("x", "Expected value but found invalid token at character 1")]
    [InlineData("[1,]", "Expected value but found T_ARR_END at character 4")]
    [InlineData("[1 2]", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("{\"a\" 1}", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("{\"a\":1,}", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("{1:2}", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("{\"a\":1 \"b\"}", "Expected comma or object end but found T_STRING at character 8")]
    [InlineData("[1]x", "Expected the end but found invalid token at character 4")]
    [InlineData("{\"a\":1}{", "Expected the end but found T_OBJ_BEGIN at character 8")]
    [InlineData("nullnull", "Expected the end but found T_NULL at character 5")]
    [InlineData("\"abc", "Expected value but found unexpected end of string at character 5")]
    [InlineData("\"\\x\"", "Expected value but found invalid escape code at character 2")]
    [InlineData("\"\\u12\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"\\ud800\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("[\"ok\", \"\\udc00\"]", "Expected value but found invalid unicode escape code at character 9")]
    [InlineData("-", "Expected value but found invalid number at character 1")]
    [InlineData("1e", "Expected the end but found invalid token at character 2")]
    [InlineData(".5", "Expected value but found invalid token at character 1")]
    [InlineData("\u00ef\u00bb\u00bf[1]", "Expected value but found invalid token at character 1")]
    // invalid UTF-8 inside a string is refused (the reference module passes it through)
    [InlineData("[\"ok\xff\"]", "Expected value but found invalid UTF-8 sequence at character 5")]
    [InlineData("{\"\xc3\":1}", "Expected object key string but found invalid UTF-8 sequence at character 3")]
    public void MalformedTextRaisesTheReferenceMessage(string json, string message)
    {
        using var lua = NewState();
        // Latin-1 so that "\xff" in the data above is the single byte 0xff
        lua.Lua.PushBuffer(System.Text.Encoding.Latin1.GetBytes(json));
        lua.Lua.SetGlobal("json");
        Assert.Equal(message, lua.Error("cjson.decode(json)"));
        // The same global is decoded again, so both variants must report identical text for
        // identical bytes.
        Assert.Equal("nil | " + message, lua.Eval("require('cjson.safe').decode(json)"));
    }

    /// <summary>
    /// A NUL as first or second byte is taken as a sign of a wider encoding. A later one, as in
    /// "[1]\0garbage" above, just ends the text.
    /// </summary>
    [Fact]
    public void Utf16TextIsRefused()
    {
        using var lua = NewState();
        Assert.Equal("JSON parser does not support UTF-16 or UTF-32", lua.Error("cjson.decode('[\\0]')"));
        Assert.Equal("JSON parser does not support UTF-16 or UTF-32", lua.Error("cjson.decode('\\0[1]')"));
    }

    [Theory]
    [InlineData("cjson.decode()", "bad argument #1 to 'decode' (expected 1 argument)")]
    [InlineData("cjson.decode('1', 2)", "bad argument #1 to 'decode' (expected 1 argument)")]
    [InlineData("cjson.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    public void BadArguments(string call, string message)
    {
        using var lua = NewState();
        Assert.Equal(message, lua.Error(call));
        Assert.Equal("12", lua.Eval("cjson.decode(12)")); // numbers are read as their text
        // The safe variant returns a wrong argument type as nil and a message, and names the
        // function '?' where the raising variant says 'decode'.
        Assert.Equal("nil | bad argument #1 to '?' (string expected, got table)", lua.Eval("require('cjson.safe').decode({})"));
    }

    [Fact]
    public void NestingLimitIsCheckedAtTheOpeningBracket()
    {
        using var lua = NewState();
        // The loop steps inwards until t[1] is nil, which takes 999 steps for 1000 arrays; adding
        // 1 gives the depth.
        Assert.Equal("1000", lua.Eval("(function() local t, n = cjson.decode(string.rep('[', 1000) .. string.rep(']', 1000)), 0 while t[1] do t, n = t[1], n + 1 end return n + 1 end)()"));
        // The brackets are never closed, yet the error is about depth and not about the end of the
        // text, so the limit is tested before the content is read.
        Assert.Equal("Found too many nested data structures (1001) at character 1001", lua.Error("cjson.decode(string.rep('[', 1001))"));
        // Two spaces and 1000 openings of 5 characters put the failing brace at 5003. Objects
        // count towards the limit just like arrays.
        Assert.Equal("Found too many nested data structures (1001) at character 5003", lua.Error("cjson.decode('  ' .. string.rep('{\"a\":', 1001))"));
    }

    [Fact]
    public void RoundTripKeepsStructure()
    {
        using var lua = NewState();
        // dump includes the number subtype, so 1 has to come back as an integer and 2.5 as a
        // float. The empty table is written as {} and returns as an empty table.
        Assert.Equal("true", lua.Eval("""
            (function()
                local doc = { name = "ship/1", list = { 1, 2.5, "three", { four = true } }, nested = { { {} } }, empty = "", neg = -12, u = "é😀" }
                return dump(cjson.decode(cjson.encode(doc))) == dump(doc)
            end)()
            """));
    }
}
