using System.Diagnostics;

namespace Zorvane.E2E.Tests.Game;

/// <summary>
/// The game's logic modules (routes, shop, chat, messages and the handshake) checked by a script run
/// in the Lua runner, the game played offline there far enough to open the large pictures, and the
/// map's script memory with a large fleet.
/// </summary>
public sealed class LogicScriptTests
{
    [Fact]
    public async Task The_game_logic_script_checks_pass()
    {
        var stdout = await RunScript("logic_tests.lua", [], Path.Combine(RepoPaths.Root, "game", "proto", "game.proto"));
        Assert.EndsWith("all passed", stdout.Trim());
    }

    [Fact]
    public async Task Offline_the_large_pictures_say_why_they_are_missing_and_nothing_is_fetched()
    {
        var streaming = Path.Combine(Path.GetDirectoryName(RepoPaths.DesktopDll)!, "StreamingAssets");
        var stdout = await RunScript("gallery_offline.lua", ["--streaming", streaming, "--frames", "3000"]);
        Assert.EndsWith("gallery offline passed", stdout.Trim());
    }

    /// <summary>300 frames of the map with 200 ships leave the script host's objects and Lua memory where they were.</summary>
    [Fact]
    public async Task The_map_with_a_large_fleet_keeps_script_memory_flat()
    {
        var streaming = Path.Combine(Path.GetDirectoryName(RepoPaths.DesktopDll)!, "StreamingAssets");
        var stdout = await RunScript("map_memory.lua", ["--streaming", streaming, "--frames", "3000"], "200", "300");
        Assert.EndsWith("flat", stdout.Trim());
    }

    /// <summary>Runs a test script in the Lua runner over the game's scripts as plain files; gives its output.</summary>
    private static async Task<string> RunScript(string name, string[] options, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("zorvane-game-logic-").FullName;
        try
        {
            // the game's scripts as plain files where the runner looks after the test's own folder
            var scripts = Path.Combine(RepoPaths.Root, "game", "lua");
            foreach (var file in Directory.GetFiles(scripts, "*.lua", SearchOption.AllDirectories))
            {
                var to = Path.Combine(data, "lua", Path.GetRelativePath(scripts, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            var runner = Path.Combine(RepoPaths.Root, "tools", "Zorvane.LuaRunner", "bin", RepoPaths.Configuration, "net10.0", "LuaRunner.dll");
            var script = Path.Combine(AppContext.BaseDirectory, "Game", "lua", name);
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { runner, "--data", data, "--frames", "600" }.Concat(options).Append(script).Concat(args))
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(timeout.Token);
            var (stdout, stderr) = (await output, await error);
            Assert.True(p.ExitCode == 0, stdout + stderr);
            return stdout;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
