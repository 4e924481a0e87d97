/*
 * Builds Lua tables from protobuf wire bytes, working on the Lua stack. DecodeInto loops over the
 * tags of one message and hands each known field to DecodeSingle or DecodeRepeated, which push the
 * value and put it into the table; sub-messages come back to DecodeInto through
 * DecodeMessageValue, one level deeper. On normal return a helper leaves the stack as it found it,
 * or with just the value it is meant to push. BeginNames may be called first to make Store faster;
 * its table must then stay in its slot while NamesIndex points there. Errors are thrown without
 * popping what was pushed.
 */
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>
/// Decodes message bytes into Lua tables. Both packed and unpacked encodings of repeated
/// scalars are accepted; unknown fields are skipped; a known field with the wrong wire type
/// is an error. Pops use the GC-transition-free settop: the decoder never marks a to-be-closed slot.
/// </summary>
internal static unsafe class PbDecoder
{
    /// <summary>Decodes a whole message into the table at index table.</summary>
    /// <param name="fresh">The table is new and empty, so a field seen for the first time need not be looked up in it.</param>
    public static void DecodeInto(IntPtr L, PbState s, PbType t, ref WireReader r, int table, int depth, int group, bool fresh = false)
    {
        if (depth > PbState.MaxDepth)
            throw new PbException("message nesting too deep");
        // Room is claimed per message level, since every nested message keeps its own tables on
        // the stack while it is decoded.
        if (lua_checkstack(L, 8) == 0)
            throw new PbException("stack overflow");
        int count = t.Fields.Count;
        // One flag per field, indexed by f.Index. Larger types use the heap because this method
        // recurses and each level would add to the thread's stack.
        Span<bool> seen = count <= 128 ? stackalloc bool[count] : new bool[count];
        while (true)
        {
            if (r.AtEnd)
            {
                // A plain message ends where its bytes end. A group has no length, so running out
                // of bytes before its end tag is an error. Reported offsets count from 1.
                if (group != 0)
                    throw new PbException($"unfinished group {group} at offset {r.Pos + 1}", r.Pos + 1);
                break;
            }
            int at = r.Pos;
            ulong tag = r.ReadVarint();
            int wire = (int)(tag & 7);
            ulong number = tag >> 3;
            // Checked on the 64-bit value, so the casts to int below cannot lose bits.
            if (number == 0 || number > 536870911)
                throw new PbException($"invalid tag {tag} at offset {at + 1}", at + 1);
            if (wire == (int)WireType.EndGroup)
            {
                // Outside a group, group is 0, and number 0 was refused above, so a stray end tag
                // always fails here.
                if ((int)number != group)
                    throw new PbException($"unexpected group end {number} at offset {at + 1}", at + 1);
                break;
            }
            PbField? f = t.FieldByNumber((int)number);
            if (f is null)
            {
                r.Skip(wire, (int)number, depth);
                continue;
            }
            // Must be read before the flag is set. Only a new table with the field not yet seen
            // allows the look-up to be skipped.
            bool mayExist = !fresh || seen[f.Index];
            seen[f.Index] = true;
            if (f.Repeated)
                DecodeRepeated(L, s, f, ref r, wire, table, depth, at, mayExist);
            else
                DecodeSingle(L, s, f, ref r, wire, table, depth, at, mayExist);
        }
        // Reached from both the end of the bytes and a group's end tag. In a merge, seen covers
        // only this run, not fields that were in the table before.
        PbDefaults.Fill(L, s, t, table, seen, depth);
    }

    /// <summary>Decodes a message and pushes its new table.</summary>
    public static void DecodeNew(IntPtr L, PbState s, PbType t, ref WireReader r, int depth, int group)
    {
        // The size hint is capped at 32, so a short message of a type with many fields does not
        // reserve a large table.
        lua_createtable(L, 0, Math.Min(t.Fields.Count, 32));
        DecodeInto(L, s, t, ref r, lua_gettop(L), depth, group, fresh: true);
    }

    private static void DecodeSingle(IntPtr L, PbState s, PbField f, ref WireReader r, int wire, int table, int depth, int at, bool mayExist)
    {
        WireType expected = PbKinds.Wire(f.Kind);
        if (wire != (int)expected)
            throw Mismatch(f, at, expected, wire);
        if (f.Kind is PbFieldKind.Message or PbFieldKind.Group)
        {
            PbType sub = f.ResolveOrThrow();
            // A message that appears twice is merged, as protobuf requires.
            if (mayExist)
            {
                // Decoding into the table already there merges the two: {a=1} followed by {b=2}
                // gives both keys. It is still linked from its parent, so it is popped without a
                // Store.
                if (lua_rawgetfield(L, table, f.NamePtr) == LUA_TTABLE)
                {
                    DecodeMessageValue(L, s, f, sub, ref r, lua_gettop(L), depth, fresh: false);
                    lua_settop_unchecked(L, -2);
                    return;
                }
                // Drops the nil or other non-table value; a new table takes its place.
                lua_settop_unchecked(L, -2);
            }
            lua_createtable(L, 0, Math.Min(sub.Fields.Count, 32));
            DecodeMessageValue(L, s, f, sub, ref r, lua_gettop(L), depth, fresh: true);
        }
        else
        {
            PushScalar(L, s, f, ref r);
        }
        // A scalar that appears again overwrites the earlier one, so the last wins.
        Store(L, s, f, table);
    }

    /// <summary>
    /// table[f.Name] = the value on the top, raw, with the state's anchored copy of the name as
    /// the key: no string look-up by C text and no metamethods.
    /// </summary>
    private static void Store(IntPtr L, PbState s, PbField f, int table)
    {
        if (s.NamesIndex == 0 || f.NameSlot == 0)
        {
            lua_rawsetfield(L, table, f.NamePtr);
            return;
        }
        lua_rawgeti(L, s.NamesIndex, f.NameSlot);
        // Swaps value and key, as lua_rawset wants the key below the value; it then pops both.
        lua_rotate(L, -2, 1);
        lua_rawset(L, table);
    }

    /// <summary>
    /// Pushes the anchored names table for Store and gives the previous index, which the caller
    /// puts back when done (a decode hook may decode too, in a frame of its own).
    /// </summary>
    public static int BeginNames(IntPtr L, PbState s)
    {
        int saved = s.NamesIndex;
        s.PushSlot(L, PbState.NamesSlot);
        // An absolute index stays right as the stack grows, but has meaning only in the current
        // call frame.
        s.NamesIndex = lua_gettop(L);
        return saved;
    }

    private static void DecodeMessageValue(IntPtr L, PbState s, PbField f, PbType sub, ref WireReader r, int table, int depth, bool fresh)
    {
        // A group shares the parent's reader and runs to the end tag with its own number; a
        // message gets a reader limited to its length and group 0. Depth is raised here, so
        // callers pass their own.
        if (f.Kind == PbFieldKind.Group)
        {
            DecodeInto(L, s, sub, ref r, table, depth + 1, f.Number, fresh);
            return;
        }
        WireReader inner = r.ReadSub();
        DecodeInto(L, s, sub, ref inner, table, depth + 1, 0, fresh);
    }

    private static void DecodeRepeated(IntPtr L, PbState s, PbField f, ref WireReader r, int wire, int table, int depth, int at, bool mayExist)
    {
        // When mayExist is false the look-up does not run and nothing is pushed, which is why the
        // pop below is conditional.
        if (!mayExist || lua_rawgetfield(L, table, f.NamePtr) != LUA_TTABLE)
        {
            if (mayExist)
                lua_settop_unchecked(L, -2);
            // Size the list for a packed run up front so it does not grow three times on the way.
            lua_createtable(L, wire == (int)WireType.Bytes && PbKinds.Packable(f.Kind) ? r.PackedCount(f.Wire) : 0, 0);
            // Store consumes this copy; the other stays on top as the list being filled.
            lua_pushvalue(L, -1);
            Store(L, s, f, table);
        }
        int list = lua_gettop(L);
        WireType expected = PbKinds.Wire(f.Kind);
        // Map fields are repeated entry messages on the wire, but each entry is set as a key in
        // the one table rather than appended.
        if (f.Kind == PbFieldKind.Message && f.ResolveOrThrow().Kind == PbTypeKind.Map)
        {
            if (wire != (int)WireType.Bytes)
                throw Mismatch(f, at, WireType.Bytes, wire);
            WireReader entry = r.ReadSub();
            DecodeMapEntry(L, s, f.ResolveOrThrow(), ref entry, list, depth + 1);
        }
        else if (wire == (int)WireType.Bytes && PbKinds.Packable(f.Kind))
        {
            WireReader packed = r.ReadSub();
            // Starting from the current length makes later runs append: after [1, 2], a run
            // holding 3 is written at index 3.
            long n = (long)lua_rawlen(L, list);
            while (!packed.AtEnd)
            {
                PushScalar(L, s, f, ref packed);
                lua_rawseti(L, list, ++n);
            }
        }
        else if (wire == (int)expected)
        {
            long n = (long)lua_rawlen(L, list);
            if (f.Kind is PbFieldKind.Message or PbFieldKind.Group)
            {
                PbType sub = f.ResolveOrThrow();
                lua_createtable(L, 0, Math.Min(sub.Fields.Count, 32));
                DecodeMessageValue(L, s, f, sub, ref r, lua_gettop(L), depth, fresh: true);
            }
            else
            {
                PushScalar(L, s, f, ref r);
            }
            lua_rawseti(L, list, n + 1);
        }
        else
        {
            throw Mismatch(f, at, expected, wire);
        }
        // Also removes the list, returning the stack to its height at entry.
        lua_settop_unchecked(L, list - 1);
    }

    private static void DecodeMapEntry(IntPtr L, PbState s, PbType entry, ref WireReader r, int map, int depth)
    {
        if (depth > PbState.MaxDepth)
            throw new PbException("message nesting too deep");
        lua_checkstack(L, 4);
        PbField? keyField = entry.FieldByNumber(1);
        PbField? valueField = entry.FieldByNumber(2);
        // The key lives at top + 1 and the value at top + 2 for the whole loop; they may come in
        // either order or not at all.
        int top = lua_gettop(L);
        // Slots for key and value; a missing one keeps its zero value.
        PushZero(L, s, keyField, depth);
        PushZero(L, s, valueField, depth);
        while (!r.AtEnd)
        {
            int at = r.Pos;
            ulong tag = r.ReadVarint();
            int wire = (int)(tag & 7);
            int number = (int)(tag >> 3);
            PbField? f = number == 1 ? keyField : number == 2 ? valueField : null;
            if (f is null)
            {
                r.Skip(wire, number, depth);
                continue;
            }
            WireType expected = PbKinds.Wire(f.Kind);
            if (wire != (int)expected)
                throw Mismatch(f, at, expected, wire);
            if (f.Kind == PbFieldKind.Message)
            {
                PbType sub = f.ResolveOrThrow();
                lua_createtable(L, 0, Math.Min(sub.Fields.Count, 32));
                WireReader inner = r.ReadSub();
                DecodeInto(L, s, sub, ref inner, lua_gettop(L), depth + 1, 0, fresh: true);
            }
            else
            {
                PushScalar(L, s, f, ref r);
            }
            // The field number doubles as the slot offset: 1 replaces the key, 2 the value. A
            // repeated key or value thus keeps the last one.
            lua_copy(L, -1, top + number);
            lua_settop_unchecked(L, -2);
        }
        // A nil key, as when the entry type has no field 1, would make lua_rawset raise an error,
        // so the entry is dropped.
        if (lua_type(L, top + 1) == LUA_TNIL)
        {
            lua_settop_unchecked(L, top);
            return;
        }
        lua_rawset(L, map);
    }

    private static void PushZero(IntPtr L, PbState s, PbField? f, int depth)
    {
        if (f is null)
        {
            // Nil still takes a slot, which keeps the fixed positions DecodeMapEntry counts on.
            lua_pushnil(L);
            return;
        }
        if (f.Kind == PbFieldKind.Message)
        {
            PbType sub = f.ResolveOrThrow();
            // Decoding zero bytes yields a message holding only what PbDefaults.Fill puts there,
            // the same as an empty message on the wire.
            var empty = new WireReader(null, 0, 0);
            DecodeNew(L, s, sub, ref empty, depth + 1, 0);
            return;
        }
        PbDefaults.PushZero(L, s, f);
    }

    public static void PushScalar(IntPtr L, PbState s, PbField f, ref WireReader r)
    {
        // Each case reads one value and pushes exactly one. Varints for 32-bit kinds are cut to
        // their low 32 bits, which restores negative int32 values sent sign-extended to 64.
        switch (f.Kind)
        {
            case PbFieldKind.Int32: lua_pushinteger(L, (int)r.ReadVarint()); break;
            case PbFieldKind.UInt32: lua_pushinteger(L, (uint)r.ReadVarint()); break;
            case PbFieldKind.SInt32:
            {
                uint u = (uint)r.ReadVarint();
                // Zigzag decoding: u = 3 gives 1 ^ -1 = -2, and u = 4 gives 2 ^ 0 = 2.
                lua_pushinteger(L, (int)(u >> 1) ^ -(int)(u & 1));
                break;
            }
            case PbFieldKind.Int64: Push64(L, s, (long)r.ReadVarint(), false); break;
            // The bits travel in a signed long; the flag tells Push64 to read them as unsigned.
            case PbFieldKind.UInt64: Push64(L, s, (long)r.ReadVarint(), true); break;
            case PbFieldKind.SInt64:
            {
                ulong u = r.ReadVarint();
                Push64(L, s, (long)(u >> 1) ^ -(long)(u & 1), false);
                break;
            }
            case PbFieldKind.Fixed32: lua_pushinteger(L, r.ReadFixed32()); break;
            case PbFieldKind.SFixed32: lua_pushinteger(L, (int)r.ReadFixed32()); break;
            case PbFieldKind.Fixed64: Push64(L, s, (long)r.ReadFixed64(), true); break;
            case PbFieldKind.SFixed64: Push64(L, s, (long)r.ReadFixed64(), false); break;
            case PbFieldKind.Double: lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.ReadFixed64())); break;
            // Widened from single to double, so 0.1 shows up in Lua as about 0.10000000149.
            case PbFieldKind.Float: lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)r.ReadFixed32())); break;
            case PbFieldKind.Bool: lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
            case PbFieldKind.String:
            case PbFieldKind.Bytes:
            {
                byte* p = r.ReadBytes(out int len);
                lua_pushlstring(L, p, (nuint)len);
                break;
            }
            case PbFieldKind.Enum: PushEnum(L, s, f, (int)r.ReadVarint()); break;
            default: throw new PbException($"unsupported type for field '{f.Name}'");
        }
    }

    public static void PushEnum(IntPtr L, PbState s, PbField f, int value)
    {
        // A number without a name in the enum, or an enum type that does not resolve, falls back
        // to the integer.
        if (s.Options.EnumAsName && f.Resolve()?.ValueByNumber(value) is { } v)
            lua_pushlstring(L, v.NamePtr, (nuint)v.NameLength);
        else
            lua_pushinteger(L, value);
    }

    public static void Push64(IntPtr L, PbState s, long value, bool unsigned)
    {
        Int64Mode mode = s.Options.Int64;
        // In the string modes only values that do not fit 32 bits become strings, so scripts can
        // meet both types in one field. Number mode pushes the raw 64 bits, and an unsigned value
        // from 2^63 up appears negative.
        if (mode == Int64Mode.Number || PbInt64.Fits32(value, unsigned))
            lua_pushinteger(L, value);
        else
            PbLua.PushString(L, PbInt64.Format(value, unsigned, mode == Int64Mode.HexString));
    }

    private static PbException Mismatch(PbField f, int at, WireType expected, int got) =>
        new($"type mismatch for field '{f.Name}' at offset {at + 1}, {PbKinds.WireName((int)expected)} expected for type {PbEncoder.FieldTypeName(f)}, got {PbKinds.WireName(got)}", at + 1);
}
