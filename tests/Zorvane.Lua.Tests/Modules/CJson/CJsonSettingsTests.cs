/*
 * Checks the configuration functions of a cjson instance, the separation between instances, and
 * the contents of the two module tables. A setting function stores the argument it is given and
 * returns the current value, so calling it without arguments reads the setting. The tests make
 * their changes on copies from new() and then read the value back or watch its effect on encode
 * and decode. Bad arguments must raise in both the normal and the safe variant and leave the
 * setting as it was.
 */
namespace Zorvane.Lua.Tests.Modules.CJson;

public class CJsonSettingsTests
{
    /// <summary>
    /// Arguments in one row are evaluated from left to right on the same instance, so
    /// encode_max_depth(nil) still shows the 7 set just before: nil keeps the value. A fraction is
    /// cut off, 2.9 to 2. A sparse ratio of 0 turns the gap check off: {[40] = 1} gives 39 nulls,
    /// 39 commas, one digit and two brackets, 198 characters. With one digit of precision, ties go
    /// to even, so 25 becomes 2e+01 and 35 becomes 4e+01.
    /// </summary>
    [Theory]
    // defaults and what a setter returns
    [InlineData("c.encode_sparse_array()", "false | 2 | 10")]
    [InlineData("c.encode_sparse_array(true)", "true | 2 | 10")]
    [InlineData("c.encode_sparse_array(nil, 3)", "false | 3 | 10")]
    [InlineData("c.encode_sparse_array('on', 0, 0)", "true | 0 | 0")]
    [InlineData("c.encode_max_depth(), c.encode_max_depth(5), c.encode_max_depth('7'), c.encode_max_depth(nil)", "1000 | 5 | 7 | 7")]
    [InlineData("c.decode_max_depth(), c.decode_max_depth(2.9)", "1000 | 2")]
    [InlineData("c.encode_number_precision(), c.encode_number_precision(1)", "14 | 1")]
    [InlineData("c.encode_keep_buffer(), c.encode_keep_buffer(false), c.encode_keep_buffer('on')", "true | false | true")]
    [InlineData("c.encode_invalid_numbers(), c.encode_invalid_numbers('null'), c.encode_invalid_numbers('on'), c.encode_invalid_numbers(false)", "false | null | true | false")]
    [InlineData("c.decode_invalid_numbers(), c.decode_invalid_numbers('off'), c.decode_invalid_numbers(true)", "true | false | true")]
    // their effect
    [InlineData("c.encode_sparse_array(true) return c.encode({[1] = 1, [30] = 2})", "{\"1\":1,\"30\":2}")]
    [InlineData("c.encode_sparse_array(false, 2, 1) return c.encode({[1] = 1, [3] = 2})", "[1,null,2]")]
    [InlineData("c.encode_sparse_array(false, 0) return #c.encode({[40] = 1})", "198")]
    [InlineData("c.encode_max_depth(2) return pcall(c.encode, {{{}}})", "false | Cannot serialise, excessive nesting (3)")]
    [InlineData("c.decode_max_depth(3) return c.decode('[[[1]]]')[1][1][1], select(2, pcall(c.decode, '[[[[1]]]]'))", "1 | Found too many nested data structures (4) at character 4")]
    [InlineData("c.encode_number_precision(3) return c.encode({1234.5, 0.00012345, 2.5, 1/3})", "[1.23e+03,0.000123,2.5,0.333]")]
    [InlineData("c.encode_number_precision(1) return c.encode({25, 35, 15, 0.5})", "[2e+01,4e+01,2e+01,0.5]")]
    [InlineData("c.encode_invalid_numbers(true) return c.encode({0/0, 1/0, -1/0, [0/0 == 0/0 and 1 or 4] = 1})", "[nan,inf,-inf,1]")]
    [InlineData("c.encode_invalid_numbers('null') return c.encode({0/0, 1/0})", "[null,null]")]
    [InlineData("c.encode_keep_buffer(false) return c.encode({'a', 'b'})", "[\"a\",\"b\"]")]
    [InlineData("c.decode_invalid_numbers(false) return select(2, pcall(c.decode, '[1, NaN]'))", "Expected value but found invalid token at character 5")]
    [InlineData("c.decode_invalid_numbers(false) return select(2, pcall(c.decode, '0x10')), select(2, pcall(c.decode, '-inf')), c.decode('-0.5')", "Expected value but found invalid number at character 1 | Expected value but found invalid number at character 1 | -0.5")]
    public void SettingsReturnCurrentValuesAndTakeEffect(string chunk, string expected)
    {
        using var lua = new ModuleLuaState();
        // Rows that only list expressions get a return in front. Rows that change a setting first
        // contain their own, since a return must come last in a Lua block.
        string body = chunk.Contains("return", StringComparison.Ordinal) ? chunk : "return " + chunk;
        Assert.Equal(expected, lua.Run("local c = cjson.new() " + body));
    }

    /// <summary>
    /// A value out of range is reported as argument #1 even when it was the second one, as with
    /// encode_sparse_array(false, -1), whereas a wrong type names its true position. An option
    /// given as the number 1 is read as the text '1' and refused.
    /// </summary>
    [Theory]
    [InlineData("c.encode_sparse_array('x')", "bad argument #1 to 'encode_sparse_array' (invalid option 'x')")]
    [InlineData("c.encode_sparse_array(1)", "bad argument #1 to 'encode_sparse_array' (invalid option '1')")]
    [InlineData("c.encode_sparse_array({})", "bad argument #1 to 'encode_sparse_array' (string expected, got table)")]
    [InlineData("c.encode_sparse_array(false, 'x')", "bad argument #2 to 'encode_sparse_array' (number expected, got string)")]
    [InlineData("c.encode_sparse_array(false, -1)", "bad argument #1 to 'encode_sparse_array' (expected integer between 0 and 2147483647)")]
    [InlineData("c.encode_sparse_array(false, 2, 3, 4)", "bad argument #4 to 'encode_sparse_array' (found too many arguments)")]
    [InlineData("c.encode_max_depth(0)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("c.encode_max_depth(2^31)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("c.encode_max_depth(1, 2)", "bad argument #2 to 'encode_max_depth' (found too many arguments)")]
    [InlineData("c.decode_max_depth('x')", "bad argument #1 to 'decode_max_depth' (number expected, got string)")]
    [InlineData("c.encode_number_precision(15)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("c.encode_keep_buffer('x')", "bad argument #1 to 'encode_keep_buffer' (invalid option 'x')")]
    [InlineData("c.encode_invalid_numbers('nil')", "bad argument #1 to 'encode_invalid_numbers' (invalid option 'nil')")]
    [InlineData("c.decode_invalid_numbers('null')", "bad argument #1 to 'decode_invalid_numbers' (invalid option 'null')")]
    public void BadSettingArgumentsRaise(string call, string message)
    {
        using var lua = new ModuleLuaState();
        // c is a global here because Error runs the call as a separate chunk, which could not see
        // a local.
        lua.Run("c = cjson.new()");
        Assert.Equal(message, lua.Error(call));
        // the safe variant raises these too, and a rejected value is not stored
        lua.Run("c = require('cjson.safe').new()");
        Assert.Equal(message, lua.Error(call));
        // 0 lies below the allowed depth and 20 above the precision limit of 14, so both reads
        // must still give the defaults.
        Assert.Equal("1000 | 14", lua.Run("local c = cjson.new() pcall(c.encode_max_depth, 0) pcall(c.encode_number_precision, 20) return c.encode_max_depth(), c.encode_number_precision()"));
    }

    [Fact]
    public void EachInstanceHasItsOwnSettings()
    {
        using var lua = new ModuleLuaState();
        // Only a is changed, so b and the module itself keep 14 digits. The null value is the same
        // in the instances compared here, so a script can test a decoded null against any of them.
        Assert.Equal("0.3 | 0.33333333333333 | 0.33333333333333 | true | true", lua.Run("""
            local safe = require "cjson.safe"
            local a, b = cjson.new(), cjson.new()
            a.encode_number_precision(1)
            return a.encode(1/3), b.encode(1/3), cjson.encode(1/3), a.null == cjson.null, safe.null == cjson.null
            """));
    }

    [Fact]
    public void ModuleTablesHaveTheReferenceFields()
    {
        using var lua = new ModuleLuaState();
        const string names = "_NAME,_VERSION,decode,decode_invalid_numbers,decode_max_depth,encode,encode_invalid_numbers,encode_keep_buffer,encode_max_depth,encode_number_precision,encode_sparse_array,new,null";
        // Expects a local m declared by the text put in front of it. Sorting makes the listing
        // independent of the order in which pairs visits the keys, and the last value shows that
        // null is a real value and not nil.
        string listing = "local k = {} for n in pairs(m) do k[#k + 1] = n end table.sort(k) return table.concat(k, ','), m._NAME, m._VERSION, type(m.null), tostring(m.null == nil)";
        Assert.Equal(names + " | cjson | 2.1.0 | userdata | false", lua.Run("local m = cjson " + listing));
        Assert.Equal(names + " | cjson | 2.1.0 | userdata | false", lua.Run("local m = require 'cjson.safe' " + listing));
        // The global cjson is the very table that require returns, while the safe module is a
        // table of its own.
        Assert.Equal("true | true", lua.Run("return package.loaded.cjson == cjson, package.loaded['cjson.safe'] ~= cjson"));
    }

    [Fact]
    public void SafeVariantReturnsNilAndMessageAndItsCopiesStaySafe()
    {
        using var lua = new ModuleLuaState();
        // Both texts are one character long, so the missing rest is reported at character 2. The
        // copy made by safe.new() must also return its error instead of raising. A successful
        // decode gives exactly one value, without a trailing nil.
        Assert.Equal("nil | Expected value but found T_END at character 2 | nil | Expected object key string but found T_END at character 2 | 1 | x", lua.Run("""
            local safe = require "cjson.safe"
            local a, b = safe.decode("[")
            local copy = safe.new()
            local c, d = copy.decode("{")
            return a, b, c, d, select("#", safe.decode("[1]")), safe.decode('{"k":"x"}').k
            """));
    }
}
