/*
 * Encodes and decodes messages that cover the fixture's field kinds, inside pb alone and against
 * the external protoc program. The constructor loads all.proto into a Lua state and writes the
 * same text to a temporary directory, where protoc finds it. Bytes cross between Lua and C#
 * through globals with GetBytes and SetBytes, and decoded tables are left in the global got for
 * CheckAll to compare. Where ProtocTool.Available is false, the tests that need protoc return
 * early and pass without that comparison.
 */
using System.Text;

namespace Zorvane.Lua.Tests.Modules.Pb;

/// <summary>Messages with every field kind through "protoc" + "pb", checked against protoc itself.</summary>
public sealed class PbRoundTripTests : IDisposable
{
    /// <summary>
    /// Matches PbFixtures.AllValue in protobuf text format, so a change to one needs the same
    /// change in the other. u64 is -1 read as unsigned, fx64 is 1 &lt;&lt; 40, the é in s appears
    /// as its UTF-8 bytes in octal, and the colour given as number 2 reads BLUE. The first inners
    /// entry has no tag line, because an unset proto3 string isn't printed.
    /// </summary>
    private const string AllText = """
        d: 1.5
        f: 0.25
        i32: -5
        i64: -9007199254740993
        u32: 4000000000
        u64: 18446744073709551615
        s32: -100
        s64: -5000000000
        fx32: 4294967295
        fx64: 1099511627776
        sf32: -7
        sf64: -9223372036854775808
        b: true
        s: "h\303\251llo"
        by: "\000\001\377"
        c: BLUE
        inner {
          id: 3
          tag: "x"
        }
        packed_ints: 1
        packed_ints: -2
        packed_ints: 300
        unpacked_ints: 4
        unpacked_ints: 5
        names: "a"
        names: ""
        names: "c"
        inners {
          id: 1
        }
        inners {
          id: 2
          tag: "two"
        }
        counts {
          key: "one"
          value: 1
        }
        counts {
          key: "two"
          value: 2
        }
        by_id {
          key: 10
          value {
            id: 10
          }
        }
        number: 42
        maybe: 0
        colors: GREEN
        colors: RED
        colors: BLUE
        packed_s64: -1
        packed_s64: 1
        packed_d: 0.5
        packed_d: -2
        """;

    // What decoding gives back for AllValue: enums by name, everything else as written.
    private const string CheckAll = """
        local function same(a, b, path)
          if type(a) ~= type(b) then error(path .. ': ' .. tostring(a) .. ' vs ' .. tostring(b)) end
          if type(a) ~= 'table' then
            if a ~= b or math.type(a) ~= math.type(b) then error(path .. ': ' .. tostring(a) .. ' vs ' .. tostring(b)) end
            return
          end
          for k, v in pairs(a) do same(v, b[k], path .. '.' .. tostring(k)) end
          for k, v in pairs(b) do if a[k] == nil then error(path .. '.' .. tostring(k) .. ' missing') end end
        end
        local want = {
          d = 1.5, f = 0.25, i32 = -5, i64 = -9007199254740993, u32 = 4000000000,
          u64 = -1, s32 = -100, s64 = -5000000000, fx32 = 4294967295, fx64 = 1 << 40,
          sf32 = -7, sf64 = math.mininteger, b = true, s = "héllo", by = "\0\1\255",
          c = "BLUE", inner = { id = 3, tag = "x" },
          packed_ints = { 1, -2, 300 }, unpacked_ints = { 4, 5 }, names = { "a", "", "c" },
          inners = { { id = 1, tag = "" }, { id = 2, tag = "two" } },
          counts = { one = 1, two = 2 }, by_id = { [10] = { id = 10, tag = "" } },
          number = 42, maybe = 0, colors = { "GREEN", "RED", "BLUE" },
          packed_s64 = { -1, 1 }, packed_d = { 0.5, -2.0 },
        }
        same(got, want, 'All')
        return true
        """;

    private readonly PbLuaState lua = new();
    private readonly string dir = Directory.CreateTempSubdirectory("pbrt").FullName;

    public PbRoundTripTests()
    {
        // protoc and pb must see the same schema, so both get PbFixtures.AllKinds under the name
        // all.proto.
        File.WriteAllText(Path.Combine(dir, "all.proto"), PbFixtures.AllKinds);
        lua.Run($"assert(protoc:load([==[{PbFixtures.AllKinds}]==], 'all.proto'))");
    }

    public void Dispose()
    {
        lua.Dispose();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void EveryKindSurvivesEncodeAndDecode()
    {
        // CheckAll is appended to the chunk that sets got, so a mismatch surfaces as a Lua error
        // with the path of the field, such as All.inner.id. It compares both ways, so extra and
        // missing keys fail too.
        Assert.Equal("true", lua.Run($"got = pb.decode('test.All', pb.encode('test.All', {PbFixtures.AllValue})) {CheckAll}"));
        // The field order of the table must not matter, so the fixed order gives the same values.
        Assert.Equal("true", lua.Run($"pb.option('encode_order') got = pb.decode('test.All', pb.encode('test.All', {PbFixtures.AllValue})) {CheckAll}"));
    }

    [Fact]
    public void ProtocReadsWhatPbWrites()
    {
        if (!ProtocTool.Available)
            return;
        lua.Run($"bytes = pb.encode('test.All', {PbFixtures.AllValue})");
        byte[] text = ProtocTool.Run(dir, lua.GetBytes("bytes"), "--decode=test.All", "all.proto");
        // Map entries follow the Lua table's order, so compare the lines as a multiset.
        string[] got = Encoding.UTF8.GetString(text).Trim().Split('\n').Order(StringComparer.Ordinal).ToArray();
        // The literal takes the line endings of the source file, so carriage returns are removed
        // before the split.
        string[] want = AllText.Replace("\r", "").Split('\n').Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(want, got);
    }

    [Fact]
    public void PbReadsWhatProtocWrites()
    {
        if (!ProtocTool.Available)
            return;
        // The text form goes in and the binary message comes out. protoc picks the layout here, so
        // the decoder is checked without relying on pb.encode.
        byte[] bytes = ProtocTool.Run(dir, Encoding.UTF8.GetBytes(AllText), "--encode=test.All", "all.proto");
        lua.SetBytes("bytes", bytes);
        Assert.Equal("true", lua.Run($"got = pb.decode('test.All', bytes) {CheckAll}"));
    }

    [Fact]
    public void DescriptorSetsWrittenByProtocLoad()
    {
        if (!ProtocTool.Available)
            return;
        // The output name is relative, and all.pb is read back from dir afterwards.
        ProtocTool.Run(dir, [], "--include_imports", "-o", "all.pb", "all.proto");
        lua.SetBytes("set", File.ReadAllBytes(Path.Combine(dir, "all.pb")));
        // Without the clear, the types loaded in the constructor could hide a set that failed to
        // bring its own.
        lua.Run("pb.clear() assert(pb.load(set))");
        Assert.Equal("true", lua.Run($"got = pb.decode('test.All', pb.encode('test.All', {PbFixtures.AllValue})) {CheckAll}"));
        // The schema sets no packed option on this field; proto3 packs repeated numeric fields by
        // default, so the loader has to apply that rule itself.
        Assert.Equal("packed_ints 18 int32 nil packed", lua.Run("return pb.field('test.All', 'packed_ints')"));
    }

    [Fact]
    public void GroupsAndExtensionsMatchProtoc()
    {
        lua.Run($"assert(protoc:load([==[{PbFixtures.Groups}]==], 'groups.proto'))");
        // The groups are set through the lower-case field names grp and many, while the schema and
        // protoc's text use Grp and Many.
        lua.Run("bytes = pb.encode('legacy2.Holder', { r = 1, grp = { v = 2, w = { 'a', 'b' } }, many = { { m = 1 }, { m = 2 } }, ext = 9, exts = { -1, 2 } })");
        Assert.Equal("1 2 b 2 9 -1 2", lua.Run("local t = pb.decode('legacy2.Holder', bytes) return t.r, t.grp.v, t.grp.w[2], t.many[2].m, t.ext, t.exts[1], t.exts[2]"));
        // The expected order follows the field numbers 1, 2, 5, 100 and 101, with the extensions
        // listed among the fields of the message they extend.
        Assert.Equal("r grp many ext exts", lua.Run("local t = {} for name in pb.fields('legacy2.Holder') do t[#t+1] = name end return table.concat(t, ' ')"));
        if (!ProtocTool.Available)
            return;
        File.WriteAllText(Path.Combine(dir, "groups.proto"), PbFixtures.Groups);
        string text = Encoding.UTF8.GetString(ProtocTool.Run(dir, lua.GetBytes("bytes"), "--decode=legacy2.Holder", "groups.proto"));
        string[] want = ["r: 1", "Grp {", "  v: 2", "  w: \"a\"", "  w: \"b\"", "}", "Many {", "  m: 1", "}", "Many {", "  m: 2", "}", "[legacy2.ext]: 9", "[legacy2.exts]: -1", "[legacy2.exts]: 2"];
        // Sorting discards the order of the lines, but repeated ones such as the closing brace
        // must still occur equally often on both sides.
        Assert.Equal(want.Order(StringComparer.Ordinal), text.Trim().Split('\n').Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Tags here take two bytes: 18 * 8 + 0 = 144 is written as 144 1, and 19 * 8 + 2 = 154 as 154
    /// 1, followed by a length. In the third row a packed run holding 3 is followed by a single 4,
    /// and both must land in one list. In the last row 200 6 is 6 * 128 + 72 = 840, field 105 as a
    /// varint, and 201 to 205 start its other wire types; the 7 read after them shows that the
    /// skips ended on the right byte.
    /// </summary>
    [Theory]
    // packed_ints (18) sent unpacked, and unpacked_ints (19) sent packed: both forms are read.
    [InlineData("'\\144\\1\\1\\144\\1\\2'", "packed_ints", "1,2")]
    [InlineData("'\\154\\1\\2\\3\\4'", "unpacked_ints", "3,4")]
    [InlineData("'\\154\\1\\1\\3\\152\\1\\4'", "unpacked_ints", "3,4")]
    // Unknown fields of every wire type are skipped, including a group with nested content.
    [InlineData("'\\200\\6\\1\\201\\6\\0\\0\\0\\0\\0\\0\\0\\0\\202\\6\\1x\\205\\6\\0\\0\\0\\0\\203\\6\\8\\1\\204\\6\\144\\1\\7'", "packed_ints", "7")]
    public void RepeatedFormsAndUnknownFields(string bytes, string field, string expected) =>
        Assert.Equal(expected, lua.Run($"return table.concat(pb.decode('test.All', {bytes}).{field}, ',')"));

    [Fact]
    public void TextsLoadedLaterSeeEarlierFilesWithoutImports()
    {
        // The definition loader strips import lines; types of files loaded before still resolve.
        lua.Run("""
            assert(protoc:load('syntax = "proto3"; package common; message Pos { int32 x = 1; int32 y = 2; }', 'common/pos.proto'))
            assert(protoc:load('syntax = "proto3"; package game; message Move { common.Pos to = 1; test.Color c = 2; }', 'game/move.proto'))
            assert(protoc:load('syntax = "proto3"; package common; message Area { Pos a = 1; }', 'common/area.proto'))
            """);
        // test.Color comes from the all.proto loaded in the constructor, and Area names Pos
        // without its package, which resolves because both are in common.
        Assert.Equal("3 4 GREEN 9", lua.Run("""
            local m = pb.decode('game.Move', pb.encode('game.Move', { to = { x = 3, y = 4 }, c = 'GREEN' }))
            local a = pb.decode('common.Area', pb.encode('common.Area', { a = { x = 9 } }))
            return m.to.x, m.to.y, m.c, a.a.x
            """));
        // An import naming a file already loaded is satisfied by it; loading a file again replaces it.
        lua.Run("""
            assert(protoc:load('syntax = "proto3"; import "common/pos.proto"; message UsesImport { common.Pos p = 1; }', 'imp.proto'))
            assert(protoc:load('syntax = "proto3"; package common; message Pos { int32 x = 1; int32 y = 2; int32 z = 3; }', 'common/pos.proto'))
            """);
        // UsesImport was loaded while Pos had just x and y, so getting 5 back from z shows that
        // its field p follows the replaced type.
        Assert.Equal("5", lua.Run("return pb.decode('UsesImport', pb.encode('UsesImport', { p = { z = 5 } })).p.z"));
        // The same unnamed text loaded twice (a script run again) replaces its own types.
        Assert.Equal("2", lua.Run("""
            local text = 'syntax = "proto3"; message Twice { int32 v = 1; }'
            assert(protoc:load(text)) assert(protoc:load(text))
            return pb.decode('Twice', pb.encode('Twice', { v = 2 })).v
            """));
    }

    [Fact]
    public void CompilerObjectsRecordWhatTheyLoaded()
    {
        // A compiler made by protoc.new has a loaded table keyed by file name, with the parsed
        // descriptor as the value.
        Assert.Equal("true table P", lua.Run("""
            local p = protoc.new()
            local ok = p:load('syntax = "proto3"; message P { string n = 1; }', 'p.proto')
            return ok, type(p.loaded['p.proto']), p.loaded['p.proto'].message_type[1].name
            """));
        // parse gives the descriptor as a Lua table whose lists count from 1, so
        // message_type[1].field[1] is the first field of Q.
        Assert.Equal("Q n 1", lua.Run("""
            local t = protoc:parse('syntax = "proto3"; message Q { string n = 1; }', 'q.proto')
            return t.message_type[1].name, t.message_type[1].field[1].name, t.message_type[1].field[1].number
            """));
        // compile gives a descriptor set that pb.load accepts.
        Assert.Equal("true 7", lua.Run("""
            local set = protoc:compile('syntax = "proto3"; message R { int32 v = 1; }', 'r.proto')
            local ok = pb.load(set)
            return ok, pb.decode('R', pb.encode('R', { v = 7 })).v
            """));
    }
}
