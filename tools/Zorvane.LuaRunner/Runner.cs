using Stopwatch = System.Diagnostics.Stopwatch;
using Zorvane.Engine;
using Zorvane.Engine.Platform;
using Zorvane.Host.Config;
using Zorvane.Host.Platform;
using Zorvane.Host.Frame;
using Zorvane.Host.ScriptHost;
using Zorvane.Lua;

namespace Zorvane.LuaRunner;

/// <summary>
/// Starts the application frame headless, as the desktop does, and runs an author's script in the
/// script host's state in place of "Main.lua"; then steps frames until the script's routines and
/// frame-event handlers are done, it calls os.exit, it fails, or the frame bound is reached.
/// </summary>
public sealed class Runner(RunnerOptions options, TextWriter stdout, TextWriter stderr)
{
    private bool _scriptFailed;

    /// <summary>The process exit code: 0 done, the os.exit code, 1 on a script error, 2 on a bad start.</summary>
    public int Run()
    {
        var scriptPath = Path.GetFullPath(options.ScriptFile);
        if (!File.Exists(scriptPath))
        {
            stderr.WriteLine("LuaRunner: no such file " + options.ScriptFile);
            return 2;
        }
        var savedData = HostSettings.DataFolder;
        var savedLogOn = HostSettings.KeepLogOn;
        var savedPlatform = Application.Platform;
        var savedStreaming = HostSettings.StreamingFolder;
        HostSettings.DataFolder = options.DataFolder;
        HostSettings.StreamingFolder = options.StreamingFolder;
        HostSettings.KeepLogOn = options.Log;
        AppFacade.ResetForTests();
        using var host = new HeadlessHost(1.0 / AppConst.GameFrameRate);
        try
        {
            return RunFrame(host, scriptPath);
        }
        finally
        {
            AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
            AppFacade.ResetForTests();
            HostSettings.DataFolder = savedData;
            HostSettings.StreamingFolder = savedStreaming;
            HostSettings.KeepLogOn = savedLogOn;
            // --platform is for this run only; a process running several scripts (tests) keeps its own.
            Application.Platform = savedPlatform;
            AndroidBridge.Reset();
            Debug.LogEnabled = true;
        }
    }

    private int RunFrame(HeadlessHost host, string scriptPath)
    {
        Application.TargetFrameRate = AppConst.GameFrameRate;
        SimulatedPhone.Install(options.Platform, manual: false);
        StartupScene.Build();
        // The entry component starts the facade on its first frame: the start-up command builds the managers.
        host.StepFrame();
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)
            ?? throw new InvalidOperationException("the start-up built no script host");
        var lua = manager.lua!;
        lua.Print = stdout.WriteLine;
        lua.ErrorLog = OnScriptError;

        // Plain files: the script's folder first, then the host's own script folder.
        manager.loader!.ZipMode = false;
        manager.loader.AddSearchPath(Path.GetDirectoryName(scriptPath)!);
        manager.InitLuaPath();

        using var pending = InstallPrelude(lua);
        var exitCode = RunScript(lua, scriptPath, pending);
        if (exitCode is not null)
            return exitCode.Value;
        if (lua.IsClosed)
            return HostClosed();
        manager.StartLooper();

        for (var frame = 0; ; frame++)
        {
            if (lua.IsClosed)
                return HostClosed();
            var (work, exit) = Poll(pending);
            if (exit is { } code)
                return code;
            if (_scriptFailed)
                return 1;
            // Answers the simulated phone has yet to deliver count as work too.
            if (work == 0 && PlatformMessages.PendingCount == 0)
                return 0;
            if (frame >= options.Frames)
            {
                stderr.WriteLine($"LuaRunner: stopped after {options.Frames} frames with routines or frame handlers still running");
                return 0;
            }
            var started = Stopwatch.GetTimestamp();
            host.StepFrame();
            Pace(started);
        }
    }

    /// <summary>
    /// Game time moves a fixed step per frame; holding each frame to that step of real time as well
    /// gives web requests and other background work the time the script expects them to have.
    /// </summary>
    private static void Pace(long started)
    {
        var wait = TimeSpan.FromSeconds(1.0 / AppConst.GameFrameRate) - Stopwatch.GetElapsedTime(started);
        if (wait > TimeSpan.FromMilliseconds(1))
            Thread.Sleep(wait);
    }

    private static LuaFunction InstallPrelude(LuaState lua)
    {
        using var load = (LuaFunction)lua.DoString("return function(code) " + "return assert(load(code, '=LuaRunner')) end", "LuaRunner")[0]!;
        using var chunk = (LuaFunction)load.Call(RunnerPrelude.Code)[0]!;
        return (LuaFunction)chunk.Call(RunnerPrelude.ExitMarker)[0]!;
    }

    /// <summary>
    /// The script closed or restarted the script host (both allowed to scripts): its state, and the
    /// script's routines and handlers with it, are gone, so the run is over.
    /// </summary>
    private int HostClosed()
    {
        stderr.WriteLine("LuaRunner: the script host was closed (LuaManager Close or Restart); the run ends");
        return 0;
    }

    /// <summary>The pending work count and the exit code os.exit asked for, if any.</summary>
    private static (long Work, int? Exit) Poll(LuaFunction pending)
    {
        var r = pending.Call();
        // A reference into a closed state answers nothing.
        if (r.Length == 0)
            return (0, null);
        return (Convert.ToInt64(r[0]), r.Length > 1 && r[1] is long code ? (int)code : null);
    }

    /// <summary>Runs the script and its global Main when it defines one; an exit code when the run already ends.</summary>
    private int? RunScript(LuaState lua, string scriptPath, LuaFunction pending)
    {
        try
        {
            using var load = (LuaFunction)lua.DoString(RunnerPrelude.LoadScript, "LuaRunner")[0]!;
            object?[] call = [File.ReadAllText(scriptPath), Path.GetFileName(scriptPath), options.ScriptFile, .. options.ScriptArgs];
            var loaded = load.Call(call);
            if (loaded.Length == 0 || loaded[0] is not LuaFunction chunk)
            {
                // A syntax error: the message names the script and the line; there is no stack to show.
                stderr.WriteLine(loaded.Length > 1 ? loaded[1] : "cannot load " + options.ScriptFile);
                return 1;
            }
            using (chunk)
                chunk.Call([.. options.ScriptArgs]);
            if (lua.IsClosed)
                return null;
            using var main = lua.GetFunction("Main");
            main?.Call();
            return null;
        }
        catch (LuaScriptException e)
        {
            if (Poll(pending).Exit is { } code)
                return code;
            stderr.WriteLine(e.Message);
            if (e.LuaTraceback.Length > 0)
                stderr.WriteLine(e.LuaTraceback);
            return 1;
        }
    }

    /// <summary>
    /// The state's error log: errors of routines and frame handlers (they carry a traceback) fail the
    /// run; other lines, such as a call to a function that does not exist, are only shown.
    /// </summary>
    private void OnScriptError(string text)
    {
        if (text.Contains(RunnerPrelude.ExitMarker, StringComparison.Ordinal))
            return;
        if (text.Contains("stack traceback:", StringComparison.Ordinal))
            _scriptFailed = true;
        stderr.WriteLine(text);
    }
}
