/*
 * Lets a script read and change the settings of one module instance, which live in the userdata
 * held as upvalue by the closures. Each C function gets that block through Config, rejects surplus
 * arguments, then has a reader validate an argument and store it by reference. The readers return
 * 0 or a bad argument index; in the second case a message lies on top of the stack, which the
 * caller must pop and pass to RaiseOnReturn. On success the values now in force are pushed and
 * their count is returned.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Zorvane.Lua.Native.LuaNative;
using static Zorvane.Lua.Native.ArgErrors;

namespace Zorvane.Lua.Modules.CJson;

// The setting functions: each takes optional new values (nil keeps the current one) and
// returns the current values. A bad argument raises, in "cjson.safe" as well.
public static unsafe partial class CJsonModule
{
    /// <summary>
    /// Arguments are stored as they are read, so when the third is bad, valid values from the first
    /// two are already in force.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSparseArray(IntPtr L)
    {
        var cfg = Config(L);
        int bad = TooMany(L, 3);
        if (bad == 0)
            bad = ReadSwitch(L, 1, ref cfg->EncodeSparseConvert);
        if (bad == 0)
            bad = ReadInteger(L, 2, 0, int.MaxValue, ref cfg->EncodeSparseRatio);
        if (bad == 0)
            bad = ReadInteger(L, 3, 0, int.MaxValue, ref cfg->EncodeSparseSafe);
        if (bad != 0)
            return RaiseOnReturn(L, ArgErrorMessage(L, bad, PopString(L)));
        lua_pushboolean(L, cfg->EncodeSparseConvert);
        lua_pushinteger(L, cfg->EncodeSparseRatio);
        lua_pushinteger(L, cfg->EncodeSparseSafe);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeMaxDepth(IntPtr L)
    {
        var cfg = Config(L);
        int bad = IntegerSetting(L, 1, int.MaxValue, ref cfg->EncodeMaxDepth);
        if (bad != 0)
            return RaiseOnReturn(L, ArgErrorMessage(L, bad, PopString(L)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeMaxDepth(IntPtr L)
    {
        var cfg = Config(L);
        int bad = IntegerSetting(L, 1, int.MaxValue, ref cfg->DecodeMaxDepth);
        if (bad != 0)
            return RaiseOnReturn(L, ArgErrorMessage(L, bad, PopString(L)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeNumberPrecision(IntPtr L)
    {
        var cfg = Config(L);
        int bad = IntegerSetting(L, 1, 14, ref cfg->EncodeNumberPrecision);
        if (bad != 0)
            return RaiseOnReturn(L, ArgErrorMessage(L, bad, PopString(L)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeKeepBuffer(IntPtr L)
    {
        var cfg = Config(L);
        // Turning this off doesn't drop a buffer already cached: the next encode on that thread
        // rents it and then doesn't put it back.
        int bad = SwitchSetting(L, ref cfg->EncodeKeepBuffer);
        if (bad != 0)
            return RaiseOnReturn(L, ArgErrorMessage(L, bad, PopString(L)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeInvalidNumbers(IntPtr L)
    {
        var cfg = Config(L);
        int bad = SwitchSetting(L, ref cfg->DecodeInvalidNumbers);
        if (bad != 0)
            return RaiseOnReturn(L, ArgErrorMessage(L, bad, PopString(L)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeInvalidNumbers(IntPtr L)
    {
        var cfg = Config(L);
        // The field is an enum and can't be passed as ref int, so a local copy is read into and
        // written back only after validation.
        int value = (int)cfg->EncodeInvalidNumbers;
        int bad = TooMany(L, 1);
        if (bad == 0)
            bad = ReadSwitch(L, 1, ref value, allowNull: true);
        if (bad != 0)
            return RaiseOnReturn(L, ArgErrorMessage(L, bad, PopString(L)));
        cfg->EncodeInvalidNumbers = (InvalidNumbers)value;
        // The third state has no boolean form, so it is returned as the string "null", which this
        // function also accepts as input.
        if (cfg->EncodeInvalidNumbers == InvalidNumbers.Null)
            PushBytes(L, "null"u8);
        else
            lua_pushboolean(L, value);
        return 1;
    }

    /// <summary>
    /// Pops the message a reader left on top. The bytes are copied into a managed string before the
    /// pop, because Lua may free them once the value is off the stack.
    /// </summary>
    private static string PopString(IntPtr L)
    {
        nuint len;
        byte* p = lua_tostringraw(L, -1, &len);
        string s = System.Text.Encoding.UTF8.GetString(p, (int)len);
        lua_settop(L, -2);
        return s;
    }

    /// <summary>
    /// On success the current value is left on the stack, so callers just return 1; on failure the
    /// top is the message instead.
    /// </summary>
    private static int IntegerSetting(IntPtr L, int min, int max, ref int setting)
    {
        int bad = TooMany(L, 1);
        if (bad == 0)
            bad = ReadInteger(L, 1, min, max, ref setting);
        if (bad == 0)
            lua_pushinteger(L, setting);
        return bad;
    }

    private static int SwitchSetting(IntPtr L, ref int setting)
    {
        int bad = TooMany(L, 1);
        if (bad == 0)
            bad = ReadSwitch(L, 1, ref setting);
        if (bad == 0)
            lua_pushboolean(L, setting);
        return bad;
    }

    // The readers return 0, or the bad argument's index with the message pushed on the stack.

    private static int TooMany(IntPtr L, int max)
    {
        // The index reported is the first surplus one: with max 3 and five arguments it is 4.
        if (lua_gettop(L) <= max)
            return 0;
        PushBytes(L, "found too many arguments"u8);
        return max + 1;
    }

    /// <summary>An integer in [min, max]; fractions are truncated as Lua 5.1's luaL_checkinteger did.</summary>
    private static int ReadInteger(IntPtr L, int arg, int min, int max, ref int setting)
    {
        // An absent argument has type -1 and nil has type 0, so this one test covers both and
        // leaves the setting alone.
        if (lua_type(L, arg) <= LUA_TNIL)
            return 0;
        int isnum;
        // Numeric strings are accepted too. Truncation comes before the range check, so 14.9
        // passes a maximum of 14 and 0.9 fails a minimum of 1.
        double d = Math.Truncate(lua_tonumberx(L, arg, &isnum));
        if (isnum == 0)
        {
            PushString(L, $"number expected, got {TypeName(L, arg)}");
            return arg;
        }
        // Written as a negated "in range" test so that NaN, which fails every comparison, is
        // refused. It also guarantees that the cast below fits an int.
        if (!(d >= min && d <= max))
        {
            // The reference module words every range error as one of argument #1.
            PushString(L, $"expected integer between {min} and {max}");
            return 1;
        }
        setting = (int)d;
        return 0;
    }

    /// <summary>A boolean or one of "off", "on" (and "null" where allowed, stored as 2).</summary>
    private static int ReadSwitch(IntPtr L, int arg, ref int setting, bool allowNull = false)
    {
        int type = lua_type(L, arg);
        if (type <= LUA_TNIL)
            return 0;
        if (type == LUA_TBOOLEAN)
        {
            setting = lua_toboolean(L, arg);
            return 0;
        }
        // Numbers go on to the word comparison: 1 becomes "1" and is reported as an invalid
        // option, not as a wrong type.
        if (type != LUA_TSTRING && type != LUA_TNUMBER)
        {
            PushString(L, $"string expected, got {TypeName(L, arg)}");
            return arg;
        }
        nuint len;
        // Converts a number in its stack slot to a string; the span stays valid while that
        // argument remains on the stack.
        byte* p = lua_tolstring(L, arg, &len);
        var word = new ReadOnlySpan<byte>(p, checked((int)len));
        if (word.SequenceEqual("off"u8))
            setting = 0;
        else if (word.SequenceEqual("on"u8))
            setting = 1;
        else if (allowNull && word.SequenceEqual("null"u8))
            setting = 2;
        else
        {
            PushString(L, $"invalid option '{System.Text.Encoding.UTF8.GetString(word)}'");
            return arg;
        }
        return 0;
    }
}
