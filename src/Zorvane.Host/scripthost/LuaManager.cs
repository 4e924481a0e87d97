using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.Utilities;
using Zorvane.Lua;
using Zorvane.Lua.Binding;
using Zorvane.Lua.Engine;
using Zorvane.Lua.Native;

namespace Zorvane.Host.ScriptHost;

/// <summary>
/// The script host: owns the one Lua state of the process. Creating the component creates the state
/// and its bindings but runs no script; <see cref="InitStart"/> starts the scripts once they are in place.
/// </summary>
[LuaClass("LuaManager")]
public class LuaManager : Manager
{
    /// <summary>The script state; null after <see cref="Close"/>.</summary>
    [LuaHide] public LuaState? lua;

    /// <summary>The script file loader; null after <see cref="Close"/>.</summary>
    [LuaHide] public LuaLoader? loader;

    /// <summary>The per-frame driver; null until <see cref="InitStart"/> and after <see cref="Close"/>.</summary>
    [LuaHide] public LuaLooper? loop;

    /// <summary>The entry script run by <see cref="StartMain"/>; the Lua runner puts the author's script here.</summary>
    [LuaHide] public string EntryFile { get; set; } = "Main.lua";

    protected override void Awake() => Create();

    protected override void OnDestroy() => Close();

    private void Create()
    {
        // A windowed start may have warmed the process up on another thread; it must be done first.
        ScriptHostWarmup.Wait();
        loader = new LuaLoader();
        lua = new LuaState(loader)
        {
            // Script output goes through the engine log, which device builds switch off.
            Print = Debug.Log,
            ErrorLog = Debug.LogError,
        };
        OpenLibs();
        LuaNative.lua_settop(lua.MainThread, 0);
        BindingTable.Register(lua);
    }

    /// <summary>Opens the native modules "pb", "lpeg" and "bit", in that order, then the JSON modules.</summary>
    [LuaHide]
    public void OpenLibs() => OpenModules(RequireState());

    internal static void OpenModules(LuaState state)
    {
        NativeModules.OpenPb(state);
        NativeModules.OpenLpeg(state);
        NativeModules.OpenBit(state);
        NativeModules.OpenCJson(state);
    }

    /// <summary>Stores the JSON module as "cjson" and its safe variant as "cjson.safe" in the loaded-modules table.</summary>
    [LuaHide]
    public void OpenCJson() => NativeModules.OpenCJson(RequireState());

    /// <summary>Prepares paths and bundles, then runs the entry script and starts the frame events. Once per state.</summary>
    public void InitStart()
    {
        if (loop is not null)
        {
            // A second start would run the entry script twice in one state.
            Debug.LogWarning("LuaManager.InitStart: the scripts are already running");
            return;
        }
        InitLuaPath();
        InitLuaBundle();
        // The runtime's state is ready from its creation; it has no separate start-up step.
        StartMain();
        StartLooper();
    }

    [LuaHide]
    public void InitLuaPath()
    {
        var l = RequireLoader();
        if (AppConst.luaDebugMode && Application.IsEditor)
        {
            l.AddSearchPath(AppConst.FrameworkRoot + "/Lua");
            l.AddSearchPath(LuaConst.luaRuntimeDir);
        }
        else
        {
            l.AddSearchPath(Util.DataPath + "lua");
        }
    }

    /// <summary>Registers the script bundles of the data folder with the loader (zip mode only).</summary>
    public void InitLuaBundle()
    {
        var l = RequireLoader();
        if (!l.ZipMode)
            return;
        l.UnloadBundles();
        var folder = ScriptBundleLayout.ChooseFolder(Util.DataPath, Environment.Is64BitProcess);
        foreach (var (key, path) in ScriptBundleLayout.FindBundles(folder))
            l.AddBundle(key, path);
    }

    /// <summary>Runs the entry script, then calls its global "Main".</summary>
    [LuaHide]
    public void StartMain()
    {
        var state = RequireState();
        state.DoFile(EntryFile);
        using var main = state.GetFunction("Main");
        if (main is null)
            state.ErrorLog("Lua function Main does not exist");
        else
            main.Call();
    }

    /// <summary>Gives the state to the frame driver on the manager object, adding the driver when missing.</summary>
    [LuaHide]
    public void StartLooper()
    {
        loop = GameObject.GetComponent<LuaLooper>() ?? GameObject.AddComponent<LuaLooper>();
        loop.State = RequireState();
    }

    public void DoFile(string filename) => RequireState().DoFile(filename);

    /// <summary>Calls a global function by dotted name ("CtrlManager.Close"); null when there is no such function.</summary>
    public object?[]? CallFunction(string funcName, params object?[]? args) => RequireState().CallFunction(funcName, args ?? []);

    /// <summary>The member <paramref name="funcName"/> of the global table <paramref name="moduleName"/>; null when the table is missing.</summary>
    public LuaFunction? GetFunction(string moduleName, string funcName)
    {
        var state = RequireState();
        using var table = state.GetTable(moduleName);
        return table is null ? null : state.GetFunction(moduleName + "." + funcName);
    }

    public void LuaGC() => RequireState().Collect();

    /// <summary>
    /// Lets the scripts close their controllers, then replaces the state with a fresh one. The scripts
    /// are not started again here; the caller does that.
    /// </summary>
    public void Restart()
    {
        if (lua is { IsClosed: false } state)
        {
            try
            {
                state.CallFunction("CtrlManager.Close");
            }
            catch (LuaScriptException e)
            {
                // The old state is about to go; a failing close must not keep it alive.
                Debug.LogError("CtrlManager.Close failed: " + e.Message + "\n" + e.LuaTraceback);
            }
        }
        Close();
        Create();
        // Templates cached for the old state may come from files the restart is about to replace.
        ResManager?.PurgeAssetCache();
    }

    /// <summary>
    /// Raised just before a state is disposed (a close or a restart), so holders of script call-backs
    /// (the platform flows' slots) can release them instead of calling into a closed state later.
    /// </summary>
    public static event Action? StateClosing;

    /// <summary>Stops the frame driver and disposes of the state; every script object and reference dies with it.</summary>
    public void Close()
    {
        if (lua is not null)
            StateClosing?.Invoke();
        if (loop is not null)
        {
            loop.State = null;
            Destroy(loop);
            loop = null;
        }
        if (lua is not null)
        {
            lua.Dispose();
            lua = null;
        }
        loader?.UnloadBundles();
        loader = null;
    }

    private LuaState RequireState() => lua is { IsClosed: false } l ? l : throw new InvalidOperationException("the script host is closed");

    private LuaLoader RequireLoader() => loader ?? throw new InvalidOperationException("the script host is closed");
}
