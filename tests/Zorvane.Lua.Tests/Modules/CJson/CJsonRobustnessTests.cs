/*
 * Stresses the cjson module with random bytes, damaged documents, extreme nesting and
 * multi-megabyte strings, and expects a value or an ordinary Lua error each time. The fuzz test
 * loads Checker, then feeds inputs from RandomBytes and Mutate to its Lua function check, which
 * decodes with both variants and round-trips what succeeds. The nesting tests raise the depth
 * limits to 2^31 - 1, so something other than the configured limit has to stop the recursion.
 * Stack heights are compared where leftovers would otherwise go unnoticed.
 */
using Zorvane.Lua.Native;

namespace Zorvane.Lua.Tests.Modules.CJson;

public class CJsonRobustnessTests
{
    // check(s): decode s both ways; the two variants must agree, errors be strings, and a decoded
    // value survive encode -> decode unchanged.
    private const string Checker = """
        safe = require "cjson.safe"
        roundtrip = cjson.new()
        roundtrip.encode_invalid_numbers(true)
        roundtrip.decode_max_depth(2000)
        roundtrip.encode_max_depth(2000)
        local function dump(v)
            if v == cjson.null then return "null" end
            if type(v) == "number" then return v ~= v and "nan" or string.format("%.14g", v) end -- what encode keeps
            if type(v) ~= "table" then return type(v) .. ":" .. tostring(v) end
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. dump(v[k]) end
            return "{" .. table.concat(parts, ",") .. "}"
        end
        function check(s)
            local v, e = safe.decode(s)
            local ok, raised = pcall(cjson.decode, s)
            if e ~= nil then
                assert(v == nil and type(e) == "string" and not ok and raised == e, "variants disagree")
                return "error"
            end
            assert(ok and dump(raised) == dump(v), "decode not repeatable")
            assert(dump(roundtrip.decode(roundtrip.encode(v))) == dump(v), "round trip changed the value")
            return "ok"
        end
        """;

    private static readonly byte[][] Seeds =
    [
        """{"name":"ship","list":[1,2.5,-3e2,"x\n\u00e9"],"ok":true,"none":null,"o":{"a":{"b":[]}}}"""u8.ToArray(),
        """[0,-0,1e-7,123456789012,0.5,[[],{}],"\"\\\/\b\f\r\t",false,"é😀"]"""u8.ToArray(),
        """{"k1":{"k2":{"k3":[1,[2,[3,[4]]]]}},"s":"\ud83d\ude00","n":NaN,"h":0x1F,"i":-Infinity}"""u8.ToArray(),
    ];

    [Fact]
    public void RandomAndMutatedInputsGiveValuesOrErrorsNeverACrash()
    {
        using var lua = new ModuleLuaState();
        lua.Run(Checker);
        // The constant seed produces the same inputs on each run of the same runtime, so a failure
        // can be repeated.
        var random = new Random(20261223);
        int errors = 0, values = 0;
        IntPtr L = lua.Lua.Handle;
        for (int i = 0; i < 30000; i++)
        {
            // A third of the inputs, 10000, are random bytes; the other 20000 start from a seed
            // document and therefore get much further into the parser.
            byte[] input = i % 3 == 0 ? RandomBytes(random) : Mutate(random, Seeds[random.Next(Seeds.Length)]);
            int top = LuaNative.lua_gettop(L);
            lua.Lua.GetGlobal("check");
            lua.Lua.PushBuffer(input);
            // One argument, one result, no message handler. On failure the single slot holds the
            // error message, so reading index -1 works in both cases.
            var status = lua.Lua.PCall(1, 1, 0);
            string result = lua.Lua.ToString(-1);
            // A failed assert inside check also ends up here. The hex dump shows the exact bytes,
            // which might not be printable.
            Assert.True(status == KeraLua.LuaStatus.OK, $"input {Convert.ToHexString(input)}: {result}");
            if (result == "ok") values++; else errors++;
            // Removes the result of check; without it the stack would grow by one slot per input.
            lua.Lua.SetTop(top);
        }
        // both outcomes must be well represented, or the fuzzing tests little
        Assert.InRange(values, 1000, 29000);
        Assert.InRange(errors, 1000, 29000);
    }

    private static byte[] RandomBytes(Random random)
    {
        // The upper bound is exclusive, so lengths run from 0 to 47 and empty input is covered as
        // well.
        var b = new byte[random.Next(0, 48)];
        // mostly JSON punctuation and letters, some arbitrary bytes (NUL, invalid UTF-8)
        ReadOnlySpan<byte> alphabet = "{}[]\":,.-+0123456789eEtrufalsnNI \t\n\\/u\u00ff"u8;
        for (int i = 0; i < b.Length; i++)
            b[i] = random.Next(8) == 0 ? (byte)random.Next(256) : alphabet[random.Next(alphabet.Length)];
        return b;
    }

    /// <summary>
    /// A property, because a span cannot be stored in a static field. The last two characters are a
    /// backslash and a u, which produce broken escapes.
    /// </summary>
    private static ReadOnlySpan<byte> Punctuation => "{}[]\",:0-e\\u"u8;

    /// <summary>
    /// Applies one to three edits to a copy of the seed, so the shared arrays in Seeds stay intact
    /// for later rounds.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] seed)
    {
        var b = new List<byte>(seed);
        for (int n = random.Next(1, 4); n > 0; n--)
        {
            // The position may equal the count, meaning the end of the list. Removal then fails
            // its guard and falls to the default case, where the length is 0 and nothing changes.
            int at = random.Next(b.Count + 1);
            switch (random.Next(5))
            {
                case 0 when at < b.Count: b.RemoveAt(at); break;
                case 1: b.Insert(at, (byte)random.Next(256)); break;
                case 2: b.Insert(at, Punctuation[random.Next(Punctuation.Length)]); break;
                // Cuts off the tail, which leaves unclosed strings and brackets; at position 0 the
                // input becomes empty.
                case 3: b.RemoveRange(at, b.Count - at); break;
                default:
                    // Repeats up to 11 bytes in place, clamped to what is left: "abcd" with
                    // position 1 and length 2 becomes "abcbcd".
                    int len = Math.Min(random.Next(1, 12), b.Count - at);
                    b.InsertRange(at, b.GetRange(at, len));
                    break;
            }
        }
        return b.ToArray();
    }

    [Theory]
    [InlineData("string.rep('[', 3000000)")]
    [InlineData("string.rep('{\"a\":', 1000000)")]
    [InlineData("string.rep('[1,{\"k\":', 600000)")]
    public void NestingBeyondTheLuaStackIsAnErrorEvenWithoutALimit(string text)
    {
        using var lua = new ModuleLuaState();
        // The text is decoded twice, the second time only to count the results: a failure must
        // return exactly nil and the message. The pattern below leaves depth and position open.
        string r = lua.Run($"local c = require('cjson.safe').new() c.decode_max_depth(2^31 - 1) local v, e = c.decode({text}) return v, e, select('#', c.decode({text}))");
        Assert.Matches(@"^nil \| Found too many nested data structures \(\d+\) at character \d+ \| 2$", r);
        Assert.Equal("1", lua.Eval("cjson.decode('[1]')[1]"));
    }

    [Fact]
    public void DeepTablesWithoutALimitAreAnErrorNotAStackOverflow()
    {
        using var lua = new ModuleLuaState();
        // A loop builds the chain of 400001 tables, so only the encoder has to cope with the
        // depth.
        string r = lua.Run("""
            local c = cjson.new()
            c.encode_max_depth(2^31 - 1)
            local t = {} local cur = t
            for i = 1, 400000 do cur[1] = {} cur = cur[1] end
            local ok, e = pcall(c.encode, t)
            return ok, e
            """);
        Assert.Matches(@"^false \| Cannot serialise, excessive nesting \(\d+\)$", r);
    }

    [Fact]
    public void ErrorsDeepInsideLeaveExactlyTheResultsAndTheStackBalanced()
    {
        using var lua = new ModuleLuaState();
        int top = LuaNative.lua_gettop(lua.Lua.Handle);
        // Only the last closing bracket is wrong, so decoding fails after nearly the whole
        // structure is complete. The first text has 900 + 1 + 900 characters, hence 1801; the
        // second has 999 * 5 + 3 + 998 + 1, hence 5997. Both stay below the default depth of 1000,
        // so the mismatch is what gets reported.
        Assert.Equal("2 | nil | Expected comma or array end but found T_OBJ_END at character 1801 | 2 | nil | Expected comma or object end but found T_ARR_END at character 5997", lua.Run("""
            local safe = require "cjson.safe"
            local broken = string.rep("[", 900) .. "1" .. string.rep("]", 900):gsub("]$", "}")
            local deepObj = string.rep('{"a":', 999) .. '"x"' .. string.rep("}", 998) .. "]"
            local a, b = safe.decode(broken)
            local c, d = safe.decode(deepObj)
            return select("#", safe.decode(broken)), a, b, select("#", safe.decode(deepObj)), c, d
            """));
        Assert.Equal(top, LuaNative.lua_gettop(lua.Lua.Handle));
    }

    [Fact]
    public void LargeStringsSurviveBothWays()
    {
        using var lua = new ModuleLuaState();
        // Four of the five repeated characters need an escape, so 5 million bytes grow to 9
        // million. The plain string of 6000000 gains only its two quotes, hence 6000002.
        Assert.Equal("true | 6000002 | true", lua.Run("""
            local s = string.rep('a"\\/\n', 1000000) .. string.rep("é", 500000)
            local text = cjson.encode(s)
            local back = cjson.decode(text)
            return back == s, #cjson.encode(string.rep("x", 6000000)), cjson.decode(cjson.encode({ s }))[1] == s
            """));
    }
}
