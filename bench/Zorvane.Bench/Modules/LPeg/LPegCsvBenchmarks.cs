using System.Diagnostics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zorvane.Lua.Modules.LPeg;
using Zorvane.Lua.Native;

namespace Zorvane.Bench.Modules.LPeg;

/// <summary>
/// Splitting a 1 MB CSV-like text into records and fields with one grammar (csv.lua), in our
/// module and in the reference module on lua5.1. The reference runs as a process: the cost of
/// one match there is (TwentyMatches - EmptyRun) / 20, start-up and text generation subtracted.
/// The ratio against the C module comes from the alternated run (`-- alternate`, see
/// Modules/Alternate/AlternateRun.cs), not from these rows.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public unsafe class LPegCsvBenchmarks
{
    private const int ReferenceMatches = 20;
    private KeraLua.Lua? lua;
    private static readonly string Script = ScriptPath();

    private static string ScriptPath([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "csv.lua");

    [GlobalSetup]
    public void Setup()
    {
        lua = new KeraLua.Lua();
        lua.OpenLibs();
        LuaNative.luaL_requiref(lua.Handle, "lpeg", &LPegModule.Open, 0);
        lua.Pop(1);
        if (lua.DoFile(Script)) throw new InvalidOperationException(lua.ToString(-1));
        if (ZorvaneMatch() < 1000) throw new InvalidOperationException("csv grammar did not split the text");
    }

    [GlobalCleanup]
    public void Cleanup() => lua?.Dispose();

    [Benchmark(Description = "Zorvane lpeg: one match")]
    public long ZorvaneMatch()
    {
        var L = lua!;
        L.GetGlobal("csv_run");
        if (L.PCall(0, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        long records = L.ToInteger(-1);
        L.Pop(1);
        return records;
    }

    [Benchmark(Description = "lua5.1 + lpeg process: 20 matches")]
    public int ReferenceTwentyMatches() => RunReference(ReferenceMatches);

    [Benchmark(Description = "lua5.1 + lpeg process: empty run")]
    public int ReferenceEmptyRun() => RunReference(0);

    private static int RunReference(int matches)
    {
        var psi = new ProcessStartInfo("lua5.1", [Script, matches.ToString()]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("lua5.1 not found");
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("lua5.1 failed");
        return output.Length;
    }
}
