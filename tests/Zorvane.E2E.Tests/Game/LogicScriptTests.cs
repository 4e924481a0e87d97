using System.Diagnostics;

namespace Zorvane.E2E.Tests.Game;

/// <summary>The game's logic modules (routes, shop, chat, messages and the handshake) checked by a script run in the Lua runner.</summary>
public sealed class LogicScriptTests
{
    [Fact]
    public async Task The_game_logic_script_checks_pass()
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
            var script = Path.Combine(AppContext.BaseDirectory, "Game", "lua", "logic_tests.lua");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { runner, "--data", data, "--frames", "600", script, Path.Combine(RepoPaths.Root, "game", "proto", "game.proto") })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(timeout.Token);
            var (stdout, stderr) = (await output, await error);
            Assert.True(p.ExitCode == 0, stdout + stderr);
            Assert.EndsWith("all passed", stdout.Trim());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
