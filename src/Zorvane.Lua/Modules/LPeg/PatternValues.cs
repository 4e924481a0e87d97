using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>Pattern userdata: creation, look-up and the conversion of plain Lua values to patterns.</summary>
internal static unsafe class PatternValues
{
    public const string MetaName = "lpeg-pattern";
    private static ReadOnlySpan<byte> MetaNameZ => "lpeg-pattern\0"u8;

    /// <summary>The pattern at idx, or null when the value is not pattern userdata.</summary>
    public static Pattern? TryGet(IntPtr L, int idx)
    {
        int* ud;
        fixed (byte* name = MetaNameZ) ud = (int*)luaL_testudata(L, idx, name);
        if (ud == null) return null;
        return PatternTable.Get(*ud) ?? throw new LPegException("pattern was released");
    }

    public static bool IsPattern(IntPtr L, int idx)
    {
        fixed (byte* name = MetaNameZ) return luaL_testudata(L, idx, name) != null;
    }

    /// <summary>Converts the value at idx to a tree; constants it uses are added to k.</summary>
    public static Node ToNode(IntPtr L, int idx, Constants k)
    {
        idx = lua_absindex(L, idx);
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                return Node.Str(LuaValues.CheckBytes(L, idx).ToArray());
            case LUA_TNUMBER:
            {
                long n = LuaValues.CheckInteger(L, idx);
                if (n >= 0) return Node.Any((int)Math.Min(n, int.MaxValue / 2));
                return Node.Unary(NodeKind.Not, Node.Any((int)Math.Min(-n, int.MaxValue / 2)));
            }
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? Node.TrueNode : Node.FalseNode;
            case LUA_TTABLE:
                return GrammarBuilder.Build(L, idx, k);
            case LUA_TFUNCTION:
                return Node.RunTime(Node.TrueNode, k.AddValue(L, idx));
            case LUA_TUSERDATA:
            {
                var p = TryGet(L, idx);
                if (p is null) break;
                AddTableOf(L, idx, k);
                return p.Tree;
            }
        }
        throw new LPegArgException(idx, MetaName, typeError: true);
    }

    /// <summary>Pushes the constant table of the pattern userdata at idx if it has one.</summary>
    public static void AddTableOf(IntPtr L, int idx, Constants k)
    {
        if (lua_getiuservalue(L, idx, 1) == LUA_TNIL)
        {
            lua_settop(L, -2);
            return;
        }
        k.AddTable(lua_gettop(L));
    }

    /// <summary>Pushes new pattern userdata holding tree, with the constants gathered in k.</summary>
    public static void Push(IntPtr L, Node tree, Constants k)
    {
        if (tree.Size >= Node.MaxSize) throw new LPegException("pattern too big");
        k.Push(L);
        int* ud = (int*)lua_newuserdatauv(L, sizeof(int), 1);
        *ud = -1;
        lua_rotate(L, -2, 1);
        lua_setiuservalue(L, -2, 1);
        *ud = PatternTable.Add(new Pattern(tree));
        lua_rawgetfield(L, LUA_REGISTRYINDEX, MetaNameZ);
        lua_setmetatable(L, -2);
    }

    /// <summary>__gc: frees the handle once; the userdata then reads as released.</summary>
    public static void Release(IntPtr L, int idx)
    {
        int* ud;
        fixed (byte* name = MetaNameZ) ud = (int*)luaL_testudata(L, idx, name);
        if (ud == null || *ud < 0) return;
        PatternTable.Release(*ud);
        *ud = -1;
    }

    public static int NewMetatable(IntPtr L)
    {
        fixed (byte* name = MetaNameZ) return luaL_newmetatable(L, name);
    }
}
