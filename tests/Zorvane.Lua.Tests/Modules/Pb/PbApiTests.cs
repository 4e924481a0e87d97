/*
 * Checks the script-facing pb and protoc functions by running short Lua chunks and comparing their
 * results as text. The constructor loads the proto3 and proto2 fixture schemas into a fresh
 * PbLuaState, and xUnit builds a new instance for each test case, so an option, hook or pb.clear
 * in one case can't reach another. Within a case the calls to Run share one Lua state, so options
 * and globals such as set, first and second carry over from chunk to chunk. Run joins results with
 * single spaces, while Fail demands a Lua error and returns its message.
 */
namespace Zorvane.Lua.Tests.Modules.Pb;

public sealed class PbApiTests : IDisposable
{
    private readonly PbLuaState lua = new();

    public PbApiTests()
    {
        // The level-two long brackets let Lua take the schema's quotes, newlines and [packed =
        // false] literally. The assert turns a failed load into a Lua error, which Run throws, so
        // a broken fixture stops the case before its own check.
        lua.Run($"assert(protoc:load([==[{PbFixtures.AllKinds}]==], 'all.proto'))");
        lua.Run($"assert(protoc:load([==[{PbFixtures.Legacy}]==], 'legacy.proto'))");
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Run prints nil as "nil", so an absent value and no value at all look different: pb.field
    /// gives nil in fourth place when a field has no default, while an unknown type or field
    /// returns nothing, which select('#', ...) shows as 0. A oneof member adds two values, so
    /// number ends in "choice 0". Doubled backslashes reach Lua as decimal escapes, so 1, 171 and
    /// 255 are the bytes 01 AB FF.
    /// </summary>
    [Theory]
    [InlineData("return pb.type('test.All')", ".test.All All message")]
    [InlineData("return pb.type('.test.All')", ".test.All All message")]
    [InlineData("return pb.type('test.Color')", ".test.Color Color enum")]
    [InlineData("return pb.type('.test.All.CountsEntry')", ".test.All.CountsEntry CountsEntry map")]
    [InlineData("return pb.type('legacy.Old.Kind')", ".legacy.Old.Kind Kind enum")]
    [InlineData("return select('#', pb.type('test.Missing'))", "0")]
    [InlineData("return pb.field('test.All', 'i64')", "i64 4 int64 nil optional")]
    [InlineData("return pb.field('test.All', 3)", "i32 3 int32 nil optional")]
    [InlineData("return pb.field('test.All', 'inner')", "inner 17 .test.Inner nil optional")]
    [InlineData("return pb.field('test.All', 'packed_ints')", "packed_ints 18 int32 nil packed")]
    [InlineData("return pb.field('test.All', 'unpacked_ints')", "unpacked_ints 19 int32 nil repeated")]
    [InlineData("return pb.field('test.All', 'number')", "number 25 int32 nil optional choice 0")]
    [InlineData("return pb.field('legacy.Old', 'a')", "a 1 int32 7 optional")]
    [InlineData("return pb.field('legacy.Old', 'loose')", "loose 7 int32 nil repeated")]
    [InlineData("return select('#', pb.field('test.All', 'nope'))", "0")]
    [InlineData("return pb.enum('test.Color', 'BLUE'), pb.enum('test.Color', 1)", "2 GREEN")]
    [InlineData("return select('#', pb.enum('test.Color', 'PINK')), select('#', pb.enum('test.Color', 9))", "0 0")]
    [InlineData("local n = 0 for name, num, ty in pb.fields('test.Inner') do n = n + 1 end return n", "2")]
    [InlineData("local t = {} for name, num, ty in pb.fields('test.Inner') do t[#t+1] = name .. num .. ty end return table.concat(t, ',')", "id1int32,tag2string")]
    [InlineData("local t = pb.defaults('legacy.Old') return t.a, t.s, t.k, t.ratio, t.flag, t.r", "7 hi TWO 0.5 false 0")]
    [InlineData("local t = pb.defaults('test.Inner') return t.id, t.tag == ''", "0 true")]
    [InlineData("return pb.tohex('\\1\\171\\255')", "01 AB FF")]
    [InlineData("return pb.fromhex('01 ab ff') == '\\1\\171\\255'", "true")]
    public void Queries(string code, string expected) => Assert.Equal(expected, lua.Run(code));

    [Fact]
    public void TypesIteratesEveryLoadedType()
    {
        // Joining with '|' inside an entry and a space between entries lets one string carry the
        // whole list, since type names hold neither character.
        string all = lua.Run("local t = {} for name, base, kind in pb.types() do t[#t+1] = name .. '|' .. base .. '|' .. kind end return table.concat(t, ' ')");
        string[] types = all.Split(' ');
        Assert.Contains(".test.All|All|message", types);
        Assert.Contains(".test.Color|Color|enum", types);
        Assert.Contains(".test.All.ByIdEntry|ByIdEntry|map", types);
        Assert.Contains(".legacy.Old.Kind|Kind|enum", types);
        // An iterator that visited a type twice would still satisfy the Contains checks, so the
        // count of distinct entries must equal the total.
        Assert.Equal(types.Length, types.Distinct().Count());
    }

    /// <summary>
    /// The byte counts follow from the wire format. Inner with id 0 and an empty tag is 2 + 2 bytes
    /// when defaults are written, a tag byte plus a zero value or length per field, and 0 bytes
    /// otherwise. Fields 25 and 26 need a two-byte tag (25 * 8 = 200, above 127), so a zero there
    /// takes 3 bytes, and it is written because oneof members and proto3 optional fields track
    /// presence. u64 = -1 has the same 64 bits as 18446744073709551615, since Lua integers are
    /// signed.
    /// </summary>
    [Theory]
    // proto3 fills zero values in; proto2 leaves absent fields absent unless asked.
    [InlineData("local t = pb.decode('test.Inner', '') return t.id, t.tag == '', t.missing", "0 true nil")]
    [InlineData("local t = pb.decode('legacy.Old', '') return t.a, t.s", "nil nil")]
    [InlineData("pb.option('use_default_values') local t = pb.decode('legacy.Old', '') return t.a, t.s, t.k", "7 hi TWO")]
    [InlineData("pb.option('no_default_values') local t = pb.decode('test.Inner', '') return t.id, t.tag", "nil nil")]
    [InlineData("pb.option('use_default_metatable') local t = pb.decode('legacy.Old', '') return rawget(t, 'a'), t.a", "nil 7")]
    [InlineData("pb.option('decode_default_array') local t = pb.decode('test.All', '') return type(t.names), #t.names, type(t.counts)", "table 0 table")]
    [InlineData("local t = pb.decode('test.All', '') return t.names, t.inner", "nil nil")]
    [InlineData("pb.option('decode_default_message') local t = pb.decode('test.All', '') return t.inner.id", "0")]
    [InlineData("pb.option('enum_as_value') local t = pb.decode('test.All', pb.encode('test.All', { c = 'BLUE' })) return t.c", "2")]
    [InlineData("local t = pb.decode('test.All', pb.encode('test.All', { c = 7 })) return t.c", "7")]
    [InlineData("pb.option('int64_as_string') local t = pb.decode('test.All', pb.encode('test.All', { i64 = -5000000000, u64 = -1, s64 = 12 })) return t.i64, t.u64, t.s64", "#-5000000000 #18446744073709551615 12")]
    [InlineData("pb.option('int64_as_hexstring') local t = pb.decode('test.All', pb.encode('test.All', { i64 = -5000000000, fx64 = 1 << 40 })) return t.i64, t.fx64", "#-0x12A05F200 #0x10000000000")]
    [InlineData("local t = pb.decode('test.All', pb.encode('test.All', { i64 = '#-5000000000', u64 = '#0xFFFFFFFFFFFFFFFF', s64 = '12' })) return t.i64, t.u64, t.s64", "-5000000000 -1 12")]
    [InlineData("pb.option('encode_default_values') return #pb.encode('test.Inner', { id = 0, tag = '' })", "4")]
    [InlineData("return #pb.encode('test.Inner', { id = 0, tag = '' })", "0")]
    [InlineData("return #pb.encode('test.All', { maybe = 0 }), #pb.encode('test.All', { number = 0 })", "3 3")]
    [InlineData("return #pb.encode('legacy.Old', { a = 0, r = 0 })", "4")]
    public void Options(string code, string expected) => Assert.Equal(expected, lua.Run(code));

    /// <summary>
    /// The binary inputs are hand-made: a tag is field * 8 + wire type. Byte 8 opens field 1 as a
    /// varint and then the input ends, so the fault is at offset 2; 18 5 a b promises five bytes
    /// but holds two; 10 gives field 1 the bytes wire type; 31 is field 3 with wire type 7; 27
    /// opens group 3 without closing it. Schema faults are reported as file:line:column, so
    /// bad.proto:1:44 points at the closing brace found where ';' was due.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('test.Nope', {})", "bad argument #1 to 'encode' (type 'test.Nope' does not exists)")]
    [InlineData("pb.decode('test.Nope', '')", "bad argument #1 to 'decode' (type 'test.Nope' does not exists)")]
    [InlineData("pb.encode('test.All', 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("pb.encode('test.Color', {})", "type '.test.Color' is not a message")]
    [InlineData("pb.decode('test.All', {})", "bad argument #2 to 'decode' (string expected, got table)")]
    [InlineData("pb.encode('test.All', { i32 = 'abc' })", "integer format error: 'abc' for field 'i32'")]
    [InlineData("pb.encode('test.All', { i32 = 1.5 })", "number has no integer representation for field 'i32'")]
    [InlineData("pb.encode('test.All', { d = {} })", "type mismatch for field 'd', number expected for type double, got table")]
    [InlineData("pb.encode('test.All', { s = true })", "type mismatch for field 's', string expected for type string, got boolean")]
    [InlineData("pb.encode('test.All', { b = 'yes' })", "type mismatch for field 'b', boolean expected for type bool, got string")]
    [InlineData("pb.encode('test.All', { inner = 1 })", "type mismatch for field 'inner', table expected for type .test.Inner, got number")]
    [InlineData("pb.encode('test.All', { names = 'x' })", "type mismatch for field 'names', table expected for type string, got string")]
    [InlineData("pb.encode('test.All', { c = 'PINK' })", "can not encode unknown enum 'PINK' at field 'c'")]
    [InlineData("pb.encode('test.All', { counts = { one = 'x' } })", "integer format error: 'x' for field 'value'")]
    [InlineData("pb.option('nope')", "bad argument #1 to 'option' (invalid option 'nope')")]
    [InlineData("pb.fields('test.Nope')", "type 'test.Nope' does not exists")]
    [InlineData("pb.decode('test.Inner', '\\8')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('test.Inner', '\\18\\5ab')", "invalid bytes length: 5 (at offset 2)")]
    [InlineData("pb.decode('test.Inner', '\\10\\1a')", "type mismatch for field 'id' at offset 1, varint expected for type int32, got bytes")]
    [InlineData("pb.decode('test.All', '\\21\\0\\0')", "invalid fixed32 value at offset 2")]
    [InlineData("pb.decode('test.Inner', '\\0')", "invalid tag 0 at offset 1")]
    [InlineData("pb.decode('test.Inner', '\\31')", "invalid wiretype 7 at offset 1")]
    [InlineData("pb.decode('test.Inner', '\\27\\8\\1')", "unfinished group 3 at offset 4")]
    [InlineData("pb.decode('test.Inner', '\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1')", "invalid varint value at offset 1")]
    [InlineData("local t = {} t.child = t pb.encode('legacy.Old', t)", "message nesting too deep")]
    [InlineData("protoc:load('syntax = \"proto3\"; message A { int32 x = 1 }', 'bad.proto')", "bad.proto:1:44: expected Symbol ';'")]
    [InlineData("protoc:load('syntax = \"proto3\"; message A { Missing x = 1; }', 'bad2.proto')", "bad2.proto:1:32: type not found: 'Missing'")]
    [InlineData("protoc:load('message A { int32 x = 1; }', 'bad4.proto')", "bad4.proto:1:13: expected 'repeated' / 'required' / 'optional'")]
    [InlineData("protoc:load('import \"nowhere.proto\"; message A {}', 'bad3.proto')", "nowhere.proto")]
    public void Errors(string code, string expected)
    {
        // Fail itself asserts that a LuaScriptError is thrown, so a chunk that runs without an
        // error already fails here.
        string message = lua.Fail(code);
        Assert.Contains(expected, message);
        // The position of the failing script line comes first, as luaL_error writes it.
        Assert.StartsWith("[string \"test\"]:1:", message);
        // The state is still usable after the error.
        Assert.Equal("1", lua.Run("return pb.decode('test.Inner', pb.encode('test.Inner', { id = 1 })).id"));
    }

    [Fact]
    public void LoadReportsSuccessAndTheOffsetOfAFault()
    {
        // set stays a Lua global so that the later chunks can load the same descriptor bytes
        // again, whole or cut.
        lua.Run("set = protoc:compile('syntax = \"proto3\"; package z; message Z { int32 v = 1; }', 'z.proto')");
        // Clearing first means that a z.Z found afterwards came from pb.load. Positions count from
        // 1, so after a full read pos is one past the last byte, #set + 1.
        Assert.Equal("true", lua.Run("pb.clear() local ok, pos = pb.load(set) return ok and pos == #set + 1"));
        // The inner parentheses keep just the first of the three results of pb.type.
        Assert.Equal(".z.Z", lua.Run("return (pb.type('z.Z'))"));
        // Truncated schema: nothing of it is loaded and the position points into it.
        Assert.Equal("false true", lua.Run("pb.clear() local ok, pos = pb.load(set:sub(1, 20)) return ok, pos > 1 and pos <= 21"));
        // The chunk above cleared z.Z before it tried the cut set, so 0 here means that the failed
        // load added nothing.
        Assert.Equal("0", lua.Run("return select('#', pb.type('z.Z'))"));
    }

    [Fact]
    public void ClearRemovesOneTypeOrAll()
    {
        lua.Run("pb.clear('test.Inner')");
        Assert.Equal("0 .test.All", lua.Run("return select('#', pb.type('test.Inner')), (pb.type('test.All'))"));
        // test.All is still loaded and its inner field still names test.Inner, so the missing type
        // shows up when a value for that field is encoded, as an error and not as a silent skip.
        Assert.Contains("does not exists", lua.Fail("pb.encode('test.All', { inner = { id = 1 } })"));
        lua.Run("pb.clear()");
        Assert.Equal("0", lua.Run("local n = 0 for _ in pb.types() do n = n + 1 end return n"));
        // Reloading after a full clear works, including for protoc imports.
        lua.Run("assert(protoc:load('syntax = \"proto3\"; message Again { int32 v = 1; }'))");
        Assert.Equal("5", lua.Run("return pb.decode('Again', pb.encode('Again', { v = 5 })).v"));
    }

    [Fact]
    public void StatesSwapWholeSetsOfTypes()
    {
        // pb.state installs the given state and returns the one it replaces; with nil it installs
        // an empty one. So first now holds the fixture types, and the current state has no
        // test.All.
        Assert.Equal("pb.State true", lua.Run("""
            first = pb.state(nil)
            return tostring(first):match('^pb.State'), select('#', pb.type('test.All')) == 0
            """));
        lua.Run("assert(protoc:load('syntax = \"proto3\"; message OnlySecond { int32 v = 1; }'))");
        // Passing first back restores test.All, and OnlySecond leaves with the state now held by
        // second. The round trip with id 4 shows that the restored types work for coding and not
        // just for lookup.
        Assert.Equal("0 .test.All 4", lua.Run("""
            second = pb.state(first)
            return select('#', pb.type('OnlySecond')), (pb.type('test.All')), pb.decode('test.Inner', pb.encode('test.Inner', { id = 4 })).id
            """));
        // The swap is a plain statement here, so the state it returns is dropped, and the lookups
        // after it see the types of second.
        Assert.Equal(".OnlySecond 0", lua.Run("pb.state(second) return (pb.type('OnlySecond')), select('#', pb.type('test.All'))"));
        Assert.Contains("bad argument #1 to 'state' (pb.State expected, got table)", lua.Fail("pb.state({})"));
        // Handles that are dropped are collected without trouble, including at close.
        lua.Run("for i = 1, 100 do pb.state() end collectgarbage() collectgarbage()");
    }

    [Fact]
    public void DefaultsCanBeReplacedAndHooksRunAfterDecode()
    {
        // The decoded table has no a of its own, so the read goes through the metatable. Getting
        // 99 instead of the schema's 7 shows that the table passed to pb.defaults took over.
        Assert.Equal("99", lua.Run("pb.defaults('legacy.Old', { a = 99 }) pb.option('use_default_metatable') return pb.decode('legacy.Old', '').a"));
        // Both the option and the hook outlive this chunk, which the next two checks rely on.
        lua.Run("pb.option('enable_hooks') pb.hook('test.Inner', function(t) t.seen = true end)");
        // The hook belongs to test.Inner but the decode is of test.All, so seen proves that hooks
        // run for nested messages too.
        Assert.Equal("true", lua.Run("return pb.decode('test.All', pb.encode('test.All', { inner = { id = 1 } })).inner.seen"));
        // Setting a hook again for the same type must take effect, and an error raised inside it
        // must come out of pb.decode to the script.
        Assert.Contains("boom", lua.Fail("pb.hook('test.Inner', function() error('boom') end) pb.decode('test.Inner', '')"));
    }
}
