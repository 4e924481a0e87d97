/*
 * Reads, checks and pushes Lua values for the rest of the module. The Check methods throw
 * LPegArgException with the argument position, which the entry points turn into Lua errors, so
 * callers need no error paths of their own. The naming helpers produce text for messages and leave
 * the stack as they found it.
 */
using System.Text;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>Small readers of Lua values with the module's (Lua 5.1-style) conversions.</summary>
internal static unsafe class LuaValues
{
    /// <summary>
    /// A missing argument has type -1 and nil has type 0, so one comparison covers both.
    /// </summary>
    public static bool IsNoneOrNil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;

    /// <summary>An integer argument; floats and numeric strings are truncated like Lua 5.1 did.</summary>
    public static long CheckInteger(IntPtr L, int idx)
    {
        // Integers are read directly because a round trip through double would lose precision
        // beyond 2^53.
        if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
        int isnum;
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0) throw new LPegArgException(idx, "number", typeError: true);
        return Truncate(d);
    }

    public static long OptInteger(IntPtr L, int idx, long def) => IsNoneOrNil(L, idx) ? def : CheckInteger(L, idx);

    /// <summary>
    /// Rounds toward zero and clamps out-of-range values: 2.7 gives 2, -2.7 gives -2, 1e300 gives
    /// long.MaxValue and NaN gives 0.
    /// </summary>
    public static long Truncate(double d)
    {
        if (double.IsNaN(d)) return 0;
        if (d >= long.MaxValue) return long.MaxValue;
        if (d <= long.MinValue) return long.MinValue;
        return (long)d;
    }

    /// <summary>A string argument (numbers are converted in place, as luaL_checklstring does).</summary>
    public static ReadOnlySpan<byte> CheckBytes(IntPtr L, int idx)
    {
        // The type is tested first, so other values are rejected before any conversion. The
        // returned span points into memory owned by Lua and is valid only while the string stays
        // reachable, for instance in its stack slot.
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw new LPegArgException(idx, "string", typeError: true);
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>
    /// An explicit nil passes; only an absent argument is refused.
    /// </summary>
    public static void CheckAny(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TNONE) throw new LPegArgException(idx, "value expected");
    }

    public static void CheckType(IntPtr L, int idx, int type, string name)
    {
        if (lua_type(L, idx) != type) throw new LPegArgException(idx, name, typeError: true);
    }

    public static string TypeName(IntPtr L, int idx)
    {
        byte* p = lua_typename(L, lua_type(L, idx));
        return new string((sbyte*)p);
    }

    public static void PushString(IntPtr L, ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s) lua_pushlstring(L, p, (nuint)s.Length);
    }

    public static void PushString(IntPtr L, string s) => PushString(L, Encoding.UTF8.GetBytes(s));

    public static string ToText(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? "" : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>How rule names appear in messages: strings and numbers as text, other values by type.</summary>
    public static string RuleName(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return ToText(L, idx);
        if (t == LUA_TNUMBER)
        {
            // lua_tolstring changes a number into a string in place, so the conversion is done on
            // a copy to leave the caller's value untouched. Setting the top to -2 then pops that
            // copy.
            lua_pushvalue(L, idx);
            string s = ToText(L, -1);
            lua_settop(L, -2);
            return s;
        }
        return "(a " + TypeName(L, idx) + ")";
    }

    /// <summary>How back-reference names appear in messages.</summary>
    public static string RefName(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t is LUA_TSTRING or LUA_TNUMBER ? RuleName(L, idx) : "(null)";
    }

    public static void SetField(IntPtr L, int idx, string name)
    {
        // The API expects a C string, hence the terminating NUL.
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) lua_rawsetfield(L, idx, p);
    }

    /// <summary>
    /// The name must already end in NUL. The value is left on the stack for the caller to remove.
    /// </summary>
    public static int GetRegistryField(IntPtr L, ReadOnlySpan<byte> nulTerminated)
    {
        return lua_rawgetfield(L, LUA_REGISTRYINDEX, nulTerminated);
    }
}
