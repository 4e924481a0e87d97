using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Zorvane.Lua.Native;
using static Zorvane.Lua.Native.LuaNative.Pb;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>
/// The "pb" module: protocol-buffer messages as Lua tables over a type database loaded from
/// descriptor sets (pb.load) or from .proto text (the "protoc" module). The functions, results
/// and error texts follow the well-known lua-protobuf module so that its scripts run unchanged.
/// </summary>
public static unsafe class PbModule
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
        if (lua_type(L, 1) <= LUA_TNIL)
        {
            s.Clear();
            lua_createtable(L, 0, 0);
            lua_setiuservalue(L, lua_upvalueindex(1), PbState.NamesSlot);
        }
        else
        {
            s.Remove(PbLua.CheckString(L, 1, "clear"));
        }
        PbDefaults.Reset(L, s);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Types(IntPtr L)
    {
        int n = Run(L, &DoTypes);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoTypes(IntPtr L)
    {
        lua_pushvalue(L, lua_upvalueindex(1));
        LuaNative.lua_pushcclosure(L, &NextType, 1);
        lua_pushnil(L);
        lua_pushnil(L);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NextType(IntPtr L)
    {
        int n = Run(L, &DoNextType);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    /// <summary>The step of pb.types(): the type after the one named by the control value.</summary>
    private static int DoNextType(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        int next = 0;
        if (PbLua.ToString(L, 2) is { } prev)
        {
            PbType? t = s.Find(prev);
            if (t is null)
                return 0;
            next = s.Order.IndexOf(t) + 1;
        }
        if (next <= 0 && lua_type(L, 2) > LUA_TNIL)
            return 0;
        return next < s.Order.Count ? PushTypeInfo(L, s.Order[next]) : 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeInfo(IntPtr L)
    {
        int n = Run(L, &DoTypeInfo);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoTypeInfo(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        byte* p = PbLua.CheckBytes(L, 1, "type", out int len);
        PbType? t = s.Find(p, len);
        return t is null ? 0 : PushTypeInfo(L, t);
    }

    private static int PushTypeInfo(IntPtr L, PbType t)
    {
        PbLua.PushString(L, t.FullName);
        PbLua.PushString(L, t.BaseName);
        PbLua.PushString(L, t.Kind switch { PbTypeKind.Enum => "enum", PbTypeKind.Map => "map", _ => "message" });
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fields(IntPtr L)
    {
        int n = Run(L, &DoFields);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoFields(IntPtr L)
    {
        PbType t = PbLua.CheckType(L, PbState.FromUpvalue(L), 1, "fields");
        lua_pushvalue(L, lua_upvalueindex(1));
        PbLua.PushString(L, t.FullName);
        LuaNative.lua_pushcclosure(L, &NextField, 2);
        lua_pushnil(L);
        lua_pushnil(L);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NextField(IntPtr L)
    {
        int n = Run(L, &DoNextField);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoNextField(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        PbType? t = s.Find(PbLua.ToString(L, lua_upvalueindex(2)) ?? "");
        if (t is null)
            return 0;
        int next = 0;
        if (PbLua.ToString(L, 2) is { } prev)
        {
            PbField? f = t.FieldByName(prev);
            if (f is null)
                return 0;
            next = f.Index + 1;
        }
        return next < t.Fields.Count ? PushFieldInfo(L, t.Fields[next]) : 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldInfo(IntPtr L)
    {
        int n = Run(L, &DoFieldInfo);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoFieldInfo(IntPtr L)
    {
        PbType t = PbLua.CheckType(L, PbState.FromUpvalue(L), 1, "field");
        PbField? f = lua_type(L, 2) == LUA_TNUMBER
            ? t.FieldByNumber((int)lua_tointegerx(L, 2, null))
            : t.FieldByName(PbLua.CheckString(L, 2, "field"));
        return f is null ? 0 : PushFieldInfo(L, f);
    }

    /// <summary>name, number, type, default, label, and for oneof members the oneof's name and index.</summary>
    private static int PushFieldInfo(IntPtr L, PbField f)
    {
        lua_checkstack(L, 8);
        lua_pushlstring(L, f.NamePtr, (nuint)f.NameLength);
        lua_pushinteger(L, f.Number);
        PbLua.PushString(L, PbEncoder.FieldTypeName(f));
        if (f.DefaultText is null)
            lua_pushnil(L);
        else
            PbLua.PushString(L, f.DefaultText);
        PbLua.PushString(L, f.Packed ? "packed" : f.Repeated ? "repeated" : "optional");
        if (f.OneofName is null)
            return 5;
        PbLua.PushString(L, f.OneofName);
        lua_pushinteger(L, f.OneofIndex);
        return 7;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enum(IntPtr L)
    {
        int n = Run(L, &DoEnum);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoEnum(IntPtr L)
    {
        PbType t = PbLua.CheckType(L, PbState.FromUpvalue(L), 1, "enum");
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            int ok;
            long v = lua_tointegerx(L, 2, &ok);
            if (ok == 0 || t.ValueByNumber((int)v) is not { } e)
                return 0;
            lua_pushlstring(L, e.NamePtr, (nuint)e.NameLength);
            return 1;
        }
        if (!t.TryGetValue(PbLua.CheckString(L, 2, "enum"), out int n))
            return 0;
        lua_pushinteger(L, n);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(IntPtr L)
    {
        int n = Run(L, &DoDefaults);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    /// <summary>pb.defaults(type) gives the defaults table; a second argument replaces it (nil drops it).</summary>
    private static int DoDefaults(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        PbType t = CheckMessage(L, s, 1, "defaults");
        int top = lua_gettop(L);
        PbDefaults.PushTable(L, s, t);
        if (top >= 2)
        {
            int v = lua_type(L, 2);
            if (v != LUA_TNIL && v != LUA_TTABLE)
                throw PbLua.ArgError(2, "defaults", $"table expected, got {PbLua.TypeName(L, 2)}");
            lua_pushvalue(L, 2);
            PbDefaults.Store(L, s, t);
            lua_settop(L, -2);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Hook(IntPtr L)
    {
        int n = Run(L, &DoHook);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    /// <summary>pb.hook(type[, f]): gives the decode hook of the type; a second argument sets it (nil removes it).</summary>
    private static int DoHook(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        PbType t = CheckMessage(L, s, 1, "hook");
        int top = lua_gettop(L);
        if (top >= 2 && lua_type(L, 2) is not (LUA_TNIL or LUA_TFUNCTION))
            throw PbLua.ArgError(2, "hook", $"function expected, got {PbLua.TypeName(L, 2)}");
        s.PushSlot(L, PbState.HooksSlot);
        int hooks = lua_gettop(L);
        PbLua.PushString(L, t.FullName);
        lua_rawget(L, hooks);
        if (top >= 2)
        {
            PbLua.PushString(L, t.FullName);
            lua_pushvalue(L, 2);
            lua_rawset(L, hooks);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Option(IntPtr L)
    {
        int n = Run(L, &DoOption);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoOption(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        string name = PbLua.CheckString(L, 1, "option");
        if (!s.Options.Set(name))
            throw PbLua.ArgError(1, "option", $"invalid option '{name}'");
        // Cached defaults tables hold enum names or numbers (and 64-bit texts) as the options said
        // when they were built; other options leave them, and tables the script stored, alone.
        if (name.StartsWith("enum_", StringComparison.Ordinal) || name.StartsWith("int64_", StringComparison.Ordinal))
            PbDefaults.Reset(L, s);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToHex(IntPtr L)
    {
        int n = Run(L, &DoToHex);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoToHex(IntPtr L)
    {
        byte* p = PbLua.CheckBytes(L, 1, "tohex", out int len);
        var sb = new StringBuilder(len * 3);
        for (int i = 0; i < len; i++)
        {
            if (i > 0)
                sb.Append(' ');
            sb.Append(p[i].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        PbLua.PushString(L, sb.ToString());
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FromHex(IntPtr L)
    {
        int n = Run(L, &DoFromHex);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoFromHex(IntPtr L)
    {
        string text = PbLua.CheckString(L, 1, "fromhex");
        var bytes = new List<byte>(text.Length / 2);
        int high = -1;
        foreach (char c in text)
        {
            if (!Uri.IsHexDigit(c))
                continue;
            int v = Convert.ToInt32(c.ToString(), 16);
            if (high < 0)
            {
                high = v;
                continue;
            }
            bytes.Add((byte)(high << 4 | v));
            high = -1;
        }
        PbLua.PushBytes(L, bytes.ToArray());
        return 1;
    }
}
