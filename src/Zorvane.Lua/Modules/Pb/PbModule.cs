using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zorvane.Lua.Native;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>
/// The "pb" module: protocol-buffer messages as Lua tables over a type database loaded from
/// descriptor sets (pb.load) or from .proto text (the "protoc" module). The functions, results
/// and error texts follow the well-known lua-protobuf module so that its scripts run unchanged.
/// </summary>
public static unsafe partial class PbModule
{
    /// <summary>Opens the module (luaopen_pb): pushes and returns the module table.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(IntPtr L) => OpenWith(L, &DoOpen);

    /// <summary>
    /// Runs a module's open function. A failure here is written to the error output and the module
    /// is left out (require then fails), so that opening never raises inside the host's set-up.
    /// </summary>
    internal static int OpenWith(IntPtr L, delegate*<IntPtr, PbState, int, int> body)
    {
        int top = lua_gettop(L);
        PbState? s = null;
        try
        {
            s = PbState.Attach(L);
            int ud = lua_gettop(L);
            s.UdIndex = ud;
            body(L, s, ud);
            lua_copy(L, -1, top + 1);
            lua_settop(L, top + 1);
            return 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"pb: cannot open module: {PbLua.Describe(e)}");
            lua_settop(L, top);
            lua_pushnil(L);
            return 1;
        }
        finally
        {
            if (s is not null)
                s.UdIndex = lua_upvalueindex(1);
        }
    }

    private static int DoOpen(IntPtr L, PbState s, int ud)
    {
        lua_createtable(L, 0, 20);
        Register(L, ud, "load", &Load);
        Register(L, ud, "loadfile", &LoadFile);
        Register(L, ud, "encode", &Encode);
        Register(L, ud, "decode", &Decode);
        Register(L, ud, "clear", &Clear);
        Register(L, ud, "types", &Types);
        Register(L, ud, "type", &TypeInfo);
        Register(L, ud, "fields", &Fields);
        Register(L, ud, "field", &FieldInfo);
        Register(L, ud, "enum", &Enum);
        Register(L, ud, "defaults", &Defaults);
        Register(L, ud, "hook", &Hook);
        Register(L, ud, "option", &Option);
        Register(L, ud, "tohex", &ToHex);
        Register(L, ud, "fromhex", &FromHex);
        Register(L, ud, "state", &State);
        // The metatable of pb.State handles; its __gc drops the handle's database reference.
        lua_createtable(L, 0, 2);
        lua_pushvalue(L, ud);
        LuaNative.lua_pushcclosure(L, &ReleaseHandle, 1);
        PbState.SetField(L, -2, "__gc");
        PbLua.PushString(L, "pb.State");
        PbState.SetField(L, -2, "__name");
        lua_setiuservalue(L, ud, PbState.HandleMetatableSlot);
        return 1;
    }

    /// <summary>Sets module[name] (the table on the top) to the script-facing function for fn.</summary>
    internal static void Register(IntPtr L, int ud, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushvalue(L, ud);
        LuaNative.lua_pushcclosure(L, fn, 1);
        PbState.SetField(L, -2, name);
    }

    /// <summary>
    /// Runs a module function. A failure leaves its message on the stack and gives -1; the
    /// caller then raises it with DeferredError, never with a longjmp over managed frames.
    /// </summary>
    internal static int Run(IntPtr L, delegate*<IntPtr, int> body)
    {
        string message;
        try
        {
            return body(L);
        }
        catch (Exception e)
        {
            message = PbLua.Describe(e);
        }
        PbLua.PushError(L, message);
        return -1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr L)
    {
        int n = Run(L, &DoLoad);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoLoad(IntPtr L)
    {
        byte* p = PbLua.CheckBytes(L, 1, "load", out int len);
        return LoadSchema(L, PbState.FromUpvalue(L), p, len);
    }

    /// <summary>Parses a descriptor set completely, then adds it; gives (true, position) or (false, offset of the fault).</summary>
    internal static int LoadSchema(IntPtr L, PbState s, byte* p, int len)
    {
        PbSchema schema;
        try
        {
            schema = DescriptorLoader.Parse(p, len);
        }
        catch (PbException e)
        {
            lua_pushboolean(L, 0);
            lua_pushinteger(L, e.Offset > 0 ? e.Offset : len + 1);
            return 2;
        }
        s.Commit(L, schema);
        PbDefaults.Reset(L, s);
        lua_pushboolean(L, 1);
        lua_pushinteger(L, len + 1);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFile(IntPtr L)
    {
        int n = Run(L, &DoLoadFile);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoLoadFile(IntPtr L)
    {
        string path = PbLua.CheckString(L, 1, "loadfile");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PbException($"{path}: {e.Message}");
        }
        fixed (byte* p = data)
            return LoadSchema(L, PbState.FromUpvalue(L), p, data.Length);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L)
    {
        int n = Run(L, &DoEncode);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoEncode(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        PbType t = CheckMessage(L, s, 1, "encode");
        if (lua_type(L, 2) != LUA_TTABLE)
            throw PbLua.ArgError(2, "encode", $"table expected, got {PbLua.TypeName(L, 2)}");
        lua_settop(L, 2);
        WireWriter w = s.RentWriter();
        int saved = PbDecoder.BeginNames(L, s);
        try
        {
            PbEncoder.EncodeMessage(L, s, w, t, 2, 0);
            PbLua.PushBytes(L, w.Written);
        }
        finally
        {
            s.NamesIndex = saved;
            s.ReturnWriter(w);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L)
    {
        int n = Run(L, &DoDecode);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoDecode(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        PbType t = CheckMessage(L, s, 1, "decode");
        byte* p = null;
        int len = 0;
        if (lua_type(L, 2) > LUA_TNIL)
            p = PbLua.CheckBytes(L, 2, "decode", out len);
        int into = lua_type(L, 3);
        if (into > LUA_TNIL && into != LUA_TTABLE)
            throw PbLua.ArgError(3, "decode", $"table expected, got {PbLua.TypeName(L, 3)}");
        lua_settop(L, 3);
        int saved = PbDecoder.BeginNames(L, s);
        try
        {
            var r = new WireReader(p, 0, len);
            if (into == LUA_TTABLE)
            {
                PbDecoder.DecodeInto(L, s, t, ref r, 3, 0, 0);
                lua_pushvalue(L, 3);
            }
            else
            {
                PbDecoder.DecodeNew(L, s, t, ref r, 0, 0);
            }
        }
        finally
        {
            s.NamesIndex = saved;
        }
        return 1;
    }

    private static PbType CheckMessage(IntPtr L, PbState s, int arg, string func)
    {
        PbType t = PbLua.CheckType(L, s, arg, func);
        if (t.Kind == PbTypeKind.Enum)
            throw PbLua.ArgError(arg, func, $"type '{t.FullName}' is not a message");
        return t;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(IntPtr L)
    {
        int n = Run(L, &DoClear);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoClear(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        // The names table is kept: types of a database put aside by pb.state still point into it.
        if (lua_type(L, 1) <= LUA_TNIL)
            s.Clear();
        else
        {
            s.Remove(PbLua.CheckString(L, 1, "clear"));
        }
        PbDefaults.Reset(L, s);
        return 0;
    }
}
