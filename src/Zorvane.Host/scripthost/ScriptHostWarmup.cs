using Zorvane.Lua;
using Zorvane.Lua.Loading;

namespace Zorvane.Host.ScriptHost;

/// <summary>
/// Start-up help for windowed runs: while the main thread opens the window (native work of a
/// few hundred milliseconds), a background thread builds and closes one private Lua state with
/// the same modules and bindings the script host gets. It runs no script and touches no scene
/// object or manager; what it leaves behind is the process-wide part (compiled code, reflection
/// and binding caches), so the script host's own state is made quickly on the main thread.
/// The script host waits for it to finish before making its state, so the two never overlap.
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
    }

    /// <summary>Blocks until a started warm-up is done; returns at once when none was started.</summary>
    public static void Wait() => thread?.Join();

    private static void Run()
    {
        try
        {
            var state = new LuaState(new LuaFileLoader());
            try
            {
                LuaManager.OpenModules(state);
                BindingTable.Register(state);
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
    }
}
