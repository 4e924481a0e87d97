using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua;

/// <summary>
/// A registry reference to a Lua value held by the host. <see cref="Dispose"/> releases it (main
/// thread); a reference dropped without Dispose is queued by its finalizer and released when the
/// state drains the queue (once per frame). Once the state is closed the reference is inert.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private readonly ReleaseQueue queue;
    private int reference;

    private protected LuaReference(LuaState owner, int reference)
    {
        Owner = owner;
        queue = owner.Releases;
        this.reference = reference;
    }

    ~LuaReference()
    {
        if (reference > 0)
            queue.Enqueue(reference);
    }

    /// <summary>The state the value lives in.</summary>
    public LuaState Owner { get; }

    /// <summary>False after Dispose or once the owning state is closed.</summary>
    public bool IsAlive => reference > 0 && !Owner.IsClosed;

    internal int Reference => reference;

    public void Dispose()
    {
        var r = reference;
        reference = 0;
        if (r > 0 && !Owner.IsClosed)
        {
            // The state belongs to the main thread; from any other thread, leave it to the drain.
            if (Environment.CurrentManagedThreadId == Owner.ThreadId)
                luaL_unref(Owner.MainThread, LUA_REGISTRYINDEX, r);
            else
                queue.Enqueue(r);
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the referenced value; nil when the reference is no longer alive.</summary>
    internal void Push(IntPtr L)
    {
        if (reference > 0)
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        else
            lua_pushnil(L);
    }
}
