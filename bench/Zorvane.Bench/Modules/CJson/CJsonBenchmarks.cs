using System.Buffers;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Zorvane.Lua.Modules.CJson;
using Zorvane.Lua.Native;

namespace Zorvane.Bench.Modules.CJson;

/// <summary>
/// Encode and decode of one ~1 MB document (nested objects, arrays, strings, numbers): our
/// module in-process, lua-cjson on lua5.1 as a process, and System.Text.Json's DOM on the same
/// text. Every lua5.1 row is per operation of a run doing it <see cref="ReferenceRuns"/> times;
/// subtract the "StartAndSetup" row (process start, reading and decoding the file once) from
/// the encode and decode rows to get lua-cjson's own time. The ratio against lua-cjson comes from
/// the alternated run (`-- alternate`, see Modules/Alternate/AlternateRun.cs), not from these rows.
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class CJsonBenchmarks
{
    private const int ReferenceRuns = 20;

    private sealed class Config : ManualConfig
    {
        // In-process (the Lua state and native library live in this process); enough iterations
        // to see through the noise of a shared machine, still a run of a few minutes.
        public Config() => AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(12)
            .WithId("inprocess"));
    }

    private KeraLua.Lua _lua = null!;
    private string _documentPath = "";
    private byte[] _json = [];
    private JsonNode _node = null!;
    private readonly ArrayBufferWriter<byte> _output = new(1 << 21);

    [GlobalSetup]
    public unsafe void Setup()
    {
        _lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        _lua.OpenLibs();
        LuaNative.luaL_requiref(_lua.Handle, "cjson", &CJsonModule.Open, 1);
        _lua.SetTop(0);
        string script = Path.Combine(AppContext.BaseDirectory, "Modules", "CJson", "make_document.lua");
        Run($"doc = cjson.decode(cjson.encode(dofile([[{script}]]))) text = cjson.encode(doc)");
        _lua.GetGlobal("text");
        _json = _lua.ToBuffer(-1);
        _lua.SetTop(0);
        _documentPath = Path.Combine(Path.GetTempPath(), "zorvane-cjson-bench.json");
        File.WriteAllBytes(_documentPath, _json);
        _node = JsonNode.Parse(_json)!;
        Run("function encode_doc() return cjson.encode(doc) end function decode_doc() return cjson.decode(text) end");
        Console.WriteLine($"// document: {_json.Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    private void Run(string chunk)
    {
        if (_lua.DoString(chunk))
            throw new InvalidOperationException(_lua.ToString(-1));
    }

    private void CallGlobal(string name)
    {
        _lua.GetGlobal(name);
        _lua.Call(0, 1);
        _lua.SetTop(0);
    }

    [Benchmark]
    public void Zorvane_Encode() => CallGlobal("encode_doc");

    [Benchmark]
    public void Zorvane_Decode() => CallGlobal("decode_doc");

    [Benchmark]
    public void SystemTextJson_Encode()
    {
        _output.ResetWrittenCount();
        using var writer = new Utf8JsonWriter(_output);
        _node.WriteTo(writer);
    }

    [Benchmark]
    public JsonNode? SystemTextJson_Decode() => JsonNode.Parse(_json);

    [Benchmark(OperationsPerInvoke = ReferenceRuns)]
    public void LuaCJson_Encode() => RunReference("encode");

    [Benchmark(OperationsPerInvoke = ReferenceRuns)]
    public void LuaCJson_Decode() => RunReference("decode");

    [Benchmark(OperationsPerInvoke = ReferenceRuns)]
    public void LuaCJson_StartAndSetup() => RunReference("none");

    private void RunReference(string mode)
    {
        var psi = new ProcessStartInfo("lua5.1") { UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Modules", "CJson", "reference_run.lua"));
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(ReferenceRuns.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(_documentPath);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("lua5.1 failed: " + p.ExitCode);
    }
}
