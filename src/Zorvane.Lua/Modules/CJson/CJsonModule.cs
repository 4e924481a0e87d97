using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Zorvane.Lua.Native;
using static Zorvane.Lua.Native.LuaNative;
using static Zorvane.Lua.Native.ArgErrors;

namespace Zorvane.Lua.Modules.CJson;

/// <summary>
/// The "cjson" and "cjson.safe" modules: JSON encode/decode with the API, defaults, results and
/// error messages of lua-cjson 2.1.0. Each instance (and each <c>new()</c>) owns its settings;
/// the safe variant returns nil and the message where the other raises.
/// </summary>
public static unsafe partial class CJsonModule
{
    private static ReadOnlySpan<byte> Version => "2.1.0"u8;

    /// <summary>luaopen for "cjson": builds and returns the module table.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(IntPtr L)
    {
        CreateInstance(L, safe: false);
        return 1;
    }

    /// <summary>luaopen for "cjson.safe": builds and returns the module table.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int OpenSafe(IntPtr L)
    {
        CreateInstance(L, safe: true);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr L)
    {
        CreateInstance(L, Config(L)->Safe != 0);
        return 1;
    }

    private static void CreateInstance(IntPtr L, bool safe)
    {
        DeferredError.Prepare(L);
        lua_createtable(L, 0, 16);
        var cfg = (CJsonConfig*)lua_newuserdatauv(L, (nuint)sizeof(CJsonConfig), 0);
        *cfg = CJsonConfig.Defaults(safe);
        Register(L, "encode\0"u8, &Encode);
        Register(L, "decode\0"u8, &Decode);
        Register(L, "encode_sparse_array\0"u8, &EncodeSparseArray);
        Register(L, "encode_max_depth\0"u8, &EncodeMaxDepth);
        Register(L, "decode_max_depth\0"u8, &DecodeMaxDepth);
        Register(L, "encode_number_precision\0"u8, &EncodeNumberPrecision);
        Register(L, "encode_keep_buffer\0"u8, &EncodeKeepBuffer);
        Register(L, "encode_invalid_numbers\0"u8, &EncodeInvalidNumbers);
        Register(L, "decode_invalid_numbers\0"u8, &DecodeInvalidNumbers);
        Register(L, "new\0"u8, &New);
        lua_settop(L, -2); // the settings userdata, now held by the functions
        lua_pushlightuserdata(L, null);
        SetField(L, "null\0"u8);
        PushBytes(L, "cjson"u8);
        SetField(L, "_NAME\0"u8);
        PushBytes(L, Version);
        SetField(L, "_VERSION\0"u8);
    }

    /// <summary>Sets table[-3][name] to a closure of fn over the settings userdata at -1.</summary>
    private static void Register(IntPtr L, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushvalue(L, -1);
        lua_pushcclosure(L, fn, 1);
        fixed (byte* p = name)
            lua_rawsetfield(L, -3, p);
    }

    private static void SetField(IntPtr L, ReadOnlySpan<byte> name)
    {
        fixed (byte* p = name)
            lua_rawsetfield(L, -2, p);
    }

    private static CJsonConfig* Config(IntPtr L) => (CJsonConfig*)lua_touserdata(L, lua_upvalueindex(1));

    internal static void PushBytes(IntPtr L, ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s)
            lua_pushlstring(L, p, (nuint)s.Length);
    }

    internal static void PushString(IntPtr L, string s) => PushBytes(L, Encoding.UTF8.GetBytes(s));

    // Errors leave through RaiseOnReturn (raised by Lua after the C function has returned),
    // never by a longjmp across these managed frames.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L)
    {
        var cfg = Config(L);
        if (lua_gettop(L) != 1)
            return RaiseOnReturn(L, ArgErrorMessage(L, 1, "expected 1 argument"));
        return GuardedEncode(L, cfg);
    }

    private static int GuardedEncode(IntPtr L, CJsonConfig* cfg)
    {
        string? error;
        try
        {
            var buf = JsonBuffer.Rent();
            error = JsonEncoder.Encode(L, cfg, buf);
            if (error == null)
            {
                lua_settop(L, 1);
                fixed (byte* p = buf.Data)
                    lua_pushlstring(L, p, (nuint)buf.Length);
            }
            JsonBuffer.Return(buf, cfg->EncodeKeepBuffer != 0);
        }
        catch (Exception e)
        {
            error = "Cannot serialise: " + e.Message;
        }
        return error == null ? 1 : PrepareFailure(L, cfg, error);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L)
    {
        var cfg = Config(L);
        if (lua_gettop(L) != 1)
            return RaiseOnReturn(L, ArgErrorMessage(L, 1, "expected 1 argument"));
        int type = lua_type(L, 1);
        if (type != LUA_TSTRING && type != LUA_TNUMBER && cfg->Safe == 0)
            return RaiseOnReturn(L, TypeErrorMessage(L, 1, "string"));
        return GuardedDecode(L, cfg, type);
    }

    private static int GuardedDecode(IntPtr L, CJsonConfig* cfg, int type)
    {
        // The reference module reports this from inside its protected call, where the function has no name.
        if (type != LUA_TSTRING && type != LUA_TNUMBER)
            return PrepareFailure(L, cfg, $"bad argument #1 to '?' (string expected, got {TypeName(L, 1)})");
        string? error;
        try
        {
            nuint len;
            byte* s = lua_tolstring(L, 1, &len); // converts a number argument in place, as luaL_checklstring does
            error = DecodeText(L, cfg, new ReadOnlySpan<byte>(s, checked((int)len)));
        }
        catch (Exception e)
        {
            error = "Cannot decode: " + e.Message;
        }
        return error == null ? 1 : PrepareFailure(L, cfg, error);
    }

    private static string? DecodeText(IntPtr L, CJsonConfig* cfg, ReadOnlySpan<byte> json)
    {
        // The reference module refuses text whose first two bytes hold a NUL (UTF-16/UTF-32).
        if (json.Length >= 2 && (json[0] == 0 || json[1] == 0))
            return "JSON parser does not support UTF-16 or UTF-32";
        if (ReaderDecoder.TryDecode(L, json, cfg->DecodeMaxDepth))
            return null;
        lua_settop(L, 1);
        return ModuleDecoder.Decode(L, json, cfg->DecodeMaxDepth, cfg->DecodeInvalidNumbers != 0);
    }

    /// <summary>
    /// Resets the stack to the argument; then returns nil and the message ("cjson.safe", 2
    /// results) or arranges for the message to be raised on return.
    /// </summary>
    private static int PrepareFailure(IntPtr L, CJsonConfig* cfg, string message)
    {
        lua_settop(L, 1);
        if (cfg->Safe == 0)
            return RaiseOnReturn(L, message);
        lua_pushnil(L);
        PushString(L, message);
        return 2;
    }

    internal static string TypeName(IntPtr L, int idx) =>
        Marshal.PtrToStringUTF8((IntPtr)lua_typename(L, lua_type(L, idx))) ?? "?";
}
