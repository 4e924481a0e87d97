
namespace Zorvane.Lua;

/// <summary>A Lua table held by the host. Reads are raw (no metamethods run).</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState owner, int reference)
        : base(owner, reference)
    {
    }

    public object? this[string key] => IsAlive ? Owner.RawGet(Reference, key) : null;

    public object? this[long index] => IsAlive ? Owner.RawGet(Reference, index) : null;

    /// <summary>The border of the sequence part (the # operator without __len).</summary>
    public int Length => IsAlive ? Owner.RawLength(Reference) : 0;
}
