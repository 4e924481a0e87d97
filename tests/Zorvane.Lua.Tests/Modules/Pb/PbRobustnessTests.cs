/*
 * Feeds broken input to the pb decoder, the descriptor loader and the protoc compiler, and checks
 * nesting limits and per-state storage. The three mutation tests share a pattern: a Lua function
 * try wraps the call under test and exposes a bad outcome, C# puts new bytes in a Lua global for
 * each round, and Run or an assert turns a bad outcome into a failed test. The loops run for a set
 * time with fixed random seeds, and afterwards a normal call shows that the state still works.
 */
using System.Diagnostics;
using Zorvane.Lua.Modules.Pb;

namespace Zorvane.Lua.Tests.Modules.Pb;

public sealed class PbRobustnessTests
{
    /// <summary>
    /// Random and mutated bytes must give a table or a Lua error, never a crash or a hang, and
    /// whatever decodes must encode again (the decoder only builds shapes the encoder accepts).
    /// </summary>
    [Fact]
    public void DecoderSurvivesRandomAndMutatedInput()
    {
        using var lua = new PbLuaState();
        lua.Run($"assert(protoc:load([==[{PbFixtures.AllKinds}]==], 'all.proto'))");
        lua.Run($"assert(protoc:load([==[{PbFixtures.Legacy}]==], 'legacy.proto'))");
        // try decodes the data as three types and returns how many accepted it, 0 to 3. A rejected
        // input must carry a string error, and an accepted one must encode again; a breach raises
        // an error that Run throws. The $$ literal leaves Lua's single braces alone and fills in
        // the doubled ones.
        lua.Run($$"""
            seeds = {
              pb.encode('test.All', {{PbFixtures.AllValue}}),
              pb.encode('legacy.Old', { a = 1, s = 'x', r = 2, xs = { 1, 2, 3 }, k = 'ONE', loose = { 9 }, child = { r = 1, child = { r = 2 } } }),
              pb.encode('test.Inner', { id = 300, tag = 'tag' }),
            }
            types = { 'test.All', 'legacy.Old', 'test.Inner' }
            function try(data)
              local decoded = 0
              for _, t in ipairs(types) do
                local ok, v = pcall(pb.decode, t, data)
                if ok then
                  decoded = decoded + 1
                  local ok2, err = pcall(pb.encode, t, v)
                  if not ok2 then error('re-encode of ' .. t .. ' failed: ' .. err) end
                elseif type(v) ~= 'string' then
                  error('non-string error')
                end
              end
              return decoded
            end
            """);
        var rng = new Random(12345);
        // GetBytes reads a global by name, so the entries of the Lua table, counted from 1, pass
        // through seed one at a time.
        var seeds = Enumerable.Range(1, 3).Select(i =>
        {
            lua.Run($"seed = seeds[{i}]");
            return lua.GetBytes("seed");
        }).ToArray();
        var clock = Stopwatch.StartNew();
        int cases = 0, decodedSome = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(2))
        {
            // One case in five is pure noise; the others start from a valid message and so can
            // reach deeper into the decoder.
            byte[] data = cases % 5 == 0 ? RandomBytes(rng) : Mutate(rng, seeds[rng.Next(seeds.Length)]);
            lua.SetBytes("data", data);
            if (lua.Run("return try(data)") != "0")
                decodedSome++;
            cases++;
        }
        Assert.True(cases > 1000, $"only {cases} cases ran");
        // Mutations keep many inputs valid, so the decoding path is exercised, not just the errors.
        Assert.True(decodedSome > cases / 10, $"{decodedSome} of {cases} decoded");
        // seeds[3] was encoded with id 300, and 300 // 100 is 3, so the state still decodes
        // correctly after the run.
        Assert.Equal("3", lua.Run("return pb.decode('test.Inner', seeds[3]).id // 100"));
    }

    /// <summary>Mutated descriptor sets: pb.load answers true or false with a position, and what it loads is usable.</summary>
    [Fact]
    public void LoaderSurvivesMutatedDescriptorSets()
    {
        using var lua = new PbLuaState();
        lua.Run($"seed = protoc:compile([==[{PbFixtures.AllKinds}]==], 'all.proto')");
        // try clears the types first, so what it walks came from data. Decode, encode and defaults
        // may raise errors on odd schemas and run under pcall; pb.fields does not, so an error
        // there fails the test. seed, the intact descriptor set, doubles as input for the decode.
        lua.Run("""
            function try(data)
              pb.clear()
              local ok, pos = pb.load(data)
              assert(type(ok) == 'boolean' and math.type(pos) == 'integer', 'load result')
              for name, _, kind in pb.types() do
                if kind ~= 'enum' then
                  local okd, t = pcall(pb.decode, name, seed)
                  if okd then pcall(pb.encode, name, t) end
                  pcall(pb.defaults, name)
                  for f in pb.fields(name) do end
                end
              end
              return ok
            end
            """);
        byte[] seed = lua.GetBytes("seed");
        var rng = new Random(777);
        int loaded = 0;
        var clock = Stopwatch.StartNew();
        int cases = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(1.5))
        {
            lua.SetBytes("data", Mutate(rng, seed));
            if (lua.Run("return try(data)") == "true")
                loaded++;
            cases++;
        }
        // Both outcomes must occur, or the loop would have tested just the accepting or just the
        // rejecting side of the loader.
        Assert.True(loaded > 0 && loaded < cases, $"{loaded} of {cases} loaded");
        lua.Run($"pb.clear() assert(protoc:load([==[{PbFixtures.AllKinds}]==], 'all.proto'))");
        Assert.Equal("7", lua.Run("return pb.decode('test.Inner', pb.encode('test.Inner', { id = 7 })).id"));
    }

    /// <summary>Mutated .proto text gives true or a Lua error, and the compiler stays usable.</summary>
    [Fact]
    public void CompilerSurvivesMutatedText()
    {
        using var lua = new PbLuaState();
        // The result is true if the load succeeded or failed with a string; an error of another
        // type gives false. i gives each case its own file name, so one case doesn't reload the
        // file of another.
        lua.Run("function try(text, i) local ok, err = pcall(protoc.load, protoc, text, 'm' .. i .. '.proto') return ok or type(err) == 'string' end");
        // Dropping the second syntax line leaves one such statement, at the top of the joined
        // text. Success and a string error both count, so the seed doesn't have to compile.
        byte[] seed = System.Text.Encoding.UTF8.GetBytes(PbFixtures.AllKinds + PbFixtures.Legacy.Replace("syntax = \"proto2\";", ""));
        var rng = new Random(99);
        var clock = Stopwatch.StartNew();
        int cases = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(1.5))
        {
            lua.SetBytes("text", Mutate(rng, seed));
            Assert.Equal("true", lua.Run($"return try(text, {cases})"));
            cases++;
        }
        Assert.True(cases > 20, $"only {cases} cases ran");
        lua.Run("assert(protoc:load('syntax = \"proto3\"; package after; message Ok { int32 v = 1; }', 'after.proto'))");
        Assert.Equal("3", lua.Run("return pb.decode('after.Ok', pb.encode('after.Ok', { v = 3 })).v"));
    }

    /// <summary>
    /// Gives 0 to 63 bytes. An empty array is a valid input too: it decodes as a message with no
    /// fields.
    /// </summary>
    private static byte[] RandomBytes(Random rng)
    {
        byte[] b = new byte[rng.Next(0, 64)];
        rng.NextBytes(b);
        return b;
    }

    /// <summary>
    /// Works on a copy, so the seed stays intact for later rounds, and applies one to three edits.
    /// The loop also stops once a cut has emptied the list, as there would be no index left to
    /// edit.
    /// </summary>
    private static byte[] Mutate(Random rng, byte[] seed)
    {
        var b = seed.ToList();
        int edits = rng.Next(1, 4);
        for (int i = 0; i < edits && b.Count > 0; i++)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(5))
            {
                case 0: b[at] = (byte)rng.Next(256); break;
                // One flipped bit can change a tag's wire type: 8 with bit 1 flipped is 10, which
                // turns field 1 from a varint into a length-delimited value.
                case 1: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 2: b.RemoveRange(at, b.Count - at); break;
                case 3: b.Insert(at, (byte)rng.Next(256)); break;
                // Repeats one to seven bytes in place, capped at the end of the list: with 10
                // bytes and at = 8, at most 2 are copied.
                default: b.InsertRange(at, b.GetRange(at, Math.Min(b.Count - at, rng.Next(1, 8)))); break;
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void DeepNestingIsAnErrorNotAStackOverflow()
    {
        using var lua = new PbLuaState();
        lua.Run($"assert(protoc:load([==[{PbFixtures.Legacy}]==], 'legacy.proto'))");
        // 200 levels of "child" (field 9, length-delimited), built inside out.
        lua.Run("""
            local data = ''
            for i = 1, 200 do data = '\74' .. string.char(#data < 128 and #data or 0) .. data end
            deep = data
            """);
        // c moves down one child per step, so t ends up 150 levels deep. The encoder has to stop
        // with a Lua error, because a native stack overflow would end the whole test process.
        Assert.Contains("nesting too deep", lua.Fail("""
            local s = '' for i = 1, 150 do s = '\74' .. pb.encode('legacy.Old', {}) end
            local t = {} local c = t for i = 1, 150 do c.child = {} c = c.child end
            pb.encode('legacy.Old', t)
            """));
        // Byte 83 is field 10 as a start group (10 * 8 + 3) and 84 is its end. Old has no field
        // 10, so here it is the skipping of unknown fields that must respect the limit.
        Assert.Contains("nesting too deep", lua.Fail("""
            local b = ''
            for i = 1, 150 do b = '\74' .. string.char(#b) .. b if #b > 120 then break end end
            -- nest by groups, which need no lengths: 150 unknown start groups
            pb.decode('legacy.Old', string.rep('\83', 150) .. string.rep('\84', 150))
            """));
    }

    [Fact]
    public void DatabaseIsPerStateAndReleasedWithIt()
    {
        int before = PbStateCount();
        using (var a = new PbLuaState())
        using (var b = new PbLuaState())
        {
            a.Run("assert(protoc:load('syntax = \"proto3\"; message OnlyA { int32 v = 1; }'))");
            Assert.Equal(".OnlyA", a.Run("return (pb.type('OnlyA'))"));
            Assert.Equal("0", b.Run("return select('#', pb.type('OnlyA'))"));
            // Both states are open, which adds two to the count taken before; leaving the block
            // disposes them, and the count must fall back.
            Assert.Equal(before + 2, PbStateCount());
        }
        Assert.Equal(before, PbStateCount());
    }

    /// <summary>
    /// Reads a static property by reflection, so it depends on the type name and on Count as
    /// strings: renaming either breaks at run time and not at compile time. A value that isn't an
    /// int gives -1.
    /// </summary>
    private static int PbStateCount() => typeof(PbModule).Assembly.GetType("Zorvane.Lua.Modules.Pb.PbState")!
        .GetProperty("Count")!.GetValue(null) is int n ? n : -1;
}
