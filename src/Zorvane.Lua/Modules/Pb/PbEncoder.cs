using System.Text;
using static Zorvane.Lua.Native.LuaNative.Pb;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>
/// Encodes a Lua table as a message. Keys are visited in the table's own order (like the
/// original module; "encode_order" visits fields by number instead); keys that name no field
/// are ignored.
/// </summary>
internal static unsafe class PbEncoder
{
    public static void EncodeMessage(IntPtr L, PbState s, WireWriter w, PbType t, int table, int depth)
    {
        if (depth > PbState.MaxDepth)
            throw new PbException("message nesting too deep");
        if (lua_checkstack(L, 6) == 0)
            throw new PbException("stack overflow");
        if (s.Options.EncodeOrder)
        {
            foreach (PbField f in t.Fields)
            {
                if (lua_getfield(L, table, f.NamePtr) != LUA_TNIL)
                    EncodeField(L, s, w, f, lua_gettop(L), depth);
                lua_settop(L, -2);
            }
            return;
        }
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            if (lua_type(L, -2) == LUA_TSTRING)
            {
                nuint len;
                byte* key = lua_tolstring_str(L, -2, &len);
                PbField? f = t.FieldByLuaName(key, (int)len);
                if (f is not null)
                    EncodeField(L, s, w, f, lua_gettop(L), depth);
            }
            lua_settop(L, -2);
        }
    }

    private static void EncodeField(IntPtr L, PbState s, WireWriter w, PbField f, int v, int depth)
    {
        if (f.Repeated)
        {
            if (lua_type(L, v) != LUA_TTABLE)
                throw Mismatch(L, f, "table", v);
            if (f.Kind == PbFieldKind.Message && f.ResolveOrThrow().Kind == PbTypeKind.Map)
                EncodeMap(L, s, w, f, v, depth);
            else if (f.Packed)
                EncodePacked(L, s, w, f, v);
            else
                EncodeRepeated(L, s, w, f, v, depth);
            return;
        }
        if (f.ImplicitPresence && !s.Options.EncodeDefaults && IsZero(L, f, v))
            return;
        EncodeOne(L, s, w, f, v, depth);
    }

    private static void EncodeOne(IntPtr L, PbState s, WireWriter w, PbField f, int v, int depth)
    {
        switch (f.Kind)
        {
            case PbFieldKind.Message:
            {
                if (lua_type(L, v) != LUA_TTABLE)
                    throw Mismatch(L, f, "table", v);
                w.WriteTag(f.Number, WireType.Bytes);
                int start = w.BeginLength();
                EncodeMessage(L, s, w, f.ResolveOrThrow(), v, depth + 1);
                w.EndLength(start);
                return;
            }
            case PbFieldKind.Group:
            {
                if (lua_type(L, v) != LUA_TTABLE)
                    throw Mismatch(L, f, "table", v);
                w.WriteTag(f.Number, WireType.StartGroup);
                EncodeMessage(L, s, w, f.ResolveOrThrow(), v, depth + 1);
                w.WriteTag(f.Number, WireType.EndGroup);
                return;
            }
            default:
                w.WriteTag(f.Number, PbKinds.Wire(f.Kind));
                WriteScalar(L, w, f, v);
                return;
        }
    }

    private static void EncodeRepeated(IntPtr L, PbState s, WireWriter w, PbField f, int v, int depth)
    {
        long n = (long)lua_rawlen(L, v);
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, v, i);
            EncodeOne(L, s, w, f, lua_gettop(L), depth);
            lua_settop(L, -2);
        }
    }

    private static void EncodePacked(IntPtr L, PbState s, WireWriter w, PbField f, int v)
    {
        long n = (long)lua_rawlen(L, v);
        if (n == 0)
            return;
        w.WriteTag(f.Number, WireType.Bytes);
        int start = w.BeginLength();
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, v, i);
            WriteScalar(L, w, f, lua_gettop(L));
            lua_settop(L, -2);
        }
        w.EndLength(start);
    }

    private static void EncodeMap(IntPtr L, PbState s, WireWriter w, PbField f, int v, int depth)
    {
        PbType entry = f.ResolveOrThrow();
        PbField key = entry.FieldByNumber(1) ?? throw new PbException($"map entry '{entry.FullName}' has no key");
        PbField value = entry.FieldByNumber(2) ?? throw new PbException($"map entry '{entry.FullName}' has no value");
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            int top = lua_gettop(L);
            w.WriteTag(f.Number, WireType.Bytes);
            int start = w.BeginLength();
            // The key is copied before any conversion so that lua_next keeps its own key intact.
            lua_pushvalue(L, top - 1);
            EncodeOne(L, s, w, key, top + 1, depth + 1);
            EncodeOne(L, s, w, value, top, depth + 1);
            w.EndLength(start);
            lua_settop(L, top - 1);
        }
    }

    private static bool IsZero(IntPtr L, PbField f, int v)
    {
        switch (lua_type(L, v))
        {
            case LUA_TNUMBER:
                if (lua_isinteger(L, v) != 0)
                    return lua_tointegerx(L, v, null) == 0;
                double d = lua_tonumberx(L, v, null);
                return d == 0 && !double.IsNegative(d);
            case LUA_TBOOLEAN:
                return lua_toboolean(L, v) == 0;
            case LUA_TSTRING:
                if (f.Kind == PbFieldKind.Enum)
                    return EnumValue(L, f, v) == 0;
                if (f.Kind is PbFieldKind.String or PbFieldKind.Bytes)
                    return lua_rawlen(L, v) == 0;
                return false;
            default:
                return false;
        }
    }

    private static void WriteScalar(IntPtr L, WireWriter w, PbField f, int v)
    {
        switch (f.Kind)
        {
            case PbFieldKind.Int32: w.WriteVarint((ulong)(long)(int)ToInteger(L, f, v)); break;
            case PbFieldKind.Int64:
            case PbFieldKind.UInt64: w.WriteVarint((ulong)ToInteger(L, f, v)); break;
            case PbFieldKind.UInt32: w.WriteVarint((uint)ToInteger(L, f, v)); break;
            case PbFieldKind.SInt32:
            {
                int x = (int)ToInteger(L, f, v);
                w.WriteVarint((uint)((x << 1) ^ (x >> 31)));
                break;
            }
            case PbFieldKind.SInt64:
            {
                long x = ToInteger(L, f, v);
                w.WriteVarint((ulong)((x << 1) ^ (x >> 63)));
                break;
            }
            case PbFieldKind.Fixed32:
            case PbFieldKind.SFixed32: w.WriteFixed32((uint)ToInteger(L, f, v)); break;
            case PbFieldKind.Fixed64:
            case PbFieldKind.SFixed64: w.WriteFixed64((ulong)ToInteger(L, f, v)); break;
            case PbFieldKind.Double: w.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(ToNumber(L, f, v))); break;
            case PbFieldKind.Float: w.WriteFixed32((uint)BitConverter.SingleToInt32Bits((float)ToNumber(L, f, v))); break;
            case PbFieldKind.Bool: w.WriteVarint(ToBool(L, f, v) ? 1u : 0u); break;
            case PbFieldKind.Enum: w.WriteVarint((ulong)(long)EnumValue(L, f, v)); break;
            case PbFieldKind.String:
            case PbFieldKind.Bytes:
            {
                int t = lua_type(L, v);
                if (t != LUA_TSTRING && t != LUA_TNUMBER)
                    throw Mismatch(L, f, "string", v);
                nuint len;
                byte* p = t == LUA_TSTRING ? lua_tolstring_str(L, v, &len) : lua_tolstring(L, v, &len);
                w.WriteBytes(p, (int)len);
                break;
            }
            default:
                throw new PbException($"unsupported type for field '{f.Name}'");
        }
    }

    private static long ToInteger(IntPtr L, PbField f, int v)
    {
        int t = lua_type(L, v);
        if (t == LUA_TNUMBER)
        {
            int ok;
            long x = lua_tointegerx(L, v, &ok);
            if (ok != 0)
                return x;
            throw new PbException($"number has no integer representation for field '{f.Name}'");
        }
        if (t == LUA_TSTRING)
        {
            nuint len;
            byte* p = lua_tolstring_str(L, v, &len);
            if (PbInt64.TryParse(new ReadOnlySpan<byte>(p, (int)len), out long x))
                return x;
            throw new PbException($"integer format error: '{Encoding.UTF8.GetString(p, (int)len)}' for field '{f.Name}'");
        }
        throw Mismatch(L, f, "number", v);
    }

    private static double ToNumber(IntPtr L, PbField f, int v)
    {
        int ok;
        double d = lua_tonumberx(L, v, &ok);
        if (ok == 0 || lua_type(L, v) is not (LUA_TNUMBER or LUA_TSTRING))
            throw Mismatch(L, f, "number", v);
        return d;
    }

    private static bool ToBool(IntPtr L, PbField f, int v)
    {
        switch (lua_type(L, v))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, v) != 0;
            case LUA_TNUMBER: return lua_tonumberx(L, v, null) != 0;
            default: throw Mismatch(L, f, "boolean", v);
        }
    }

    private static int EnumValue(IntPtr L, PbField f, int v)
    {
        int t = lua_type(L, v);
        if (t == LUA_TNUMBER)
            return (int)ToInteger(L, f, v);
        if (t != LUA_TSTRING)
            throw Mismatch(L, f, "number/string", v);
        nuint len;
        byte* p = lua_tolstring_str(L, v, &len);
        string name = Encoding.UTF8.GetString(p, (int)len);
        PbType? e = f.Resolve();
        if (e is not null && e.TryGetValue(name, out int n))
            return n;
        if (PbInt64.TryParse(new ReadOnlySpan<byte>(p, (int)len), out long x))
            return (int)x;
        throw new PbException($"can not encode unknown enum '{name}' at field '{f.Name}'");
    }

    private static PbException Mismatch(IntPtr L, PbField f, string expected, int v) =>
        new($"type mismatch for field '{f.Name}', {expected} expected for type {FieldTypeName(f)}, got {PbLua.TypeName(L, v)}");

    public static string FieldTypeName(PbField f) => f.TypeName ?? PbKinds.Name(f.Kind);
}
