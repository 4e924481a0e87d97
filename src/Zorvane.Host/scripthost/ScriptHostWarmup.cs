using System.Text.Encodings.Web;
using Zorvane.Engine;
using Zorvane.Engine.Text;
using Zorvane.Host.Resources;
using Zorvane.Host.UI;
using Zorvane.Host.Update;
using Zorvane.Lua;
using Zorvane.Lua.Loading;
using Zorvane.Lua.Modules.Pb;

namespace Zorvane.Host.ScriptHost;

/// <summary>
/// Start-up help for windowed runs: while the main thread opens the window (native work of a
/// few hundred milliseconds), a background thread builds and closes one private Lua state with
/// the same modules and bindings the script host gets. It runs no script and touches no scene
/// object or manager; what it leaves behind is the process-wide part (compiled code, reflection
/// and binding caches), so the script host's own state is made quickly on the main thread.
/// The script host waits for it to finish before making its state, so the two never overlap.
/// Beside it a second thread compiles the message module's descriptor types and a third reads
/// the system fonts (neither is a Lua state nor a scene object); once it is done, a last one
/// compiles the call wrappers of what entry scripts call first.
/// </summary>
public static class ScriptHostWarmup
{
    private static Thread? thread;

    /// <summary>Starts the warm-up once; later calls do nothing.</summary>
    public static void Start()
    {
        if (thread != null)
            return;
        thread = new Thread(Run) { IsBackground = true, Name = "script host warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        // The system fonts for the first text drawn and the JSON encoder the payment bridge sets up
        // as the managers are made; nothing waits for this one.
        new Thread(() =>
        {
            Guarded(Font.PrepareDefault);
            Guarded(() => _ = JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
        }) { IsBackground = true, Name = "start-up warm-up (fonts, JSON)", Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>Blocks until a started warm-up is done; returns at once when none was started.</summary>
    public static void Wait() => thread?.Join();

    private static void Run()
    {
        // The message module's compiled descriptor types (managed only, no state) come ready on a
        // second thread meanwhile; the module opens below once they are.
        var beside = new Thread(() => Guarded(ProtocModule.Prepare)) { IsBackground = true, Name = "script host warm-up (messages)", Priority = ThreadPriority.BelowNormal };
        beside.Start();
        try
        {
            var state = new LuaState(new LuaFileLoader());
            try
            {
                BindingTable.Register(state);
                LuaManager.OpenModules(state);
            }
            finally
            {
                state.Close();
            }
        }
        catch (Exception)
        {
            // only a head start: the script host builds its own state and reports its own failures
        }
        beside.Join();
        // The bindings are declared now (as the script host will declare them): the call wrappers
        // the entry script and the first panels use are compiled beside the main thread, which no
        // longer waits for this warm-up. A wrapper the scripts reach first is compiled there as before.
        new Thread(() => Guarded(PrepareFirstCalls)) { IsBackground = true, Name = "script host warm-up (calls)", Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>
    /// What an entry script calls on its way to the first panel: the managers, the loading view,
    /// the extraction and the update, a template, a panel and its clicks, the scene objects.
    /// </summary>
    private static readonly (Type Type, string[] Members)[] FirstCalls =
    [
        (typeof(GameObject), ["FindWithTag", "Find", "GetComponent", "SetActive", "Instantiate"]),
        (typeof(LuaHelper), ["GetGameManager", "GetNetManager", "GetResManager", "GetPanelManager"]),
        (typeof(RectTransform), ["Find"]),
        (typeof(AppView), ["OpenLoadingPanel", "UpdateMessage"]),
        (typeof(LoadingMessage), ["New"]),
        (typeof(GameManager), ["CheckExtractResource", "CheckUpdate"]),
        (typeof(ResourceManager), ["LoadPrefab"]),
        (typeof(PanelManager), ["CreatePanel"]),
        (typeof(LuaBehaviour), ["AddClick"]),
    ];

    private static void PrepareFirstCalls()
    {
        foreach (var (type, members) in FirstCalls)
            LuaState.PrepareCalls(type, members);
    }

    private static void Guarded(Action prepare)
    {
        try
        {
            prepare();
        }
        catch (Exception)
        {
            // only a head start: the first use reports its own failure
        }
    }
}
