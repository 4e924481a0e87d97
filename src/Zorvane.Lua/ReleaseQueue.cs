/*
 * Collects registry references from other threads, because a Lua state must not be used by two
 * threads at once, until Drain frees them.
 */
using System.Collections.Concurrent;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua;

/// <summary>References dropped by finalizers (any thread), released on the main thread.</summary>
internal sealed class ReleaseQueue
{
    private readonly ConcurrentQueue<int> pending = new();

    public volatile bool Closed;

    public int Count => pending.Count;

    public void Enqueue(int reference)
    {
        if (!Closed)
            pending.Enqueue(reference);
    }

    public int Drain(IntPtr L)
    {
        var n = 0;
        while (pending.TryDequeue(out var r))
        {
            // Once closed, leftovers are discarded without touching the state, but still counted.
            if (!Closed)
                luaL_unref(L, LUA_REGISTRYINDEX, r);
            n++;
        }
        return n;
    }
}
