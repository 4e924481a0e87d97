using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Binding;

/// <summary>
/// One host delegate per Lua function and delegate type, so that a script passing the same
/// function twice hands the host the same delegate: `ev:RemoveListener(f)` finds what
/// `ev:AddListener(f)` added. Entries are weak; a delegate the host dropped is made anew.
/// </summary>
/// <remarks>
/// The key is the function's address. While the delegate lives, its registry reference keeps the
/// function alive, so the address cannot belong to another function; once the delegate is gone
/// the entry is dead and a new function at the same address gets its own delegate.
/// </remarks>
internal sealed unsafe class DelegateCache
{
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> entries = [];
    private int sweepAt = 64;

    public Delegate Get(LuaState s, IntPtr L, int idx, Type delegateType)
    {
        var key = ((IntPtr)lua_topointer(L, idx), delegateType);
        if (entries.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing))
            return existing;
        var created = DelegateFactory.Create(delegateType, s.ToLuaFunction(L, idx)!);
        if (weak != null)
            weak.SetTarget(created);
        else
        {
            if (entries.Count >= sweepAt)
                Sweep();
            entries[key] = new WeakReference<Delegate>(created);
        }
        return created;
    }

    public int Count => entries.Count;

    private void Sweep()
    {
        foreach (var (key, weak) in entries)
        {
            if (!weak.TryGetTarget(out _))
                entries.Remove(key);
        }
        sweepAt = Math.Max(64, entries.Count * 2);
    }
}
