/*
 * Reads primitive values from Lua stack slots and pushes host primitives, strings and bytes onto
 * the stack. The Read methods check the slot and throw when it cannot convert, except ReadBoolean,
 * which takes whatever it finds; the Raw methods leave the check to their caller. The narrower
 * numeric reads go through ReadDouble or ReadInt64, so these two define which values count as
 * numbers. Each push that completes adds one slot, nil included.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Marshalling;

/// <summary>
/// Reads and pushes of the primitive kinds, called by the compiled member wrappers. Reads throw
/// <see cref="LuaArgumentException"/>; the trampoline turns that into a Lua error.
/// </summary>
internal static unsafe class LuaMarshal
{
    /// <summary>
    /// No byte order mark and no exception on bad input: invalid bytes decode to U+FFFD, so binary
    /// data has to go through ToBytesRaw and PushBytes to survive.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false, false);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadDouble(IntPtr L, int idx)
    {
        int ok;
        // The flag tells a real 0 from a failed conversion; a numeric string such as "10" also
        // converts.
        var v = lua_tonumberx(L, idx, &ok);
        if (ok == 0)
            throw LuaArgumentException.Expected(L, idx, "number");
        return v;
    }

    public static float ReadSingle(IntPtr L, int idx) => (float)ReadDouble(L, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ReadInt64(IntPtr L, int idx)
    {
        int ok;
        var v = lua_tointegerx(L, idx, &ok);
        if (ok == 0)
        {
            // An integral float (3.0) converts; 3.5 or a non-number does not.
            if (lua_type(L, idx) == LUA_TNUMBER)
                throw new LuaArgumentException(idx, "number has no integer representation");
            throw LuaArgumentException.Expected(L, idx, "number");
        }
        return v;
    }

    public static int ReadInt32(IntPtr L, int idx)
    {
        var v = ReadInt64(L, idx);
        // Checked while still 64 bits wide: 2147483648 would otherwise cast to -2147483648.
        if (v is < int.MinValue or > int.MaxValue)
            throw new LuaArgumentException(idx, "number out of range for a 32-bit integer");
        return (int)v;
    }

    /// <summary>
    /// Lua truthiness: nil, a missing argument and false give false, while 0 and "" give true.
    /// </summary>
    public static bool ReadBoolean(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    public static string? ReadString(IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
            return null;
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            throw LuaArgumentException.Expected(L, idx, "string");
        return ToStringRaw(L, idx);
    }

    /// <summary>The value at idx as UTF-8 text; the caller has checked it is a string or number.</summary>
    public static string ToStringRaw(IntPtr L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        // The length comes from Lua since a string may contain zero bytes; decoding copies the
        // text out of Lua's memory.
        return p == null ? "" : Utf8.GetString(p, checked((int)len));
    }

    public static byte[] ToBytesRaw(IntPtr L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == null ? [] : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushDouble(IntPtr L, double v) => lua_pushnumber(L, v);

    public static void PushSingle(IntPtr L, float v) => lua_pushnumber(L, v);

    public static void PushInt64(IntPtr L, long v) => lua_pushinteger(L, v);

    public static void PushInt32(IntPtr L, int v) => lua_pushinteger(L, v);

    public static void PushBoolean(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }

        // The bound is three bytes per char with one char to spare: 169 chars give 510 and use the
        // stack, 170 give 513 and rent a buffer.
        var max = Utf8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buf = stackalloc byte[max];
            var n = Utf8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }

        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            // The rented array may be longer than asked for, so n, not its length, says how much
            // to push.
            var n = Utf8.GetBytes(s, rented);
            fixed (byte* p = rented)
                lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // Fixing an empty span gives a null pointer; the dummy supplies a valid address for
            // the zero-length push.
            byte dummy = 0;
            lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    public static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "lightuserdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}
