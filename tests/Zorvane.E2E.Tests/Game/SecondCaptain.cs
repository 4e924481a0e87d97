using System.Diagnostics;

namespace Zorvane.E2E.Tests.Game;

/// <summary>
/// A second player whose game is the game's own scripts (Main, Game, Network, the login handshake)
/// run headless by the Lua runner in its own process and script state: it logs in to the same
/// server, waits for a world line and answers it (Game/lua/second_captain.lua).
/// </summary>
internal sealed class SecondCaptain : IDisposable
{
    private readonly Process process;
    private readonly string data;
    private readonly List<string> lines = [];
    private readonly System.Text.StringBuilder errors = new();

    private SecondCaptain(Process process, string data)
    {
        this.process = process;
        this.data = data;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string[] Lines
    {
        get { lock (lines) return [.. lines]; }
    }

    public static SecondCaptain Start(int tcpPort, string account, string waitFor, string answer)
    {
        var data = Directory.CreateTempSubdirectory("zorvane-e2e-mate-").FullName;
        // the runner reads scripts as plain files from the data folder's lua folder
        var scripts = Path.Combine(RepoPaths.Root, "game", "lua");
        foreach (var file in Directory.GetFiles(scripts, "*.lua", SearchOption.AllDirectories))
        {
            var to = Path.Combine(data, "lua", Path.GetRelativePath(scripts, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var runner = Path.Combine(RepoPaths.Root, "tools", "Zorvane.LuaRunner", "bin", RepoPaths.Configuration, "net10.0", "LuaRunner.dll");
        var streaming = Path.Combine(Path.GetDirectoryName(RepoPaths.DesktopDll)!, "StreamingAssets");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     runner, "--data", data, "--streaming", streaming, "--frames", "7200",
                     Path.Combine(AppContext.BaseDirectory, "Game", "lua", "second_captain.lua"),
                     tcpPort.ToString(), account, "mate-password", waitFor, answer,
                 })
            start.ArgumentList.Add(a);
        return new SecondCaptain(Process.Start(start)!, data);
    }

    /// <summary>The first output line starting with prefix; fails when the process ends or the time runs out first.</summary>
    public string WaitFor(string prefix, int seconds)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var hit = Lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (hit != null)
                return hit;
            if (process.HasExited || clock.Elapsed.TotalSeconds > seconds)
            {
                process.WaitForExit(1000);
                Assert.Fail($"the second captain gave no '{prefix}' ({(process.HasExited ? "exit " + process.ExitCode : "still running")}): "
                    + string.Join(" | ", Lines) + " " + errors);
            }
            Thread.Sleep(20);
        }
    }

    public int Exit(int seconds)
    {
        if (!process.WaitForExit(seconds * 1000))
            Assert.Fail("the second captain did not end: " + string.Join(" | ", Lines));
        process.WaitForExit(); // the output read to its end
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.Dispose();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
