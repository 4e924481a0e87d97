using Zorvane.Lua.Binding;
using Zorvane.Lua.Loading;
using Zorvane.Lua.Marshalling;
using Zorvane.Lua.Routines;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua;

/// <summary>
/// One Lua 5.4 virtual machine with the 5.1 compatibility prelude, the host bindings, script
/// routines, the frame events and the script file loader. Main thread only.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly Lock StatesGate = new();
    private static LuaState?[] states = new LuaState?[16];

    internal readonly ObjectTranslator Translator;
    internal readonly Binder Binder;
    internal readonly ReleaseQueue Releases = new();
    internal readonly DelegateCache Delegates = new();
    private readonly int slot;
    private LuaFileLoader loader;
    private IntPtr L;

    public LuaState()
        : this(new LuaFileLoader())
    {
    }

    public LuaState(LuaFileLoader loader)
    {
        this.loader = loader;
        L = luaL_newstate();
        if (L == IntPtr.Zero)
            throw new OutOfMemoryException("Lua state could not be created");
        slot = Register(this);
        // Every thread of this state (coroutines included) inherits the slot through the extra space.
        *lua_getextraspace(L) = slot;
        luaL_openlibs(L);
        Native.DeferredError.Prepare(L);
        Translator = new ObjectTranslator(this, L);
        Binder = new Binder(this);
        Coroutines = new LuaCoroutines(this);
        Prelude.Prelude.Install(this, L);
        lua_settop(L, 0);
    }

    /// <summary>The managed thread that created the state, the only one that may use it.</summary>
    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    /// <summary>The native main thread; for native modules that need the raw state.</summary>
    public IntPtr MainThread => L;

    public bool IsClosed => L == IntPtr.Zero;

    /// <summary>The script file loader used by require, dofile and <see cref="DoFile"/>.</summary>
    public LuaFileLoader Loader
    {
        get => loader;
        set => loader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Script routines (coroutine.start/wait/step/www/stop), stepped by the frame driver.</summary>
    public LuaCoroutines Coroutines { get; }

    /// <summary>Where script print() output and errors of frame events and routines go.</summary>
    public Action<string> Print { get; set; } = s => Zorvane.Engine.Debug.Log(s);

    public Action<string> ErrorLog { get; set; } = s => Zorvane.Engine.Debug.LogError(s);

    /// <summary>Host objects this state holds for its scripts.</summary>
    public int HeldObjectCount => Translator.Held;

    /// <summary>Host objects held by all open states of the process.</summary>
    public static int TotalHeldObjectCount => ObjectTranslator.TotalHeld;

    /// <summary>Script references dropped without Dispose and not yet released.</summary>
    public int PendingReleaseCount => Releases.Count;

    internal IntPtr Pointer => L;

    internal static LuaState? FromPointer(IntPtr L)
    {
        var id = (int)*lua_getextraspace(L);
        var all = states;
        return (uint)id < (uint)all.Length ? all[id] : null;
    }

    /// <summary>Empties the host's part of the stack (nothing is left there between calls; this makes sure).</summary>
    public void ClearStack()
    {
        if (!IsClosed && depth == 0)
            lua_settop(L, 0);
    }

    /// <summary>Releases the references queued by finalizers; the frame driver calls it every frame.</summary>
    public int DrainReleasedReferences() => IsClosed ? 0 : Releases.Drain(L);

    /// <summary>One full collection of the state (after draining dropped references).</summary>
    public void Collect()
    {
        ThrowIfClosed();
        DrainReleasedReferences();
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Memory in use by the state, in bytes.</summary>
    public long MemoryInUse => IsClosed ? 0 : lua_gc(L, LUA_GCCOUNT, 0) * 1024L + lua_gc(L, LUA_GCCOUNTB, 0);

    private int depth;
    private bool closePending;

    /// <summary>
    /// Closes the state: every script object and reference dies with it. Asked from inside a
    /// script call (a script restarting the host), the close waits until that call returns.
    /// </summary>
    public void Close()
    {
        if (IsClosed)
            return;
        if (depth > 0)
        {
            closePending = true;
            return;
        }
        Releases.Closed = true;
        var l = L;
        Native.DeferredError.Forget(l);
        lua_close(l); // runs every __gc, which releases the handles
        L = IntPtr.Zero;
        Translator.Clear();
        lock (StatesGate)
            states[slot] = null;
    }

    public void Dispose() => Close();

    /// <summary>Leaves a host-made call; the outermost one carries out a close asked for during it.</summary>
    private void Leave()
    {
        if (--depth == 0 && closePending)
        {
            closePending = false;
            Close();
        }
    }

    internal void ThrowIfClosed() => ObjectDisposedException.ThrowIf(IsClosed, this);

    private static int Register(LuaState s)
    {
        lock (StatesGate)
        {
            for (var i = 1; i < states.Length; i++)
            {
                if (states[i] == null)
                {
                    states[i] = s;
                    return i;
                }
            }
            var bigger = new LuaState?[states.Length * 2];
            states.CopyTo(bigger, 0);
            var id = states.Length;
            bigger[id] = s;
            states = bigger;
            return id;
        }
    }
}
