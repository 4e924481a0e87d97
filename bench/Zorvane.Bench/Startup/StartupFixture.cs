using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Zorvane.Engine.Assets;
using Zorvane.Host.Utilities;

namespace Zorvane.Bench.Startup;

/// <summary>
/// Helpers for bench/update-pipeline.sh, which times the start-up pipeline side by side with curl, cp and
/// md5sum: it writes packages and patch folders, and hashes a folder the way the updater does.
/// </summary>
public static class StartupFixture
{
    /// <summary>
    /// Prints "BENCH|..." lines: extraction time and the longest gap between progress calls (a
    /// frame at most), then the update's start and end on the engine's real-time clock.
    /// </summary>
    private const string Main = """
        function Main()
          local gm = LuaHelper.GetGameManager()
          local t0 = Time.realtimeSinceStartup
          local last, longest = t0, 0
          gm:CheckExtractResource(function(done, msg, v)
            local now = Time.realtimeSinceStartup
            if now - last > longest then longest = now - last end
            last = now
            if not done then return end
            print(string.format("BENCH|extract|%.3f|%.1f|%s", now - t0, longest * 1000, msg))
            print(string.format("BENCH|update-start|%.3f", Time.realtimeSinceStartup))
            gm:CheckUpdate(function(d, m, x)
              if d or m == "download_error" then
                print(string.format("BENCH|update-end|%.3f|%s", Time.realtimeSinceStartup, m))
              end
            end)
          end)
        end
        """;

    /// <summary>Runs a helper when the first argument names one; false otherwise (BenchmarkDotNet then takes the arguments).</summary>
    public static bool TryRun(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "startup-set":
                // startup-set DIR VERSION COUNT SIZE SEED: a package or patch folder (files under res/)
                WriteSet(args[1], long.Parse(args[2]), int.Parse(args[3]), int.Parse(args[4]), int.Parse(args[5]));
                return true;
            case "startup-digest":
                Digest(args[1]);
                return true;
            default:
                return false;
        }
    }

    private static void WriteSet(string folder, long version, int count, int size, int seed)
    {
        Directory.CreateDirectory(folder);
        var list = new StringBuilder();
        // the bundle manifest first, as the builder writes it: the resource manager starts on it
        Add(list, folder, AssetBundleManifestWriter.DefaultBundleName, new AssetBundleManifestWriter().ToBundle().ToBytes(), version);
        var writer = new AssetBundleWriter("lua.unity3d");
        writer.AddText("Main.lua.bytes", Main);
        Add(list, folder, "lua/lua.unity3d", writer.ToBytes(), null);
        var random = new Random(seed);
        var bytes = new byte[size];
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            Add(list, folder, $"res/{i / 100:00}/f{i:0000}.bin", bytes, null);
        }
        File.WriteAllText(Path.Combine(folder, "files.txt"), list.ToString());
    }

    private static void Add(StringBuilder list, string folder, string path, byte[] bytes, long? version)
    {
        var full = Path.Combine(folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        list.Append(path).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|').Append(bytes.Length);
        if (version is { } v)
            list.Append('|').Append(v);
        list.Append('\n');
    }

    /// <summary>The updater's file digest over every file below a folder; prints bytes and seconds.</summary>
    private static void Digest(string folder)
    {
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList();
        var bytes = files.Sum(f => new FileInfo(f).Length);
        _ = Util.md5(""); // first call's JIT outside the timing
        var watch = Stopwatch.StartNew();
        foreach (var f in files)
            _ = Util.md5file(f);
        Console.WriteLine($"DIGEST|{files.Count}|{bytes}|{watch.Elapsed.TotalSeconds:0.000}");
    }
}
