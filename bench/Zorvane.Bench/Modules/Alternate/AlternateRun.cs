using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zorvane.Lua.Modules.CJson;
using Zorvane.Lua.Modules.LPeg;
using Zorvane.Lua.Native;

namespace Zorvane.Bench.Modules.Alternate;

/// <summary>
/// cjson and lpeg beside the C modules, alternated in one run: each round does one operation
/// here (our module, in this process) and then the same operation in a lua5.1 process with the
/// C modules, which stays up for the whole run and is timed from here, command to answer. The
/// figure per operation is the median of the rounds' ratios (ours / reference), so drift of a
/// shared machine falls on both sides alike. Both heaps are collected (untimed) before each operation.
///   dotnet run -c Release --project bench/Zorvane.Bench -- alternate [ROUNDS]
/// </summary>
public static unsafe class AlternateRun
{
    private const int WarmupRounds = 3;

    private static readonly string[] Operations = ["cjson_encode", "cjson_decode", "lpeg_csv"];

    public static int Run(IReadOnlyList<string> args)
    {
        int rounds = args.Count > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 15;
        var modules = Path.Combine(AppContext.BaseDirectory, "Modules");
        var csvScript = Path.Combine(modules, "LPeg", "csv.lua");

        using var lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        lua.OpenLibs();
        LuaNative.luaL_requiref(lua.Handle, "cjson", &CJsonModule.Open, 1);
        LuaNative.luaL_requiref(lua.Handle, "lpeg", &LPegModule.Open, 1);
        lua.SetTop(0);
        Exec(lua, $"doc = cjson.decode(cjson.encode(dofile([[{Path.Combine(modules, "CJson", "make_document.lua")}]]))) text = cjson.encode(doc)");
        lua.GetGlobal("text");
        var json = lua.ToBuffer(-1)!;
        lua.SetTop(0);
        var document = Path.Combine(Path.GetTempPath(), $"zorvane-alternate-{Environment.ProcessId}.json");
        File.WriteAllBytes(document, json);
        try
        {
            // Both sides work on the same text: decode it here too, as the reference does.
            Exec(lua, "doc = cjson.decode(text)");
            Exec(lua, $"arg = nil dofile([[{csvScript}]])");
            Exec(lua, """
                ops = {
                    cjson_encode = function() return cjson.encode(doc) end,
                    cjson_decode = function() return cjson.decode(text) end,
                    lpeg_csv = function() return csv_run() end,
                    gc = function() collectgarbage() end,
                }
                """);

            var info = new ProcessStartInfo("lua5.1") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(Path.Combine(modules, "alternate_reference.lua"));
            info.ArgumentList.Add(document);
            info.ArgumentList.Add(csvScript);
            using var reference = Process.Start(info) ?? throw new InvalidOperationException("lua5.1 not found");
            try
            {
                Report(json.Length, rounds, Measure(lua, reference, rounds));
            }
            finally
            {
                reference.StandardInput.Close();
                if (!reference.WaitForExit(5000))
                    reference.Kill();
            }
        }
        finally
        {
            File.Delete(document);
        }
        return 0;
    }

    private static Dictionary<string, List<(double Ours, double Reference)>> Measure(KeraLua.Lua lua, Process reference, int rounds)
    {
        var results = Operations.ToDictionary(op => op, _ => new List<(double, double)>());
        for (int round = 0; round < WarmupRounds + rounds; round++)
        {
            foreach (var op in Operations)
            {
                // Each timed operation starts from a collected heap, on both sides.
                TimeOurs(lua, "gc");
                double ours = TimeOurs(lua, op);
                TimeReference(reference, "gc");
                double theirs = TimeReference(reference, op);
                if (round >= WarmupRounds)
                    results[op].Add((ours, theirs));
            }
        }
        return results;
    }

    private static double TimeOurs(KeraLua.Lua lua, string op)
    {
        lua.GetGlobal("ops");
        lua.GetField(-1, op);
        long start = Stopwatch.GetTimestamp();
        if (lua.PCall(0, 1, 0) != KeraLua.LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1));
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        lua.SetTop(0);
        return ms;
    }

    private static double TimeReference(Process reference, string op)
    {
        long start = Stopwatch.GetTimestamp();
        reference.StandardInput.WriteLine(op);
        reference.StandardInput.Flush();
        var answer = reference.StandardOutput.ReadLine();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (answer != "ok")
            throw new InvalidOperationException($"reference {op}: {answer ?? "no answer"}");
        return ms;
    }

    private static void Report(int documentBytes, int rounds, Dictionary<string, List<(double Ours, double Reference)>> results)
    {
        Console.WriteLine($"// alternated A B A B, {rounds} rounds after {WarmupRounds} warm-up rounds; JSON document {documentBytes} bytes, CSV text 1 MiB");
        Console.WriteLine("| operation | ours, median ms | C module (lua5.1), median ms | ratio ours / C, median of rounds | ratio range |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var (op, pairs) in results)
        {
            var ratios = pairs.Select(p => p.Ours / p.Reference).Order().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {op} | {Median(pairs.Select(p => p.Ours)):F2} | {Median(pairs.Select(p => p.Reference)):F2} | {Median(ratios):F2}x | {ratios[0]:F2}-{ratios[^1]:F2} |"));
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static void Exec(KeraLua.Lua lua, string code)
    {
        if (lua.DoString(code))
            throw new InvalidOperationException(lua.ToString(-1));
    }
}
