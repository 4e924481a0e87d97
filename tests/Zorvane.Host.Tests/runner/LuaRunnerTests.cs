/*
 * Tests the command-line Lua runner by its output, its error text and its exit code. Script writes
 * a Lua file into a temporary folder, and Run executes it in this process with string writers as
 * its streams. RunProcess starts the built LuaRunner.dll as a child instead, for scripts that
 * could take the process down and for the real exit code. The tests fix these codes: 0 for a
 * normal end, 1 for a script error, 2 for a script that cannot be started, and whatever os.exit
 * asks for. The last group checks the option parser alone.
 */
using System.Diagnostics;
using Zorvane.LuaRunner;

namespace Zorvane.Host.Tests.Runner;

public sealed class LuaRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the cases can reuse file names such as
    /// bad.lua without meeting each other's files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zorvane-runner-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException
        // while cleaning up is dropped.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string Script(string name, string code)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, code);
        return path;
    }

    /// <summary>
    /// Parses the arguments as a command line and runs the script in this process. --data goes in
    /// front because options end at the script name; placed later it would be handed to the script.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        // A fixed newline keeps the expected texts the same on each platform.
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var options = RunnerOptions.Parse(["--data", Path.Combine(_folder, "data"), .. args]);
        var code = new Zorvane.LuaRunner.Runner(options, stdout, stderr).Run();
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void PrintsWithArgumentsAndFindsItsOwnModules()
    {
        // Lies in the same folder as hello.lua, which is where require has to find it.
        Script("helper.lua", "return { greet = function(who) return 'hi ' .. who end }");
        // The path is put in as a Lua string literal, so its backslashes are doubled; otherwise
        // Lua would read them as escapes on Windows. #arg is 2 because index 0, the script's own
        // path, does not count towards the length.
        var script = Script("hello.lua", """
            local helper = require("helper")
            print(helper.greet("there"), ...)
            print(arg[0] == SCRIPT_NAME, #arg, arg[2])
            print("net manager", LuaHelper.GetNetManager() ~= nil, LuaHelper.GetSoundManager() ~= nil)
            """.Replace("SCRIPT_NAME", "'" + Path.Combine(_folder, "hello.lua").Replace("\\", "\\\\") + "'"));

        var (code, stdout, stderr) = Run(script, "one", "two");

        Assert.Equal(0, code);
        Assert.Equal("hi there\tone\ttwo\ntrue\t2\ttwo\nnet manager\ttrue\ttrue\n", stdout);
        Assert.Equal("", stderr);
    }

    [Fact]
    public void RoutineRunsOverSeveralFramesThenTheRunEnds()
    {
        // The run may end only when both the routine and the UpdateBeat handler are finished. The
        // handler removes itself on its fourth beat; if it stayed registered, the script would
        // keep running.
        var script = Script("routine.lua", """
            local first = Time.frameCount
            coroutine.start(function()
                for i = 1, 3 do
                    coroutine.step()
                    print("step " .. i .. " at +" .. (Time.frameCount - first))
                end
                coroutine.wait(0.5)
                print("waited until +" .. (Time.frameCount - first))
            end)
            local beats = 0
            local function beat()
                beats = beats + 1
                if beats == 4 then
                    UpdateBeat:Remove(beat)
                    print("handler done")
                end
            end
            UpdateBeat:Add(beat)
            """);

        var (code, stdout, _) = Run(script);

        Assert.Equal(0, code);
        // The wait starts at frame +3 and takes 30 frames, which gives +33, or +34 after rounding.
        Assert.StartsWith("step 1 at +1\nstep 2 at +2\nstep 3 at +3\nhandler done\nwaited until +", stdout);
        // Half a second at 60 frames a second; the engine's float clock may round it to one frame more.
        Assert.Matches(@"waited until \+3[34]\n$", stdout);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "local t = nil\nprint('before')\nt.x = 1", "bad.lua:3:" },
        { "coroutine.start(function() coroutine.step() error('routine broke') end)", "routine broke" },
        { "UpdateBeat:Add(function() local x = nil .. 'y' end)", "UpdateBeat" },
        { "print('x')\nUtil.Random('not a number')", "bad.lua:2: no overload of Util.Random" },
        { "this is not lua", "bad.lua:1:" },
        { "print('a'\nlocal x =", "bad.lua:2: ')' expected" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ScriptErrorExitsWithOneAndTheTraceback(string code, string expected)
    {
        var (exit, _, stderr) = Run(Script("bad.lua", code));

        Assert.Equal(1, exit);
        Assert.Contains(expected, stderr);
        // Only the script's own frames: not the runner's loader, nor the host's raising chunk by its text.
        Assert.DoesNotContain("LuaRunner", stderr);
        Assert.DoesNotContain("[string", stderr);
        Assert.DoesNotContain("tail calls", stderr);
        // Syntax errors are recognised from the case data: the expected text ends in "expected",
        // or the code starts with "this". Such a script never ran and has no traceback, while the
        // other four cases must show one. A new syntax case has to fit one of these two tests.
        var syntaxError = expected.EndsWith("expected", StringComparison.Ordinal) || code.StartsWith("this", StringComparison.Ordinal);
        Assert.Equal(!syntaxError, stderr.Contains("stack traceback:", StringComparison.Ordinal));
    }

    /// <summary>
    /// No argument means 0 and false means 1. The call must also end the run from a beat handler
    /// and from a routine. In the last row pcall gets control back and the script prints once more,
    /// yet the run still ends with 5.
    /// </summary>
    [Theory]
    [InlineData("print('a') os.exit(3) print('b')", 3, "a\n")]
    [InlineData("os.exit()", 0, "")]
    [InlineData("os.exit(false)", 1, "")]
    [InlineData("UpdateBeat:Add(function() if Time.frameCount > 3 then print('bye') os.exit(7) end end)", 7, "bye\n")]
    [InlineData("coroutine.start(function() coroutine.wait(0.1) pcall(os.exit, 5) print('still here') end)", 5, "still here\n")]
    public void OsExitEndsTheRunWithItsCode(string code, int expected, string output)
    {
        var (exit, stdout, stderr) = Run(Script("exit.lua", code));

        Assert.Equal(expected, exit);
        Assert.Equal(output, stdout);
        // Leaving through os.exit is not an error, so nothing is reported even for a code other
        // than 0.
        Assert.Equal("", stderr);
    }

    /// <summary>Script-level checks of the host boundary: each fixture asserts and prints "ok".</summary>
    [Theory]
    [InlineData("call_tables.lua")]
    [InlineData("collections.lua")]
    [InlineData("whole_floats.lua")]
    [InlineData("data_path.lua")]
    public void BoundaryFixturesPass(string fixture)
    {
        // These fixtures are read from the test's output folder, so a new one has to be copied
        // there by the build.
        var script = Path.Combine(AppContext.BaseDirectory, "runner", "Fixtures", fixture);

        var (code, stdout, stderr) = Run(script);

        Assert.True(code == 0, stderr);
        Assert.Equal("ok\n", stdout);
    }

    [Fact]
    public void ALoggedMissingFunctionIsNoFailure()
    {
        // Calling a function of an unknown module gives nil and a line on the error stream; a
        // logged message alone must not change the exit code.
        var (code, stdout, stderr) = Run(Script("missing.lua", "print(Util.CallMethod('NoModule', 'f') == nil)"));

        Assert.Equal(0, code);
        Assert.Equal("true\n", stdout);
        Assert.Contains("NoModule.f does not exist", stderr);
    }

    [Fact]
    public void FrameBoundStopsAScriptThatNeverFinishes()
    {
        // Neither handler removes itself, so only the frame bound ends this run. n is a global
        // shared by both: it is counted in the update and printed in the late update at multiples
        // of ten, so 25 frames give 10 and 20.
        var script = Script("forever.lua", "n = 0 UpdateBeat:Add(function() n = n + 1 end) LateUpdateBeat:Add(function() if n % 10 == 0 then print(n) end end)");

        var (code, stdout, stderr) = Run("--frames", "25", script);

        // Reaching the bound counts as a normal end with a note, not as a failure.
        Assert.Equal(0, code);
        Assert.Equal("10\n20\n", stdout);
        Assert.Contains("stopped after 25 frames", stderr);
    }

    [Fact]
    public void MissingScriptIsAStartFailure()
    {
        var (code, _, stderr) = Run(Path.Combine(_folder, "none.lua"));
        // Code 2 lets a caller tell a run that never began from a script that failed, which gives
        // 1.
        Assert.Equal(2, code);
        Assert.Contains("no such file", stderr);
    }

    public static TheoryData<string[], string?> BadCommandLines => new()
    {
        { [], "no script file given" },
        { ["--frames"], "needs a value" },
        { ["--frames", "0", "x.lua"], "positive whole number" },
        { ["--colour", "x.lua"], "unknown option '--colour'" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLineIsRefused(string[] args, string? message) =>
        Assert.Contains(message!, Assert.Throws<FormatException>(() => RunnerOptions.Parse(args)).Message);

    /// <summary>
    /// The scan must know which options take a value. After --data the word --help is a folder
    /// name, while --log takes no value, so a following --help counts. Words after the script name
    /// belong to the script.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, true)]
    [InlineData(new[] { "-h" }, true)]
    [InlineData(new[] { "--data", "d", "--log", "--help" }, true)]
    [InlineData(new[] { "--data", "--help", "s.lua" }, false)]
    [InlineData(new[] { "s.lua", "--help" }, false)]
    [InlineData(new string[0], false)]
    public void HelpIsAskedForOnlyAmongTheOptions(string[] args, bool expected) =>
        Assert.Equal(expected, RunnerOptions.WantsHelp(args));

    [Fact]
    public void OptionsStopAtTheScriptName()
    {
        var o = RunnerOptions.Parse(["--frames", "9", "--log", "s.lua", "--data", "x"]);
        // The later "--data x" must not be taken as the runner's own option, so DataFolder stays
        // null and both words reach the script.
        Assert.Equal(("s.lua", 9, true, null), (o.ScriptFile, o.Frames, o.Log, o.DataFolder));
        Assert.Equal(["--data", "x"], o.ScriptArgs);
    }

    /// <summary>Runs the runner executable in a child process, so that a crash ends only the child.</summary>
    private async Task<(int Code, string Out, string Err)> RunProcess(params string[] args)
    {
        var runner = Path.Combine(AppContext.BaseDirectory, "LuaRunner.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { runner, "--data", Path.Combine(_folder, "data") }.Concat(args))
            start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child that fills one pipe while nobody reads it
        // would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A child that hangs makes the wait throw after a minute instead of stalling the test run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        // Only standard output gets its line ends evened out, because it is compared exactly; the
        // error text is only searched.
        return (process.ExitCode, (await stdout).Replace("\r\n", "\n"), await stderr);
    }

    [Fact]
    public async Task ExecutableReportsAScriptErrorThroughItsExitCode()
    {
        // The error is raised two frames after the main chunk has ended well, so the exit code
        // must also reflect failures in later frames.
        var script = Script("proc.lua", "print('from the process') coroutine.start(function() coroutine.step(2) error('late failure') end)");

        var (code, stdout, errors) = await RunProcess(script);

        Assert.Equal(1, code);
        Assert.Equal("from the process\n", stdout);
        Assert.Contains("late failure", errors);
        Assert.Contains("stack traceback:", errors);
    }

    /// <summary>
    /// Hostile scripts, each in a child process (the failure they guard against is an abort):
    /// raising metamethods against "pb"/"protoc", bytecode, a broken raising guard.
    /// </summary>
    [Theory]
    [InlineData("pb_metatables.lua")]
    [InlineData("chunks.lua")]
    [InlineData("guard.lua")]
    [InlineData("proto_nesting.lua")]
    [InlineData("pb_fuzz.lua")]
    [InlineData("table_keys.lua")]
    public async Task HostileScriptsFailAsLuaErrorsAndTheProcessLives(string fixture)
    {
        var (code, stdout, stderr) = await RunProcess(Path.Combine(AppContext.BaseDirectory, "runner", "Fixtures", "hostile", fixture));

        // The fixture has to survive the errors it provokes and print "ok" itself; the child's
        // error text goes into the message to explain a failure.
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Equal("ok\n", stdout);
    }

    /// <summary>A script closing or restarting the script host ends the run; the tool does not crash.</summary>
    [Theory]
    [InlineData("close")]
    [InlineData("restart")]
    [InlineData("beat")]
    public async Task AScriptClosingTheScriptHostEndsTheRun(string how)
    {
        // The word reaches the script as its argument and selects the way of closing. In each case
        // the script still gets to print "after", and the run ends with 0.
        var (code, stdout, stderr) = await RunProcess(Path.Combine(AppContext.BaseDirectory, "runner", "Fixtures", "hostile", "runner_close.lua"), how);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Equal("before\nafter\n", stdout);
        Assert.Contains("the script host was closed", stderr);
        Assert.DoesNotContain("Exception", stderr);
    }
}
