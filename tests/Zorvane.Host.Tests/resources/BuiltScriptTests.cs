/*
 * Joins the builder to the script host: it builds a tiny game, copies the listed Lua outputs into
 * the data folder and runs Main from the bundles. The names the builder gives to bundles and
 * definitions must match those the loader looks for, so a change of naming on one side alone fails
 * here.
 */
using Zorvane.Build;
using Zorvane.Host.Tests.ScriptHost;
using Zorvane.Host.Utilities;

namespace Zorvane.Host.Tests.Resources;

/// <summary>The builder's script bundles and definitions, copied into the data folder as extraction does, run by the script host.</summary>
public sealed class BuiltScriptTests : ScriptHostTestBase
{
    [Fact]
    public void BuiltScriptBundlesAndDefinitionsAreFoundWhereTheHostLooks()
    {
        var root = Directory.CreateTempSubdirectory("zorvane-built-").FullName;
        // The console switch is static, so its value is kept and put back in the finally block
        // even when an assertion fails.
        var console = Zorvane.Engine.Debug.WriteToConsole;
        // The definition loader reports what it found as warnings; they are not this test's output.
        Zorvane.Engine.Debug.WriteToConsole = false;
        try
        {
            var source = Path.Combine(root, "game");
            Directory.CreateDirectory(Path.Combine(source, "lua", "Logic", "Net"));
            Directory.CreateDirectory(Path.Combine(source, "proto", "battle"));
            // The script starts with a byte order mark, which must not stop it from compiling. Its
            // require names a module two folders down, which lives in another bundle.
            File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), "\uFEFFlocal net = require('Logic/Net/Session')\nfunction Main() return net.name end\n");
            File.WriteAllText(Path.Combine(source, "lua", "Logic", "Net", "Session.lua"), "return { name = 'session' }\n");
            File.WriteAllText(Path.Combine(source, "proto", "common.proto"), "syntax = \"proto3\";\nmessage Id { int64 value = 1; }\n");
            File.WriteAllText(Path.Combine(source, "proto", "battle", "fight.proto"), "syntax = \"proto3\";\nimport \"common.proto\";\nmessage Fight { Id who = 1; }\n");
            var output = Path.Combine(root, "out");
            new ResourceBuilder(new BuildOptions { Source = source, Out = output }, Progress.Silent).Build();

            // The prefix selects the script bundles as well as the definitions under lua/Proto,
            // and leaves out the manifest.
            foreach (var line in File.ReadAllLines(Path.Combine(output, "files.txt")).Where(l => l.StartsWith("lua", StringComparison.Ordinal)))
            {
                var path = line.Split('|')[0];
                Directory.CreateDirectory(Path.GetDirectoryName(DataPath + path)!);
                File.Copy(Path.Combine(output, path), DataPath + path);
            }

            // The data folder now holds bundles and no loose scripts, so the loader has to be in
            // its bundle mode.
            Assert.True(Manager.loader!.ZipMode);
            // The bundles have to be registered before Main.lua runs, because its first line
            // already requires a module from one.
            Manager.InitLuaBundle();
            Manager.DoFile("Main.lua");
            Assert.Equal("session", Manager.CallFunction("Main")![0]);
            // The order is not alphabetical: common.proto comes before battle/fight.proto, which
            // imports it.
            Assert.Equal(["common.proto", "battle/fight.proto"], Proto.GetAllPbFiles());
        }
        finally
        {
            Zorvane.Engine.Debug.WriteToConsole = console;
            Directory.Delete(root, recursive: true);
        }
    }
}
