using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.Tests.ScriptHost;
using Zorvane.Host.Update;
using Zorvane.Lua;
using Zorvane.Server.Patch;

namespace Zorvane.Host.Tests.Update;

/// <summary>
/// A game manager beside a script host, a package folder of its own, and (on request) a patch
/// service on loopback serving a folder of its own. Script call-backs record their calls as text.
/// </summary>
public abstract class UpdateTestBase : ScriptHostTestBase
{
    private readonly bool _savedAutoStart = HostSettings.AutoStartScripts;
    private RunningPatchService? _patch;

    protected UpdateTestBase()
    {
        // The faults these tests cause are logged; the tests read the log instead of the console.
        Debug.WriteToConsole = false;
        HostSettings.AutoStartScripts = false;
        Package = Directory.CreateTempSubdirectory("zorvane-package-").FullName;
        PatchRoot = Directory.CreateTempSubdirectory("zorvane-patch-").FullName;
        Application.StreamingAssetsPath = Package.Replace('\\', '/');
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        Game = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!;
    }

    protected GameManager Game { get; }

    protected string Package { get; }

    protected string PatchRoot { get; }

    /// <summary>Where the client looks for the list and files below the patch root (desktop, release mode).</summary>
    protected string PatchFolder => Path.Combine(PatchRoot, "patch_win");

    protected PatchService Patch => (_patch ?? throw new InvalidOperationException("no patch service")).Service;

    /// <summary>Starts the patch service and points the client at it.</summary>
    protected void StartPatchService()
    {
        _patch = PatchService.Start(new PatchServiceOptions { RootFolder = PatchRoot });
        AppConst.PatchServer = _patch.Address;
        AppConst.DebugMode = false;
    }

    protected void AddFault(PatchFault fault)
    {
        lock (Patch.Options.Faults)
            Patch.Options.Faults.Add(fault);
    }

    /// <summary>
    /// A call-back recording "a|b|c" (c to three decimals) under <paramref name="name"/>. It prints
    /// its record, so calls stay readable after a restart of the script state.
    /// </summary>
    protected LuaFunction Recorder(string name = "cb", string extra = "") =>
        (LuaFunction)Manager.lua!.DoString(
            "return function(a, b, c) " + extra + " print('" + CallMark + name + ":' .. tostring(a) .. '|' .. tostring(b) .. '|' .. " +
            "(c == nil and '' or string.format('%.3f', c))) end")[0]!;

    private const string CallMark = "CALL:";

    /// <summary>The calls <see cref="Recorder"/> saw.</summary>
    protected List<string> Calls(string name = "cb")
    {
        var prefix = CallMark + name + ":";
        return Lines(LogType.Log).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..]).ToList();
    }

    protected string? Last(string name = "cb") => Calls(name).LastOrDefault();

    /// <summary>
    /// Steps frames, each held to about a millisecond of real time so loopback requests get the
    /// time they need, until <paramref name="predicate"/> holds; fails after <paramref name="seconds"/>.
    /// </summary>
    protected void RunUntilReal(Func<bool> predicate, double seconds = 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!predicate())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"condition not met after {seconds} s (frame {Time.FrameCount}); calls: {string.Join(" / ", Calls())}");
            Host.StepFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until the recorder's last call is a final one, then one more frame.</summary>
    protected void RunUntilFinal(string name = "cb", Func<string, bool>? isFinal = null)
    {
        isFinal ??= s => s.StartsWith("true|", StringComparison.Ordinal) || s.Contains("download_error") || s.Contains("更新失败") || s.Contains("解压失败");
        RunUntilReal(() => Last(name) is { } last && isFinal(last));
        Host.StepFrame();
    }

    /// <summary>Steps frames until no update or folder download runs.</summary>
    protected void RunUntilIdle() => RunUntilReal(() => !Game.IsUpdating);

    public override void Dispose()
    {
        _patch?.Dispose();
        HostSettings.AutoStartScripts = _savedAutoStart;
        Debug.WriteToConsole = true;
        base.Dispose();
        foreach (var dir in new[] { Package, PatchRoot })
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
