using System.Text;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>Small helpers over the raw Lua calls shared by "pb" and "protoc".</summary>
internal static unsafe class PbLua
{
    public static void PushString(IntPtr L, string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        if (n <= 256)
        {
            byte* b = stackalloc byte[n];
            Encoding.UTF8.GetBytes(s, new Span<byte>(b, n));
            lua_pushlstring(L, b, (nuint)n);
            return;
        }
        byte[] a = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = a)
            lua_pushlstring(L, p, (nuint)a.Length);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static string TypeName(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t == LUA_TNONE ? "no value" : new string((sbyte*)lua_typename(L, t));
    }

    /// <summary>The string at idx, or null when the value there is not a string.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING)
            return null;
        nuint len;
        byte* p = lua_tostringraw(L, idx, &len);
        return Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>Like luaL_checklstring: a string argument (numbers are converted), else an argument error.</summary>
    public static byte* CheckBytes(IntPtr L, int arg, string func, out int len)
    {
        int t = lua_type(L, arg);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            throw ArgError(arg, func, $"string expected, got {TypeName(L, arg)}");
        nuint n;
        byte* p = t == LUA_TSTRING ? lua_tostringraw(L, arg, &n) : lua_tolstring(L, arg, &n);
        len = (int)n;
        return p;
    }

    public static string CheckString(IntPtr L, int arg, string func)
    {
        byte* p = CheckBytes(L, arg, func, out int len);
        return Encoding.UTF8.GetString(p, len);
    }

    public static PbException ArgError(int arg, string func, string message) =>
        new($"bad argument #{arg} to '{func}' ({message})");

    /// <summary>Resolves the type named by argument arg, or raises "type 'X' does not exists".</summary>
    public static PbType CheckType(IntPtr L, PbState state, int arg, string func)
    {
        byte* p = CheckBytes(L, arg, func, out int len);
        PbType? t = state.Find(p, len);
        if (t is null)
            throw ArgError(arg, func, $"type '{Encoding.UTF8.GetString(p, len)}' does not exists");
        return t;
    }

    /// <summary>Pushes the message with the caller's position in front, as luaL_error does.</summary>
    public static void PushError(IntPtr L, string message)
    {
        luaL_where(L, 1);
        nuint len;
        byte* where = lua_tostringraw(L, -1, &len);
        string prefix = Encoding.UTF8.GetString(where, (int)len);
        lua_settop(L, -2);
        PushString(L, prefix + message);
    }

    /// <summary>The text to raise for a failure inside a module function.</summary>
    public static string Describe(Exception e) => e is PbException ? e.Message : $"{e.GetType().Name}: {e.Message}";
}
