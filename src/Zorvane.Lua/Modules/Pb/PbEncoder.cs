/*
 * Turns a Lua table into protobuf wire bytes by recursive descent. EncodeMessage finds the set
 * fields, EncodeField picks the map, packed, repeated or single form, and EncodeOne writes a tag
 * and value, calling EncodeMessage again for sub-messages. Numeric kinds, booleans and enums pass
 * through ScalarBits, which reduces each to a ulong, and WriteBits, which gives it its wire width.
 * Output goes to one shared WireWriter, and values are addressed by absolute Lua stack index, so
 * each step must pop what it pushed. Unsuitable input ends the run with a PbException that names
 * the field.
 */
using System.Text;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>
/// Encodes a Lua table as a message. Fields of small messages are written in declaration order;
/// larger messages follow the table's own order unless "encode_order" asks for declaration order.
/// Keys that name no field are ignored; values are read raw (no __index).
/// </summary>
internal static unsafe class PbEncoder
{
    /// <summary>Up to this many fields, looking each one up is cheaper than walking the table.</summary>
    private const int SmallMessage = 8;

    public static void EncodeMessage(IntPtr L, PbState s, WireWriter w, PbType t, int table, int depth)
    {
        // This limit also ends the recursion for a table that contains itself.
        if (depth > PbState.MaxDepth)
            throw new PbException("message nesting too deep");
        // One level here holds at most five slots: a walked key and value, then a map's key, value
        // and key copy. Each nested message reserves its own.
        if (lua_checkstack(L, 6) == 0)
            throw new PbException("stack overflow");
        // A small message (or any under "encode_order") is read field by field, so its output
        // follows declaration order; a larger one by walking the table, which costs only as much
        // as the fields that are set.
        if (t.Fields.Count <= SmallMessage || s.Options.EncodeOrder)
        {
            int names = s.NamesIndex;
            foreach (PbField f in t.Fields)
            {
                // Fetching the anchored Lua string by slot avoids making one from the C name on
                // each lookup. Index 0 means there is no names table, and slot 0 that the name is
                // not in it. Either branch leaves just the field's value on the top.
                if (names != 0 && f.NameSlot != 0)
                {
                    lua_rawgeti(L, names, f.NameSlot);
                    lua_rawget(L, table);
                }
                else
                {
                    lua_rawgetfield(L, table, f.NamePtr);
                }
                // Nil means the field is absent and writes nothing.
                if (lua_type(L, -1) != LUA_TNIL)
                    EncodeField(L, s, w, f, lua_gettop(L), depth);
                lua_settop(L, -2);
            }
            return;
        }
        // During the walk the key sits at top + 1 and the value at top + 2: with a height of 5 on
        // entry, that is 6 and 7. The number holds for each round because the stack returns to the
        // same height.
        int value = lua_gettop(L) + 2;
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            if (lua_type(L, -2) == LUA_TSTRING)
            {
                nuint len;
                byte* key = lua_tostringraw(L, -2, &len);
                PbField? f = t.FieldByLuaName(key, (int)len);
                if (f is not null)
                    EncodeField(L, s, w, f, value, depth);
            }
            // Removes the value and keeps the key, which lua_next needs to find the following
            // pair.
            lua_settop(L, -2);
        }
    }

    private static void EncodeField(IntPtr L, PbState s, WireWriter w, PbField f, int v, int depth)
    {
        if (f.Repeated)
        {
            if (lua_type(L, v) != LUA_TTABLE)
                throw Mismatch(L, f, "table", v);
            // The map test comes first because a map is declared as a repeated message whose type
            // is a map entry. An unknown message type throws here, even for an empty list.
            if (f.Kind == PbFieldKind.Message && f.ResolveOrThrow().Kind == PbTypeKind.Map)
                EncodeMap(L, s, w, f, v, depth);
            else if (f.Packed)
                EncodePacked(L, w, f, v);
            else
                EncodeRepeated(L, s, w, f, v, depth);
            return;
        }
        // Leaving out zeros applies to single fields alone. List elements and map entries use the
        // default of false, since dropping the 0 from {0, 5} would change the list.
        EncodeOne(L, s, w, f, v, depth, skipZero: f.ImplicitPresence && !s.Options.EncodeDefaults);
    }

    private static void EncodeOne(IntPtr L, PbState s, WireWriter w, PbField f, int v, int depth, bool skipZero = false)
    {
        switch (f.Kind)
        {
            case PbFieldKind.Message:
            {
                if (lua_type(L, v) != LUA_TTABLE)
                    throw Mismatch(L, f, "table", v);
                w.WriteTag(f.Number, WireType.Bytes);
                // The body's size is unknown until it is written, so the length is opened here and
                // completed by EndLength. An empty table still yields a tag and a zero length,
                // which tells the receiver that the field is present.
                int start = w.BeginLength();
                EncodeMessage(L, s, w, f.ResolveOrThrow(), v, depth + 1);
                w.EndLength(start);
                return;
            }
            case PbFieldKind.Group:
            {
                if (lua_type(L, v) != LUA_TTABLE)
                    throw Mismatch(L, f, "table", v);
                // A group has no length; its end is marked by a second tag with the same field
                // number.
                w.WriteTag(f.Number, WireType.StartGroup);
                EncodeMessage(L, s, w, f.ResolveOrThrow(), v, depth + 1);
                w.WriteTag(f.Number, WireType.EndGroup);
                return;
            }
            case PbFieldKind.String:
            case PbFieldKind.Bytes:
            {
                // The pointer refers to memory owned by the Lua string in slot v, so that value
                // must stay on the stack until the bytes are written.
                byte* p = ToBytes(L, f, v, out int len);
                if (skipZero && len == 0)
                    return;
                w.WriteVarint(f.Tag);
                w.WriteBytes(p, len);
                return;
            }
            default:
            {
                // proto3 leaves out zero values; the bits of -0.0 are not zero, so it is sent, as protobuf does.
                ulong bits = ScalarBits(L, f, v);
                if (skipZero && bits == 0)
                    return;
                w.WriteVarint(f.Tag);
                WriteBits(w, f.Wire, bits);
                return;
            }
        }
    }

    private static void EncodeRepeated(IntPtr L, PbState s, WireWriter w, PbField f, int v, int depth)
    {
        // The raw length sets the range, and a nil hole inside it raises a type mismatch instead
        // of being skipped.
        long n = (long)lua_rawlen(L, v);
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, v, i);
            EncodeOne(L, s, w, f, lua_gettop(L), depth);
            lua_settop(L, -2);
        }
    }

    private static void EncodePacked(IntPtr L, WireWriter w, PbField f, int v)
    {
        long n = (long)lua_rawlen(L, v);
        // An empty packed list writes nothing, not even a tag.
        if (n == 0)
            return;
        // f.Tag can't be used here, as it carries the wire type of one element. For field 4
        // holding int32 values {1, 300}, the tag is 4*8 + 2 = 34 and the output is 34, 3, 1, 172,
        // 2.
        w.WriteTag(f.Number, WireType.Bytes);
        int start = w.BeginLength();
        int top = lua_gettop(L) + 1;
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, v, i);
            WriteBits(w, f.Wire, ScalarBits(L, f, top));
            lua_settop(L, -2);
        }
        w.EndLength(start);
    }

    private static void EncodeMap(IntPtr L, PbState s, WireWriter w, PbField f, int v, int depth)
    {
        // Each pair is sent as a small message with the key as field 1 and the value as field 2.
        // {a = 1} in a map from string to int32 at field 3 gives 26, 5, 10, 1, 97, 16, 1.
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
            // The entry counts as a nesting level of its own, so a message used as a map value
            // lies two levels below the map's owner.
            EncodeOne(L, s, w, key, top + 1, depth + 1);
            EncodeOne(L, s, w, value, top, depth + 1);
            w.EndLength(start);
            // Drops the key copy and the value together, leaving the original key for lua_next.
            lua_settop(L, top - 1);
        }
    }

    private static void WriteBits(WireWriter w, WireType wire, ulong bits)
    {
        switch (wire)
        {
            case WireType.Fixed32: w.WriteFixed32((uint)bits); break;
            case WireType.Fixed64: w.WriteFixed64(bits); break;
            default: w.WriteVarint(bits); break;
        }
    }

    /// <summary>The value at v as the bits its wire form carries (zigzag, two's complement or IEEE).</summary>
    private static ulong ScalarBits(IntPtr L, PbField f, int v)
    {
        switch (f.Kind)
        {
            // Sign extension to 64 bits is what protobuf expects: -1 takes ten varint bytes.
            // Larger input keeps its low 32 bits, so 4294967297 becomes 1; these casts rely on
            // C#'s default unchecked arithmetic.
            case PbFieldKind.Int32: return (ulong)(long)(int)ToInteger(L, f, v);
            case PbFieldKind.Int64:
            case PbFieldKind.UInt64:
            case PbFieldKind.Fixed64:
            case PbFieldKind.SFixed64: return (ulong)ToInteger(L, f, v);
            case PbFieldKind.UInt32:
            case PbFieldKind.Fixed32:
            // Going through uint clears the upper half, so -1 becomes 4294967295 and not a 64-bit
            // pattern.
            case PbFieldKind.SFixed32: return (uint)ToInteger(L, f, v);
            case PbFieldKind.SInt32:
            {
                int x = (int)ToInteger(L, f, v);
                // Zigzag keeps small negative numbers short: 0, -1, 1, -2 become 0, 1, 2, 3. The
                // uint cast stops the result from being sign-extended.
                return (uint)((x << 1) ^ (x >> 31));
            }
            case PbFieldKind.SInt64:
            {
                long x = ToInteger(L, f, v);
                return (ulong)((x << 1) ^ (x >> 63));
            }
            case PbFieldKind.Double: return (ulong)BitConverter.DoubleToInt64Bits(ToNumber(L, f, v));
            case PbFieldKind.Float: return (uint)BitConverter.SingleToInt32Bits((float)ToNumber(L, f, v));
            case PbFieldKind.Bool: return ToBool(L, f, v) ? 1u : 0u;
            case PbFieldKind.Enum: return (ulong)(long)EnumValue(L, f, v);
            default: throw new PbException($"unsupported type for field '{f.Name}'");
        }
    }

    private static byte* ToBytes(IntPtr L, PbField f, int v, out int len)
    {
        int t = lua_type(L, v);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            throw Mismatch(L, f, "string", v);
        nuint n;
        // lua_tolstring replaces a number in its stack slot with the string. That is why a map key
        // must be a copy when it gets here.
        byte* p = t == LUA_TSTRING ? lua_tostringraw(L, v, &n) : lua_tolstring(L, v, &n);
        len = (int)n;
        return p;
    }

    private static long ToInteger(IntPtr L, PbField f, int v)
    {
        int t = lua_type(L, v);
        if (t == LUA_TNUMBER)
        {
            int ok;
            // A float with a whole value such as 3.0 is accepted; 3.5 is not.
            long x = lua_tointegerx(L, v, &ok);
            if (ok != 0)
                return x;
            throw new PbException($"number has no integer representation for field '{f.Name}'");
        }
        if (t == LUA_TSTRING)
        {
            nuint len;
            byte* p = lua_tostringraw(L, v, &len);
            // Strings are parsed as integers directly, without passing through a double, which
            // could not hold all 64-bit values exactly.
            if (PbInt64.TryParse(new ReadOnlySpan<byte>(p, (int)len), out long x))
                return x;
            throw new PbException($"integer format error: '{Encoding.UTF8.GetString(p, (int)len)}' for field '{f.Name}'");
        }
        throw Mismatch(L, f, "number", v);
    }

    private static double ToNumber(IntPtr L, PbField f, int v)
    {
        int ok;
        // Lua's own conversion also accepts numeric strings such as "1.5", and leaves the stack
        // slot unchanged.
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
            // Zero counts as false here, although Lua itself treats 0 as true. Strings are
            // refused, even "true".
            case LUA_TNUMBER: return lua_tonumberx(L, v, null) != 0;
            default: throw Mismatch(L, f, "boolean", v);
        }
    }

    private static int EnumValue(IntPtr L, PbField f, int v)
    {
        int t = lua_type(L, v);
        // A number is not checked against the declared values, so unknown ones can be sent.
        if (t == LUA_TNUMBER)
            return (int)ToInteger(L, f, v);
        if (t != LUA_TSTRING)
            throw Mismatch(L, f, "number/string", v);
        nuint len;
        byte* p = lua_tostringraw(L, v, &len);
        string name = Encoding.UTF8.GetString(p, (int)len);
        PbType? e = f.Resolve();
        if (e is not null && e.TryGetValue(name, out int n))
            return n;
        // Names are tried first, then the text as a number: "5" encodes as 5 unless a value has
        // that name. This also works when the enum type can't be resolved.
        if (PbInt64.TryParse(new ReadOnlySpan<byte>(p, (int)len), out long x))
            return (int)x;
        throw new PbException($"can not encode unknown enum '{name}' at field '{f.Name}'");
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there. The slot at v must still hold the offending value, as its type goes into the message.
    /// </summary>
    private static PbException Mismatch(IntPtr L, PbField f, string expected, int v) =>
        new($"type mismatch for field '{f.Name}', {expected} expected for type {FieldTypeName(f)}, got {PbLua.TypeName(L, v)}");

    public static string FieldTypeName(PbField f) => f.TypeName ?? PbKinds.Name(f.Kind);
}
