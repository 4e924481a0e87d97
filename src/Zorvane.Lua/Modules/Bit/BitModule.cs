using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zorvane.Lua.Native;
using static Zorvane.Lua.Native.LuaNative;
using static Zorvane.Lua.Native.ArgErrors;

namespace Zorvane.Lua.Modules.Bit;

/// <summary>
/// The "bit" module: 32-bit bit operations on Lua numbers, with the wrap-around and argument
/// errors scripts written for LuaBitOp expect. Results are signed 32-bit values pushed as Lua
/// integers. Nothing here can throw, so the C functions need no exception guard; argument
/// errors are raised on return (<see cref="ArgErrors.RaiseOnReturn"/>), never by longjmp.
/// </summary>
public static unsafe class BitModule
{
    // 2^52 + 2^51: adding it to a double leaves the value, rounded to an integer (ties to even),
    // in the low 32 bits of the mantissa - the historical normalisation of LuaBitOp.
    private const double Normaliser = 6755399441055744.0;

    private static int ArgError(IntPtr L, int arg) => RaiseOnReturn(L, TypeErrorMessage(L, arg, "number"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(IntPtr L)
    {
        DeferredError.Prepare(L);
        lua_createtable(L, 0, 12);
        Register(L, "tobit\0"u8, &ToBit);
        Register(L, "bnot\0"u8, &BNot);
        Register(L, "band\0"u8, &BAnd);
        Register(L, "bor\0"u8, &BOr);
        Register(L, "bxor\0"u8, &BXor);
        Register(L, "lshift\0"u8, &LShift);
        Register(L, "rshift\0"u8, &RShift);
        Register(L, "arshift\0"u8, &ARShift);
        Register(L, "rol\0"u8, &Rol);
        Register(L, "ror\0"u8, &Ror);
        Register(L, "bswap\0"u8, &BSwap);
        Register(L, "tohex\0"u8, &ToHex);
        return 1;
    }

    private static void Register(IntPtr L, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushcclosure(L, fn, 0);
        fixed (byte* p = name)
            lua_rawsetfield(L, -2, p);
    }

    /// <summary>Wraps a double to 32 bits exactly as the reference module does, NaN and infinities to 0.</summary>
    public static int Normalise(double d) => (int)BitConverter.DoubleToInt64Bits(d + Normaliser);

    /// <summary>
    /// Reads argument i as a 32-bit value. A Lua integer keeps its low 32 bits (exact even beyond
    /// 2^53, where a double would already have lost them); floats and numeric strings are normalised.
    /// </summary>
    private static bool TryArg(IntPtr L, int i, out int value)
    {
        if (lua_isinteger(L, i) != 0)
        {
            value = (int)lua_tointegerx(L, i, null);
            return true;
        }
        int isnum;
        double d = lua_tonumberx(L, i, &isnum);
        value = isnum != 0 ? Normalise(d) : 0;
        return isnum != 0;
    }

    private static int Push(IntPtr L, int value)
    {
        lua_pushinteger(L, value);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToBit(IntPtr L)
    {
        if (!TryArg(L, 1, out int x))
            return ArgError(L, 1);
        return Push(L, x);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BNot(IntPtr L)
    {
        if (!TryArg(L, 1, out int x))
            return ArgError(L, 1);
        return Push(L, ~x);
    }

    // The variadic operations read their arguments from the last down to the second, then the
    // first, so a bad argument is reported with the same index as the reference module.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BAnd(IntPtr L)
    {
        if (!TryArg(L, 1, out int acc))
            return ArgError(L, 1);
        for (int i = lua_gettop(L); i > 1; i--)
        {
            if (!TryArg(L, i, out int v))
                return ArgError(L, i);
            acc &= v;
        }
        return Push(L, acc);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BOr(IntPtr L)
    {
        if (!TryArg(L, 1, out int acc))
            return ArgError(L, 1);
        for (int i = lua_gettop(L); i > 1; i--)
        {
            if (!TryArg(L, i, out int v))
                return ArgError(L, i);
            acc |= v;
        }
        return Push(L, acc);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BXor(IntPtr L)
    {
        if (!TryArg(L, 1, out int acc))
            return ArgError(L, 1);
        for (int i = lua_gettop(L); i > 1; i--)
        {
            if (!TryArg(L, i, out int v))
                return ArgError(L, i);
            acc ^= v;
        }
        return Push(L, acc);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LShift(IntPtr L)
    {
        if (!TryArg(L, 1, out int x))
            return ArgError(L, 1);
        if (!TryArg(L, 2, out int n))
            return ArgError(L, 2);
        return Push(L, x << (n & 31));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RShift(IntPtr L)
    {
        if (!TryArg(L, 1, out int x))
            return ArgError(L, 1);
        if (!TryArg(L, 2, out int n))
            return ArgError(L, 2);
        return Push(L, (int)((uint)x >> (n & 31)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ARShift(IntPtr L)
    {
        if (!TryArg(L, 1, out int x))
            return ArgError(L, 1);
        if (!TryArg(L, 2, out int n))
            return ArgError(L, 2);
        return Push(L, x >> (n & 31));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Rol(IntPtr L)
    {
        if (!TryArg(L, 1, out int x))
            return ArgError(L, 1);
        if (!TryArg(L, 2, out int n))
            return ArgError(L, 2);
        return Push(L, (int)uint.RotateLeft((uint)x, n & 31));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Ror(IntPtr L)
    {
        if (!TryArg(L, 1, out int x))
            return ArgError(L, 1);
        if (!TryArg(L, 2, out int n))
            return ArgError(L, 2);
        return Push(L, (int)uint.RotateRight((uint)x, n & 31));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BSwap(IntPtr L)
    {
        if (!TryArg(L, 1, out int x))
            return ArgError(L, 1);
        return Push(L, System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(x));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToHex(IntPtr L)
    {
        if (!TryArg(L, 1, out int x))
            return ArgError(L, 1);
        int n = 8;
        if (lua_type(L, 2) != LUA_TNONE && !TryArg(L, 2, out n))
            return ArgError(L, 2);
        byte* buf = stackalloc byte[8];
        int len = FormatHex(x, n, buf);
        lua_pushlstring(L, buf, (nuint)len);
        return 1;
    }

    /// <summary>
    /// The low |n| hex digits of x (at most 8), upper case when n is negative. n = int.MinValue
    /// crashes the reference module (it negates n in 32 bits); here it means 8 upper-case digits.
    /// </summary>
    public static int FormatHex(int x, int n, byte* buf)
    {
        ReadOnlySpan<byte> digits = "0123456789abcdef"u8;
        if (n < 0)
        {
            digits = "0123456789ABCDEF"u8;
            n = n == int.MinValue ? 8 : -n;
        }
        if (n > 8)
            n = 8;
        uint v = (uint)x;
        for (int i = n - 1; i >= 0; i--)
        {
            buf[i] = digits[(int)(v & 15)];
            v >>= 4;
        }
        return n;
    }
}
