using System.Collections.Concurrent;
using System.Diagnostics;
using Zorvane.Engine.Assets;
using Zorvane.Host.Tests.Update;

namespace Zorvane.E2E.Tests.Update;

/// <summary>The desktop executable run as a separate process, its output collected line by line.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    public GameProcess(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(RepoPaths.DesktopDll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IReadOnlyCollection<string> Lines => _lines;

    public bool HasExited => _process.HasExited;

    /// <summary>Waits (polling) until <paramref name="condition"/> holds; false after <paramref name="seconds"/> or when the process ended first.</summary>
    public bool WaitFor(Func<bool> condition, double seconds = 90)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
                return true;
            if (_process.HasExited)
                return condition();
            Thread.Sleep(20);
        }
        return false;
    }

    public bool Printed(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>SIGKILL: no hook, no flush, nothing of the process's own runs.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>SIGTERM, as a logout or a plain `kill` sends it; true when the process ended within <paramref name="seconds"/>.</summary>
    public bool Terminate(double seconds = 10)
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString()])!)
            kill.WaitForExit();
        return _process.WaitForExit(TimeSpan.FromSeconds(seconds));
    }

    public string Output => string.Join("\n", _lines);

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}

/// <summary>A package (streaming folder) for the desktop: a "Main.lua" that drives the start-up, and resource files.</summary>
public static class GamePackage
{
    /// <summary>
    /// Extraction, then the update; each call-back prints one line "STARTUP|step|done|message", so a
    /// test reads the flow from the output. The update's end also prints what the scripts know of
    /// the game server then: "STARTUP|server|address|still starting".
    /// </summary>
    public const string StartupScript = """
        function Main()
          local gm = LuaHelper.GetGameManager()
          gm:CheckExtractResource(function(done, msg, v)
            if done then
              print("STARTUP|extract|" .. tostring(done) .. "|" .. msg)
              gm:CheckUpdate(function(d, m, x)
                if d or m == "download_error" or string.find(m, "更新失败", 1, true) then
                  print("STARTUP|update|" .. tostring(d) .. "|" .. m)
                  print("STARTUP|server|" .. AppConst.SocketAddress .. "|" .. tostring(LuaHelper.IsGameServerStarting()))
                end
              end)
            elseif msg ~= "正在解压资源，该过程不会消耗流量" then
              print("STARTUP|extract|" .. tostring(done) .. "|" .. msg)
            end
          end)
        end
        """;

    /// <summary>The script bundle holding "Main.lua".</summary>
    public static byte[] ScriptBundle(string main)
    {
        var file = Path.GetTempFileName();
        try
        {
            var writer = new AssetBundleWriter("lua.unity3d");
            writer.AddText("Main.lua.bytes", main);
            writer.Save(file);
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>A set with the start-up script and <paramref name="files"/> files of <paramref name="size"/> bytes, their bytes depending on <paramref name="seed"/>.</summary>
    public static ResourceSet Make(long version, int files, int size, int seed)
    {
        // the bundle manifest first, as the builder writes it: the resource manager starts on it
        var set = new ResourceSet(version)
            .Add(AssetBundleManifestWriter.DefaultBundleName, new AssetBundleManifestWriter().ToBundle().ToBytes())
            .Add("lua/lua.unity3d", ScriptBundle(StartupScript));
        var random = new Random(seed);
        for (var i = 0; i < files; i++)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            set.Add($"res/f{i:000}.bin", bytes);
        }
        return set;
    }
}
