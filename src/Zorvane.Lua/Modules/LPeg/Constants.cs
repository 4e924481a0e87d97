using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>
/// Gathers the Lua values a new pattern refers to (capture constants, functions, rule names).
/// Each pattern's values live in a table kept as its userdata's user value, keyed by ids that are
/// unique in the process, so tables of combined patterns merge without renumbering shared trees.
/// </summary>
internal sealed class Constants
{
    private static long lastKey;
    private readonly List<int> tables = new();
    private readonly List<(long Key, int Index)> values = new();

    public static long NewKey() => Interlocked.Increment(ref lastKey);

    /// <summary>Adds the constant table at the given absolute stack index.</summary>
    public void AddTable(int absIndex)
    {
        if (!tables.Contains(absIndex)) tables.Add(absIndex);
    }

    /// <summary>Registers the value at the given stack index and returns its id.</summary>
    public long AddValue(IntPtr L, int index)
    {
        long key = NewKey();
        values.Add((key, lua_absindex(L, index)));
        return key;
    }

    /// <summary>Pushes the table for a new pattern (or nil when it needs none).</summary>
    public void Push(IntPtr L)
    {
        if (values.Count == 0 && tables.Count == 0)
        {
            lua_pushnil(L);
            return;
        }
        if (values.Count == 0 && tables.Count == 1)
        {
            lua_pushvalue(L, tables[0]);
            return;
        }
        lua_createtable(L, 0, values.Count + 4);
        int t = lua_gettop(L);
        foreach (int src in tables)
        {
            lua_pushnil(L);
            while (lua_next(L, src) != 0)
            {
                lua_pushvalue(L, -2);
                lua_rotate(L, -2, 1);
                lua_rawset(L, t);
            }
        }
        foreach (var (key, index) in values)
        {
            lua_pushvalue(L, index);
            lua_rawseti(L, t, key);
        }
    }
}
