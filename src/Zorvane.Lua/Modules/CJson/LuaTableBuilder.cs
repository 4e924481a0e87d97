using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.CJson;

/// <summary>
/// Builds decoded values on the Lua stack without recursion: each open container is a table on
/// the stack (with its pending key, for objects) and a frame here holding its next array index.
/// </summary>
internal unsafe struct LuaTableBuilder
{
    private const double MaxExactInteger = 9007199254740992.0; // 2^53

    private readonly IntPtr _l;
    private readonly int _maxDepth;
    private long[] _nextIndex; // per open container: next array index, 0 for an object
    private int _depth;

    public LuaTableBuilder(IntPtr L, int maxDepth)
    {
        _l = L;
        _maxDepth = maxDepth;
        _nextIndex = new long[16];
        _depth = 0;
    }

    public readonly int Depth => _depth;

    /// <summary>True when the innermost open container is an array.</summary>
    public readonly bool InArray => _depth > 0 && _nextIndex[_depth - 1] > 0;

    /// <summary>Opens a table; false when the nesting limit (or the Lua stack) is exhausted.</summary>
    public bool Begin(bool isArray)
    {
        if (_depth >= _maxDepth || lua_checkstack(_l, 4) == 0)
            return false;
        if (_depth == _nextIndex.Length)
            Array.Resize(ref _nextIndex, _depth * 2);
        lua_createtable(_l, 0, 0);
        _nextIndex[_depth++] = isArray ? 1 : 0;
        return true;
    }

    /// <summary>Closes the innermost table, which then is the value on top of the stack.</summary>
    public void End() => _depth--;

    /// <summary>Stores the value on top into the enclosing container; true when it was the top-level value.</summary>
    public bool Store()
    {
        if (_depth == 0)
            return true;
        long i = _nextIndex[_depth - 1];
        if (i > 0)
        {
            lua_rawseti(_l, -2, i);
            _nextIndex[_depth - 1] = i + 1;
        }
        else
        {
            lua_rawset(_l, -3);
        }
        return false;
    }

    public readonly void PushString(ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s)
            lua_pushlstring(_l, p, (nuint)s.Length);
    }

    public readonly void PushBoolean(bool b) => lua_pushboolean(_l, b ? 1 : 0);

    /// <summary>JSON null decodes to the module's null (a NULL light userdata), as in the reference module.</summary>
    public readonly void PushNull() => lua_pushlightuserdata(_l, null);

    public readonly void PushInteger(long v) => lua_pushinteger(_l, v);

    /// <summary>
    /// Whole values up to 2^53 become Lua integers so that they print as they did on Lua 5.1
    /// ("5", not "5.0"); -0, fractions, huge values, NaN and infinities stay floats.
    /// </summary>
    public readonly void PushNumber(double d)
    {
        if (Math.Abs(d) <= MaxExactInteger && d == Math.Floor(d) && !(d == 0 && double.IsNegative(d)))
            lua_pushinteger(_l, (long)d);
        else
            lua_pushnumber(_l, d);
    }

    /// <summary>A digits-only token (optional sign, leading zeros allowed): its exact Lua integer when it fits.</summary>
    public static bool TryParseInteger(ReadOnlySpan<byte> s, out long value)
    {
        value = 0;
        int i = 0;
        bool neg = false;
        if (s.Length > 0 && (s[0] == (byte)'-' || s[0] == (byte)'+'))
        {
            neg = s[0] == (byte)'-';
            i = 1;
        }
        if (i == s.Length)
            return false;
        ulong acc = 0;
        for (; i < s.Length; i++)
        {
            uint digit = (uint)(s[i] - '0');
            if (digit > 9)
                return false;
            if (acc > (ulong.MaxValue - digit) / 10)
                return false;
            acc = acc * 10 + digit;
        }
        if (neg)
        {
            if (acc == 0 || acc > (ulong)long.MaxValue + 1)
                return false; // "-0" keeps its sign as a float
            value = (long)(0 - acc);
            return true;
        }
        if (acc > long.MaxValue)
            return false;
        value = (long)acc;
        return true;
    }
}
