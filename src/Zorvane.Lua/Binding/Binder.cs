/*
 * Builds the Lua tables through which scripts reach host types. GetMetatableRef makes the
 * metatable for instances of a type and keeps it in the registry, while BindGlobal makes the class
 * table with constructor, static members and enum values and hangs it in the globals. Both take
 * their members from TypeBinding and store methods as closures and properties or fields as
 * Accessor ids, which the Trampolines receive as upvalues. The two dictionaries hold registry
 * references, so they are valid only for the state this object serves.
 */
using System.Collections;
using Zorvane.Lua.Marshalling;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Binding;

/// <summary>
/// The Lua side of the bindings of one state: a metatable per host type (made on the first
/// push of an object of that type) and the global class tables.
/// </summary>
internal sealed unsafe class Binder(LuaState owner)
{
    private readonly Dictionary<Type, int> metatables = [];
    /// <summary>
    /// Filled only by PushMemberTable, so a type has an entry here once GetMetatableRef has run for
    /// it.
    /// </summary>
    private readonly Dictionary<Type, int> memberTables = [];

    /// <summary>
    /// Leaves the Lua stack as it found it: luaL_ref pops the finished metatable, and later calls
    /// return the cached reference.
    /// </summary>
    public int GetMetatableRef(IntPtr L, Type t)
    {
        if (metatables.TryGetValue(t, out var existing))
            return existing;

        var tb = TypeBinding.Get(t);
        lua_checkstack(L, 8);
        lua_createtable(L, 0, 12);
        var mt = lua_gettop(L);

        PushMemberTable(L, t, tb);
        // Each closure consumes the table on top as its upvalue, so a copy is pushed first;
        // __index and __newindex then share one member table.
        lua_pushvalue(L, -1);
        lua_pushcclosure(L, &Trampolines.InstanceIndex, 1);
        lua_setfield(L, mt, "__index");
        lua_pushcclosure(L, &Trampolines.InstanceNewIndex, 1);
        lua_setfield(L, mt, "__newindex");

        // An inline value holds nothing to release: without __gc a single collection frees it.
        if (InlineValues.Of(t) == null)
            SetFunction(L, mt, "__gc", &Trampolines.Gc);
        SetFunction(L, mt, "__eq", &Trampolines.Eq);
        SetFunction(L, mt, "__tostring", &Trampolines.ToText);
        if (typeof(ICollection).IsAssignableFrom(t))
            SetFunction(L, mt, "__len", &Trampolines.Len);
        // A string is an IEnumerable of char, so it has to be ruled out by name.
        if (typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(string))
            SetFunction(L, mt, "__pairs", &Trampolines.Pairs);
        foreach (var (name, group) in tb.Operators)
        {
            PushGroup(L, group);
            lua_setfield(L, mt, name);
        }
        // Lua passes the called value as first argument, so d(x) reaches the group just as
        // d:Invoke(x) does.
        if (typeof(Delegate).IsAssignableFrom(t) && tb.Instance.TryGetValue("Invoke", out var invoke) && invoke is MethodGroup g)
        {
            PushGroup(L, g);
            lua_setfield(L, mt, "__call");
        }
        LuaMarshal.PushString(L, tb.ScriptName);
        lua_setfield(L, mt, "__name");

        var r = luaL_ref(L, LUA_REGISTRYINDEX);
        metatables[t] = r;
        return r;
    }

    /// <summary>Makes the class table of a type and stores it at a (possibly dotted) global path.</summary>
    public void BindGlobal(IntPtr L, Type t, string globalName)
    {
        var tb = TypeBinding.Get(t);
        lua_checkstack(L, 10);
        var top = lua_gettop(L);
        lua_newtable(L);
        var cls = lua_gettop(L);
        foreach (var (name, value) in tb.EnumValues)
        {
            lua_pushinteger(L, value);
            lua_setfield(L, cls, name);
        }
        // Static methods are plain fields of the class table: `Util.md5(s)` costs one table read.
        foreach (var (name, m) in tb.Static)
        {
            if (m is MethodGroup g)
            {
                PushGroup(L, g);
                lua_setfield(L, cls, name);
            }
        }
        if (tb.Constructor != null)
        {
            PushGroup(L, tb.Constructor);
            lua_setfield(L, cls, "New");
        }

        lua_createtable(L, 0, 6);
        var meta = lua_gettop(L);
        // Static properties and fields go in as ids, in a table apart from the class table. Their
        // names stay absent from the class table itself, so a script's access misses there and
        // falls through to __index or __newindex, which can run host code.
        lua_createtable(L, 0, tb.Static.Count);
        foreach (var (name, m) in tb.Static)
        {
            if (m is Accessor a)
            {
                lua_pushinteger(L, a.Id);
                lua_setfield(L, -2, name);
            }
        }
        // One copy goes to StaticIndex, together with the table pushed next; the other stays for
        // StaticNewIndex.
        lua_pushvalue(L, -1);
        if (t.IsEnum)
            lua_newtable(L);
        else
        {
            // Must come before the next line: this call is what creates the memberTables entry,
            // and without it the lookup throws for a type not yet pushed.
            GetMetatableRef(L, t);
            lua_rawgeti(L, LUA_REGISTRYINDEX, memberTables[t]);
        }
        lua_pushcclosure(L, &Trampolines.StaticIndex, 2);
        lua_setfield(L, meta, "__index");
        lua_pushcclosure(L, &Trampolines.StaticNewIndex, 1);
        lua_setfield(L, meta, "__newindex");
        owner.PushObject(L, t);
        lua_setfield(L, meta, "__hosttype");
        LuaMarshal.PushString(L, tb.ScriptName);
        lua_setfield(L, meta, "__name");
        lua_setmetatable(L, cls);

        SetGlobalPath(L, globalName);
        lua_settop(L, top);
    }

    /// <summary>The host type a class table stands for (its metatable's __hosttype), or null.</summary>
    public Type? TypeOfClassTable(IntPtr L, int idx)
    {
        // Nothing was pushed in this case, so there is nothing to pop.
        if (lua_getmetatable(L, idx) == 0)
            return null;
        LuaMarshal.PushString(L, "__hosttype");
        lua_rawget(L, -2);
        var t = owner.Translator.GetObject(L, -1) as Type;
        lua_pop(L, 2);
        return t;
    }

    /// <summary>
    /// Leaves the new table on top of the stack for the caller and keeps a second reference to it
    /// in the registry.
    /// </summary>
    private void PushMemberTable(IntPtr L, Type t, TypeBinding tb)
    {
        lua_createtable(L, 0, tb.Instance.Count + 1);
        foreach (var (name, m) in tb.Instance)
        {
            if (m is MethodGroup g)
                PushGroup(L, g);
            else
                lua_pushinteger(L, ((Accessor)m).Id);
            lua_setfield(L, -2, name);
        }
        // Added after the type's own members, so on a list this ToTable replaces a host member of
        // the same name.
        if (typeof(IList).IsAssignableFrom(t))
        {
            lua_pushcfunction_light(L, &Trampolines.ToTable, 0);
            lua_setfield(L, -2, "ToTable");
        }
        lua_pushvalue(L, -1);
        memberTables[t] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static void PushGroup(IntPtr L, MethodGroup g)
    {
        // Tested first, so a group with both fast forms uses Double2. The upvalue order is part of
        // the contract with CallDouble2: pointer first, then id.
        if (g.Double2 != null)
        {
            lua_pushlightuserdata(L, (void*)g.Double2Pointer);
            lua_pushinteger(L, g.Id);
            lua_pushcclosure(L, &Trampolines.CallDouble2, 2);
            return;
        }
        lua_pushinteger(L, g.Id);
        if (g.Double1 != null)
            lua_pushcclosure(L, &Trampolines.CallDouble1, 1);
        else
            lua_pushcclosure(L, &Trampolines.CallGroup, 1);
    }

    /// <summary>
    /// The table index must be absolute, because pushing the function moves the top and would shift
    /// a negative index by one.
    /// </summary>
    private static void SetFunction(IntPtr L, int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushcfunction_light(L, fn, 0);
        lua_setfield(L, table, name);
    }

    /// <summary>Stores the value on top of the stack at a dotted global path, making missing tables; pops it.</summary>
    internal static void SetGlobalPath(IntPtr L, string path)
    {
        // For "A.B.C" the loop steps into A and then B, keeping only the current parent above the
        // value, and C is set at the end. Raw access keeps metamethods out, so a name nested under
        // a bound class becomes a plain field of its table.
        var parts = path.Split('.');
        lua_pushglobaltable(L);
        for (var i = 0; i < parts.Length - 1; i++)
        {
            LuaMarshal.PushString(L, parts[i]);
            // Any value that is not a table, not just nil, is replaced by a new table here.
            if (lua_rawget(L, -2) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_newtable(L);
                LuaMarshal.PushString(L, parts[i]);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
        LuaMarshal.PushString(L, parts[^1]);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 2);
    }
}
