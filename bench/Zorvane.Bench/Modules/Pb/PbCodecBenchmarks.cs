using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Zorvane.Bench.Modules.Pb.Generated;
using Zorvane.Lua.Modules.Pb;
using Zorvane.Lua.Native;

namespace Zorvane.Bench.Modules.Pb;

/// <summary>
/// Encoding and decoding of 100,000 small messages (five fields: one nested, one repeated)
/// through the "pb" module from Lua, beside protoc-generated C# (Google.Protobuf) on the same
/// messages. Each figure is per message. Small.Generated.cs comes from
/// `protoc --csharp_out=. small.proto` in this folder. Each category has its own baseline:
/// encode and decode against Google.Protobuf's, and decoding into tables against Lua building the
/// same tables itself (what the codec adds to the work a script would do anyway).
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public class PbCodecBenchmarks
{
    private const int Count = 100_000;

    private KeraLua.Lua lua = null!;

    private Small[] messages = null!;
    private byte[][] encoded = null!;

    [GlobalSetup]
    public unsafe void Setup()
    {
        lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        lua.OpenLibs();
        LuaNative.luaL_requiref(lua.Handle, "pb", &PbModule.Open, 1);
        lua.Pop(1);
        lua.GetGlobal("package");
        lua.GetField(-1, "preload");
        LuaNative.lua_pushcclosure(lua.Handle, &ProtocModule.Open, 0);
        lua.SetField(-2, "protoc");
        lua.Pop(2);
        Run($$"""
            local protoc = require "protoc"
            assert(protoc:load([==[{{File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "small.proto"))}}]==], "small.proto"))
            local encode, decode = pb.encode, pb.decode
            N = {{Count}}
            msgs, bytes = {}, {}
            for i = 1, N do
              msgs[i] = { id = i, name = "player" .. (i % 100), gold = i * 1000003, pos = { x = i % 640, y = -(i % 480) }, items = { i % 7, i % 11, 300 + i % 13 } }
              bytes[i] = encode("bench.Small", msgs[i])
            end
            -- Results are dropped at once, as the C# side drops its messages and arrays.
            local last
            function encode_all()
              for i = 1, N do last = encode("bench.Small", msgs[i]) end
            end
            function decode_all()
              for i = 1, N do last = decode("bench.Small", bytes[i]) end
            end
            -- The floor under decoding: the same three tables per message built by Lua itself.
            function build_all()
              for i = 1, N do
                local m = msgs[i]
                last = { id = m.id, name = m.name, gold = m.gold, pos = { x = m.pos.x, y = m.pos.y }, items = { m.items[1], m.items[2], m.items[3] } }
              end
            end
            """);
        messages = new Small[Count];
        encoded = new byte[Count][];
        for (int k = 0; k < Count; k++)
        {
            int i = k + 1;
            var m = new Small { Id = i, Name = "player" + (i % 100), Gold = i * 1000003L, Pos = new Pos { X = i % 640, Y = -(i % 480) } };
            m.Items.Add(new[] { i % 7, i % 11, 300 + i % 13 });
            messages[k] = m;
            encoded[k] = m.ToByteArray();
        }
        // Both sides must produce the same message, or the comparison means nothing (the field
        // order of the bytes follows the Lua table, so compare what they decode to).
        lua.GetGlobal("bytes");
        lua.RawGetInteger(-1, 42);
        byte[] fromLua = lua.ToBuffer(-1)!;
        lua.Pop(2);
        if (!Small.Parser.ParseFrom(fromLua).Equals(messages[41]))
            throw new InvalidOperationException("pb and Google.Protobuf encode differently");
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    private void Run(string code)
    {
        if (lua.DoString(code))
            throw new InvalidOperationException(lua.ToString(-1));
    }

    private void Call(string function)
    {
        lua.GetGlobal(function);
        if (lua.PCall(0, 0, 0) != KeraLua.LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1));
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Encode")]
    public void LuaPbEncode() => Call("encode_all");

    [Benchmark(OperationsPerInvoke = Count, Baseline = true), BenchmarkCategory("Encode")]
    public int GoogleProtobufEncode()
    {
        int total = 0;
        foreach (Small m in messages)
            total += m.ToByteArray().Length;
        return total;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Decode")]
    public void LuaPbDecode() => Call("decode_all");

    [Benchmark(OperationsPerInvoke = Count, Baseline = true), BenchmarkCategory("Decode")]
    public int GoogleProtobufDecode()
    {
        int total = 0;
        foreach (byte[] b in encoded)
            total += Small.Parser.ParseFrom(b).Id;
        return total;
    }

    // The same decode again, in the category whose baseline is Lua building the tables.
    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("DecodeToTables")]
    public void LuaPbDecodeToTables() => Call("decode_all");

    [Benchmark(OperationsPerInvoke = Count, Baseline = true), BenchmarkCategory("DecodeToTables")]
    public void LuaBuildSameTables() => Call("build_all");
}
