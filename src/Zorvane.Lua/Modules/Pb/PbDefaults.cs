/*
 * Fills the gaps in decoded messages: Fill takes a table built from wire data and, for fields not
 * marked in seen, stores values in it or attaches a metatable that answers for them, then runs the
 * script's hook. Both routes take scalar values from PushDefault, which turns the descriptor's
 * text into a Lua value and falls back to PushZero when there is none. Defaults tables and
 * metatables are built on first request and cached by full type name in two slots of the state. A
 * metatable points at its defaults table, so a change to one cache must also drop the matching
 * entry in the other.
 */
using System.Globalization;
using System.Text;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>Default values: the table of pb.defaults and the filling of decoded messages.</summary>
internal static unsafe class PbDefaults
{
    /// <summary>Nesting below which decode_default_message still builds empty sub-messages (recursive types end here).</summary>
    private const int DefaultMessageDepth = 32;

    /// <summary>Whether a missing field of a decoded message takes a default value.</summary>
    public static bool HasDefault(PbType t, PbField f)
    {
        // Lists and sub-messages are governed by their own options in Fill, so they are ruled out
        // before any default text is looked at.
        if (f.Repeated || f.Kind is PbFieldKind.Message or PbFieldKind.Group)
            return false;
        if (f.DefaultText is not null)
            return true;
        // Without default text, a oneof member gets nothing, since a value would make it look
        // chosen. A proto2 field gets its zero, and a proto3 field does so if it has implicit
        // presence; an unset proto3 "optional" therefore stays nil.
        return f.OneofIndex < 0 && (!t.Proto3 || f.ImplicitPresence);
    }

    /// <summary>Completes a decoded message after its last field, as the options ask.</summary>
    public static void Fill(IntPtr L, PbState s, PbType t, int table, ReadOnlySpan<bool> seen, int depth)
    {
        // The index in table must be absolute, because values are pushed above it before each
        // store.
        PbOptions o = s.Options;
        // Auto copies for proto3 types and leaves proto2 ones alone. The array and message options
        // work independently of this, so the loop can run with copy false.
        bool copy = o.Defaults == DefaultsMode.Copy || (o.Defaults == DefaultsMode.Auto && t.Proto3);
        if (copy || o.DecodeDefaultArray || o.DecodeDefaultMessage)
        {
            foreach (PbField f in t.Fields)
            {
                // The span is indexed by declaration position, so it needs an entry for each field
                // of the type.
                if (seen[f.Index])
                    continue;
                if (f.Repeated)
                {
                    if (!o.DecodeDefaultArray)
                        continue;
                    lua_createtable(L, 0, 0);
                }
                else if (f.Kind is PbFieldKind.Message or PbFieldKind.Group)
                {
                    // Oneof members are left out because an empty sub-message would look like the
                    // chosen member. An unresolvable type is passed over without an error.
                    if (!o.DecodeDefaultMessage || f.OneofIndex >= 0 || depth >= DefaultMessageDepth || f.Resolve() is not { } sub)
                        continue;
                    // A reader over zero bytes makes the decoder produce a message with no fields
                    // read; the increased depth is what finally stops a type that contains itself.
                    var empty = new WireReader(null, 0, 0);
                    PbDecoder.DecodeNew(L, s, sub, ref empty, depth + 1, 0);
                }
                else if (copy && HasDefault(t, f))
                {
                    PushDefault(L, s, f);
                }
                else
                {
                    continue;
                }
                lua_rawsetfield(L, table, f.NamePtr);
            }
        }
        if (o.Defaults == DefaultsMode.Metatable)
        {
            // Defaults reached through the metatable are seen by ordinary indexing, but not by
            // next or raw reads, so PbEncoder does not send them.
            PushMetatable(L, s, t);
            lua_setmetatable(L, table);
        }
        // The hook comes last so that it sees the message with its defaults in place.
        if (o.Hooks)
            RunHook(L, s, t, table);
    }

    /// <summary>Calls the decode hook of the type with the new table; a non-nil result takes its place.</summary>
    private static void RunHook(IntPtr L, PbState s, PbType t, int table)
    {
        s.PushSlot(L, PbState.HooksSlot);
        PbLua.PushString(L, t.FullName);
        if (lua_rawget(L, -2) != LUA_TFUNCTION)
        {
            // Index -3 drops two values, the hooks table and whatever the lookup gave, restoring
            // the height at entry.
            lua_settop(L, -3);
            return;
        }
        lua_pushvalue(L, table);
        // The protected call turns a Lua error into a return code. The message is read before the
        // stack is cut back, then rethrown as a PbException.
        if (lua_pcallk(L, 1, 1, 0, 0, 0) != 0)
        {
            string message = PbLua.ToString(L, -1) ?? "error in hook";
            lua_settop(L, -3);
            throw new PbException(message);
        }
        // Overwriting the slot at table hands the replacement to the caller without moving
        // anything. Any non-nil result counts, even false.
        if (lua_type(L, -1) != LUA_TNIL)
            lua_copy(L, -1, table);
        lua_settop(L, -3);
    }

    /// <summary>Pushes the (cached) defaults table of a message type.</summary>
    public static void PushTable(IntPtr L, PbState s, PbType t)
    {
        s.PushSlot(L, PbState.DefaultsSlot);
        int cacheIdx = lua_gettop(L);
        PbLua.PushString(L, t.FullName);
        if (lua_rawget(L, cacheIdx) == LUA_TTABLE)
        {
            // The result is copied down over the cache table, so the net effect is one pushed
            // value on both the cached and the newly built path.
            lua_copy(L, -1, cacheIdx);
            lua_settop(L, cacheIdx);
            return;
        }
        lua_settop(L, cacheIdx);
        lua_createtable(L, 0, t.Fields.Count);
        foreach (PbField f in t.Fields)
        {
            if (!HasDefault(t, f))
                continue;
            PushDefault(L, s, f);
            lua_rawsetfield(L, -2, f.NamePtr);
        }
        // The table is stored even when it is empty, so a type without defaults is not scanned
        // again. Later calls return this same table, not a copy.
        PbLua.PushString(L, t.FullName);
        lua_pushvalue(L, -2);
        lua_rawset(L, cacheIdx);
        lua_copy(L, -1, cacheIdx);
        lua_settop(L, cacheIdx);
    }

    /// <summary>Replaces (or with nil removes) the cached defaults table of a type; the value to store is on the top.</summary>
    public static void Store(IntPtr L, PbState s, PbType t)
    {
        s.PushSlot(L, PbState.DefaultsSlot);
        PbLua.PushString(L, t.FullName);
        // With the slot table and the name pushed, the caller's value is at -3. It is still on the
        // top when the method returns.
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        // A metatable built over the old table would no longer match.
        s.PushSlot(L, PbState.MetatablesSlot);
        PbLua.PushString(L, t.FullName);
        lua_pushnil(L);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>Forgets every cached defaults table (the options or the types changed).</summary>
    public static void Reset(IntPtr L, PbState s)
    {
        foreach (int slot in new[] { PbState.DefaultsSlot, PbState.MetatablesSlot })
        {
            // lua_setiuservalue pops the new table, and needs the state's userdata at UdIndex on
            // the current stack. Messages decoded earlier keep the metatable they already have.
            lua_createtable(L, 0, 0);
            lua_setiuservalue(L, s.UdIndex, slot);
        }
    }

    private static void PushMetatable(IntPtr L, PbState s, PbType t)
    {
        s.PushSlot(L, PbState.MetatablesSlot);
        int cacheIdx = lua_gettop(L);
        PbLua.PushString(L, t.FullName);
        if (lua_rawget(L, cacheIdx) != LUA_TTABLE)
        {
            lua_settop(L, cacheIdx);
            lua_createtable(L, 0, 1);
            // The defaults table itself serves as __index, so one metatable is shared by the
            // messages of a type and a missing key costs no function call.
            PushTable(L, s, t);
            PbState.SetField(L, -2, "__index");
            PbLua.PushString(L, t.FullName);
            lua_pushvalue(L, -2);
            lua_rawset(L, cacheIdx);
        }
        lua_copy(L, -1, cacheIdx);
        lua_settop(L, cacheIdx);
    }

    public static void PushDefault(IntPtr L, PbState s, PbField f)
    {
        // Exactly one value is pushed on each path, which the callers' relative indexes depend on.
        if (f.DefaultText is null)
        {
            PushZero(L, s, f);
            return;
        }
        string d = f.DefaultText;
        switch (f.Kind)
        {
            case PbFieldKind.Double:
            case PbFieldKind.Float:
                lua_pushnumber(L, ParseFloat(d));
                return;
            case PbFieldKind.Bool:
                lua_pushboolean(L, d == "true" ? 1 : 0);
                return;
            case PbFieldKind.String:
                PbLua.PushString(L, d);
                return;
            case PbFieldKind.Bytes:
                PbLua.PushBytes(L, Unescape(d));
                return;
            case PbFieldKind.Enum:
                // The text names an enum value. If the type or the name can't be found, the name
                // itself is pushed, whatever EnumAsName says.
                PbType? e = f.Resolve();
                if (e is not null && e.TryGetValue(d, out int n))
                {
                    if (s.Options.EnumAsName)
                        PbLua.PushString(L, d);
                    else
                        lua_pushinteger(L, n);
                    return;
                }
                PbLua.PushString(L, d);
                return;
            default:
                // Text that does not parse counts as 0. Narrower kinds fit a 64-bit Lua integer,
                // so a uint32 default of 4294967295 stays positive; 64-bit kinds go through
                // Push64, which is told their signedness.
                long v = PbInt64.TryParse(Encoding.ASCII.GetBytes(d), out long x) ? x : 0;
                if (PbKinds.Is64Bit(f.Kind))
                    PbDecoder.Push64(L, s, v, PbKinds.IsUnsigned64(f.Kind));
                else
                    lua_pushinteger(L, v);
                return;
        }
    }

    public static void PushZero(IntPtr L, PbState s, PbField f)
    {
        switch (f.Kind)
        {
            case PbFieldKind.Double:
            case PbFieldKind.Float:
                lua_pushnumber(L, 0);
                return;
            case PbFieldKind.Bool:
                lua_pushboolean(L, 0);
                return;
            case PbFieldKind.String:
            case PbFieldKind.Bytes:
                lua_pushlstring(L, null, 0);
                return;
            case PbFieldKind.Enum:
                // The zero of an enum is its first value (0 in proto3).
                PbType? e = f.Resolve();
                if (e is not null && e.Values.Count > 0)
                {
                    // The value numbered 0 is preferred wherever it is declared. An enum with just
                    // A = 1 and B = 2 has none, so its first entry, 1, is used.
                    PbEnumValue first = e.ValueByNumber(0) ?? e.Values[0];
                    if (s.Options.EnumAsName)
                        lua_pushlstring(L, first.NamePtr, (nuint)first.NameLength);
                    else
                        lua_pushinteger(L, first.Number);
                    return;
                }
                lua_pushinteger(L, 0);
                return;
            default:
                lua_pushinteger(L, 0);
                return;
        }
    }

    /// <summary>
    /// The three special spellings are matched exactly; other text is parsed with the invariant
    /// culture, so a system that writes decimal commas does not change the result. Unparsable text
    /// gives 0.
    /// </summary>
    private static double ParseFloat(string d) => d switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0,
    };

    /// <summary>Undoes the C escapes protoc writes into the default of a bytes field.</summary>
    private static byte[] Unescape(string d)
    {
        var o = new List<byte>(d.Length);
        for (int i = 0; i < d.Length; i++)
        {
            char c = d[i];
            // A lone backslash at the very end has nothing to escape and is kept as a literal
            // character.
            if (c != '\\' || i + 1 >= d.Length)
            {
                o.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
                continue;
            }
            char e = d[++i];
            if (e is >= '0' and <= '7')
            {
                // At most three octal digits are taken: \101 gives 1*64 + 0*8 + 1 = 65, and in
                // \0012 the final 2 is an ordinary character.
                int v = 0, n = 0;
                while (n < 3 && i < d.Length && d[i] is >= '0' and <= '7')
                {
                    v = v * 8 + (d[i] - '0');
                    i++;
                    n++;
                }
                // The loop stopped one past the last digit; stepping back cancels the increment of
                // the for loop, which would otherwise swallow a character.
                i--;
                o.Add((byte)v);
                continue;
            }
            if (e == 'x')
            {
                int v = 0, n = 0;
                // This loop looks one ahead, so i ends on the last digit used and needs no step
                // back. \x41 gives 4*16 + 1 = 65.
                while (n < 2 && i + 1 < d.Length && Uri.IsHexDigit(d[i + 1]))
                {
                    v = v * 16 + Convert.ToInt32(d[++i].ToString(), 16);
                    n++;
                }
                o.Add((byte)v);
                continue;
            }
            // Escapes outside the named ones, such as a quote or a second backslash, stand for the
            // character itself.
            o.Add(e switch
            {
                'n' => (byte)'\n',
                'r' => (byte)'\r',
                't' => (byte)'\t',
                'a' => 7,
                'b' => 8,
                'f' => 12,
                'v' => 11,
                _ => (byte)e,
            });
        }
        return o.ToArray();
    }
}
