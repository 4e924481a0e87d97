/*
 * Serves the calls Lua makes into host code: bound methods, member reads and writes, and
 * operations on host objects such as length, equality, iteration and release. An entry point takes
 * its arguments from stack slot 1 up, pushes its results and returns their number. Members are
 * found through upvalues: an index into MemberRegistry, or a table from names to closures and
 * accessor indexes. On failure PushError leaves the message on the stack, the catch block ends,
 * and only then is DeferredError.Raise called; that order must be kept. Gc and Traceback stand
 * apart, as neither raises an error through Raise.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zorvane.Engine;
using Zorvane.Lua.Marshalling;
using Zorvane.Lua.Native;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Binding;

/// <summary>
/// The native entry points of the bindings. Each catches every exception and leaves its message
/// to be raised once it has returned (<see cref="DeferredError.Raise"/>): nothing ever unwinds
/// through a managed frame, neither a managed exception nor a Lua error.
/// </summary>
internal static unsafe class Trampolines
{
    /// <summary>
    /// General entry point of a method group. Upvalue 1 holds the group's Id, and the number of
    /// results comes from the compiled wrapper by way of MethodGroup.Invoke.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CallGroup(IntPtr L)
    {
        // Declared outside the try so that the catch can name the method. It is still null if the
        // failure came before the lookup, and the message then goes out without an argument
        // number.
        MethodGroup? g = null;
        try
        {
            var s = LuaState.FromPointer(L)!;
            g = MemberRegistry.Groups[(int)lua_tointegerx(L, lua_upvalueindex(1), null)];
            return g.Invoke(s, L);
        }
        catch (Exception e)
        {
            PushError(L, e, g);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>The all-double fast path: two numbers in, one out; anything else takes the general path for its message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CallDouble2(IntPtr L)
    {
        MethodGroup? g = null;
        try
        {
            // Upvalue 1 is the method's entry point, upvalue 2 its group (for the general path).
            int okA, okB;
            // The conversion also accepts numeric strings, so ("3", 4) takes the fast path. A
            // missing argument clears its flag and goes the general way.
            var a = lua_tonumberx(L, 1, &okA);
            var b = lua_tonumberx(L, 2, &okB);
            if ((okA & okB) != 0 && lua_gettop(L) == 2)
            {
                // The pointer is called unchecked, so upvalue 1 must be the Double2Pointer of the
                // group in upvalue 2: a static managed method with exactly this signature. Another
                // signature would corrupt the call instead of throwing.
                var fn = (delegate* managed<double, double, double>)lua_touserdata(L, lua_upvalueindex(1));
                lua_pushnumber(L, fn(a, b));
                return 1;
            }
            g = MemberRegistry.Groups[(int)lua_tointegerx(L, lua_upvalueindex(2), null)];
            return g.Invoke(LuaState.FromPointer(L)!, L);
        }
        catch (Exception e)
        {
            PushError(L, e, g);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>
    /// One number in, one out, through the group's delegate. Only a group whose Double1 is set may
    /// be bound to this entry point. A wrong count or a non-numeric argument falls through to
    /// Invoke, which words the error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CallDouble1(IntPtr L)
    {
        MethodGroup? g = null;
        try
        {
            g = MemberRegistry.Groups[(int)lua_tointegerx(L, lua_upvalueindex(1), null)];
            if (lua_gettop(L) == 1)
            {
                int ok;
                var a = lua_tonumberx(L, 1, &ok);
                if (ok != 0)
                {
                    lua_pushnumber(L, g.Double1!(a));
                    return 1;
                }
            }
            return g.Invoke(LuaState.FromPointer(L)!, L);
        }
        catch (Exception e)
        {
            PushError(L, e, g);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>
    /// Reads obj[key] in a fixed order: a numeric key of a list, then the member table in upvalue
    /// 1, then a dictionary entry. A member therefore hides a dictionary entry of the same name,
    /// and a numeric dictionary key is reached only after missing in the member table.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int InstanceIndex(IntPtr L)
    {
        try
        {
            var s = LuaState.FromPointer(L)!;
            var o = Self(s, L);
            if (lua_type(L, 2) == LUA_TNUMBER && o is IList list)
            {
                s.PushObject(L, list[Index(L, list)]);
                return 1;
            }
            lua_pushvalue(L, 2);
            // The table maps a method name to its ready closure, which is already on top and is
            // returned as it is, and a property or field name to an accessor index.
            switch (lua_rawget(L, lua_upvalueindex(1)))
            {
                case LUA_TFUNCTION:
                    return 1;
                case LUA_TNUMBER:
                    var id = (int)lua_tointegerx(L, -1, null);
                    lua_settop_unchecked(L, -2);
                    MemberRegistry.Accessors[id].Get(s, L, o);
                    return 1;
            }
            // Any other key of a dictionary is an entry: d["name"], nil when absent.
            if (o is IDictionary dict)
            {
                var key = HostCollections.Key(s, L, dict, 2);
                // The null test keeps Contains from being asked about a null key, which
                // dictionaries commonly reject. An absent key reads as nil, while a key that
                // cannot be converted has already thrown in Key.
                s.PushObject(L, key is not null && dict.Contains(key) ? dict[key] : null);
                return 1;
            }
            throw new InvalidOperationException($"'{KeyText(L)}' is not a member of {LuaTypeNames.Of(o.GetType())}");
        }
        catch (Exception e)
        {
            PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>
    /// Writes obj[key] = value, with the key in slot 2 and the value in slot 3, trying the same
    /// order as InstanceIndex. Unlike a read, a name that belongs to a method is refused, even on a
    /// dictionary, before entries are considered.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int InstanceNewIndex(IntPtr L)
    {
        try
        {
            var s = LuaState.FromPointer(L)!;
            var o = Self(s, L);
            if (lua_type(L, 2) == LUA_TNUMBER && o is IList list)
            {
                // The value is converted to the list's element type before it is stored, so a
                // failed conversion leaves the list unchanged.
                list[Index(L, list)] = Conversions.CachedReader(HostCollections.ElementType(o.GetType()))(s, L, 3);
                return 0;
            }
            lua_pushvalue(L, 2);
            var t = lua_rawget(L, lua_upvalueindex(1));
            if (t == LUA_TNUMBER)
            {
                var id = (int)lua_tointegerx(L, -1, null);
                lua_settop_unchecked(L, -2);
                var replaced = MemberRegistry.Accessors[id].Set(s, L, o, 3);
                // A non-null result is a new object that must take the old one's place in the
                // script's userdata; dropping it would lose the write.
                if (replaced != null)
                    s.Translator.Replace(L, 1, replaced);
                return 0;
            }
            if (t == LUA_TFUNCTION)
                throw new InvalidOperationException($"cannot assign to the method {LuaTypeNames.Of(o.GetType())}.{KeyText(L)}");
            if (o is IDictionary dict)
            {
                HostCollections.Store(s, L, dict, 2, 3);
                return 0;
            }
            throw new InvalidOperationException($"'{KeyText(L)}' is not a member of {LuaTypeNames.Of(o.GetType())}");
        }
        catch (Exception e)
        {
            PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>Class table reads: static properties and fields, then instance methods (called with an explicit self).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int StaticIndex(IntPtr L)
    {
        try
        {
            var s = LuaState.FromPointer(L)!;
            lua_pushvalue(L, 2);
            if (lua_rawget(L, lua_upvalueindex(1)) == LUA_TNUMBER)
            {
                var id = (int)lua_tointegerx(L, -1, null);
                lua_settop_unchecked(L, -2);
                MemberRegistry.Accessors[id].Get(s, L, null);
                return 1;
            }
            // Drops the failed look-up so that the second table starts from the same stack.
            lua_settop_unchecked(L, -2);
            lua_pushvalue(L, 2);
            if (lua_rawget(L, lua_upvalueindex(2)) == LUA_TFUNCTION)
                return 1;
            // An unknown name reads as nil here, where InstanceIndex throws, so a script can test
            // whether a class table has a field.
            lua_pushnil(L);
            return 1;
        }
        catch (Exception e)
        {
            PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>
    /// Writes to a class table: a name with an accessor index in upvalue 1 sets the static member,
    /// and any other key becomes a raw field of the table in slot 1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int StaticNewIndex(IntPtr L)
    {
        try
        {
            var s = LuaState.FromPointer(L)!;
            lua_pushvalue(L, 2);
            if (lua_rawget(L, lua_upvalueindex(1)) == LUA_TNUMBER)
            {
                var id = (int)lua_tointegerx(L, -1, null);
                lua_settop_unchecked(L, -2);
                MemberRegistry.Accessors[id].Set(s, L, null, 3);
                return 0;
            }
            lua_settop_unchecked(L, -2);
            // Anything else is the script's own field on the class table. lua_rawset raises on a
            // nil or NaN key, which must not happen in this frame.
            if (!IsTableKey(L, 2))
                throw new InvalidOperationException(lua_type(L, 2) <= LUA_TNIL ? "table index is nil" : "table index is NaN");
            // lua_rawset takes the key from just below the top and the value from the top, so
            // slots 2 and 3 must be the last two.
            lua_settop_unchecked(L, 3);
            lua_rawset(L, 1);
            return 0;
        }
        catch (Exception e)
        {
            PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>
    /// Finalizer of a host object's box: gives its handle back to the translator. It returns no
    /// results and reports no failure.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Gc(IntPtr L)
    {
        try
        {
            var box = (ObjectTranslator.ObjectBox*)lua_touserdata(L, 1);
            // IsBox comes first because the handle may be read only from memory known to be a box.
            // Handle 0 marks one already released, so a second run does nothing.
            if (ObjectTranslator.IsBox(L, 1) && box->Handle > 0)
            {
                var h = box->Handle;
                box->Handle = 0; // a resurrected box must not reach a reused handle
                LuaState.FromPointer(L)?.Translator.Release(h);
            }
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to; the handle simply stays held.
        }
        return 0;
    }

    /// <summary>
    /// Compares the host objects by Equals, not the boxes, so two boxes with equal struct values
    /// are equal. The null test matters when neither side has an object: without it, two released
    /// boxes would compare equal.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Eq(IntPtr L)
    {
        try
        {
            var s = LuaState.FromPointer(L)!;
            var a = s.Translator.GetObject(L, 1);
            var b = s.Translator.GetObject(L, 2);
            lua_pushboolean(L, a != null && Equals(a, b) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>
    /// Goes to the translator directly instead of through Self, since printing a released or
    /// destroyed object must give text, not an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ToText(IntPtr L)
    {
        try
        {
            var s = LuaState.FromPointer(L)!;
            var o = s.Translator.GetObject(L, 1);
            string text;
            if (o == null)
                text = "released object";
            else if (o is EngineObject { IsDestroyed: true })
                text = "null";
            else
                text = o.ToString() ?? LuaTypeNames.Of(o.GetType());
            LuaMarshal.PushString(L, text);
            return 1;
        }
        catch (Exception e)
        {
            PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>
    /// For a list, the length is one more than the last index, because indexes start at 0: the last
    /// element is list[#list - 1].
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Len(IntPtr L)
    {
        try
        {
            var s = LuaState.FromPointer(L)!;
            lua_pushinteger(L, Self(s, L) is ICollection c ? c.Count : 0);
            return 1;
        }
        catch (Exception e)
        {
            PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>
    /// __pairs of a host collection, and ipairs' look-up: the iterator over the entries (a
    /// dictionary's keys and values; a list's 0-based indexes and elements; any other sequence
    /// numbered from 0). Called with a non-collection it gives nothing (ipairs then takes the
    /// plain path).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Pairs(IntPtr L)
    {
        try
        {
            var s = LuaState.FromPointer(L)!;
            // A string is a sequence of characters to the host, so it is excluded by name.
            if (lua_type(L, 1) != LUA_TUSERDATA || s.Translator.GetObject(L, 1) is not IEnumerable items || items is string)
                return 0;
            ObjectTranslator.ThrowIfDestroyed(items);
            // The three values a generic for expects: iterator, state and first control value. The
            // position lives in the cursor, so the control value can be nil and PairsNext ignores
            // it. A new cursor per call keeps nested loops over one collection apart.
            lua_pushcfunction_light(L, &PairsNext, 0);
            s.PushObject(L, new HostCollections.Cursor(items));
            lua_pushnil(L);
            return 3;
        }
        catch (Exception e)
        {
            PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>
    /// One step of the loop that Pairs started, with the cursor in slot 1. Changing a List while
    /// looping over it makes its enumerator throw, which reaches the script as an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PairsNext(IntPtr L)
    {
        try
        {
            var s = LuaState.FromPointer(L)!;
            var cursor = s.Translator.GetObject(L, 1) as HostCollections.Cursor ?? throw new InvalidOperationException("not a collection cursor");
            if (!cursor.MoveNext(out var key, out var value))
            {
                // A nil first result ends the loop. A null element does not, as it is the second
                // result and its index is pushed before it.
                lua_pushnil(L);
                return 1;
            }
            s.PushObject(L, key);
            s.PushObject(L, value);
            return 2;
        }
        catch (Exception e)
        {
            PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>array:ToTable(): a Lua sequence (1-based) of the elements.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ToTable(IntPtr L)
    {
        try
        {
            var s = LuaState.FromPointer(L)!;
            var list = Self(s, L) as IList ?? throw new InvalidOperationException("ToTable needs an array or list");
            lua_createtable(L, list.Count, 0);
            for (var i = 0; i < list.Count; i++)
            {
                s.PushObject(L, list[i]);
                // Moves from the host's 0-based index to Lua's 1-based one: element 0 becomes
                // t[1]. The call pops the value, leaving the table on top for the next round. The
                // result is a copy, so later changes to the list do not show in it.
                lua_rawseti(L, -2, i + 1);
            }
            return 1;
        }
        catch (Exception e)
        {
            PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>typeof(ClassTable | object | "Full.Name"): the host System.Type.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TypeOf(IntPtr L)
    {
        try
        {
            var s = LuaState.FromPointer(L)!;
            // A userdata that already holds a Type gives that Type itself, not the type of the
            // Type object, so applying typeof twice changes nothing. Other kinds of argument give
            // nil.
            Type? t = lua_type(L, 1) switch
            {
                LUA_TTABLE => s.Binder.TypeOfClassTable(L, 1),
                LUA_TSTRING => TypeLookup.Find(LuaMarshal.ToStringRaw(L, 1)),
                LUA_TUSERDATA => s.Translator.GetObject(L, 1) is { } o ? o as Type ?? o.GetType() : null,
                _ => null,
            };
            s.PushObject(L, t);
            return 1;
        }
        catch (Exception e)
        {
            PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>IsNull(v): true for nil, a released box and a destroyed engine object.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int IsNull(IntPtr L)
    {
        try
        {
            var s = LuaState.FromPointer(L)!;
            bool result;
            switch (lua_type(L, 1))
            {
                case LUA_TNIL:
                case LUA_TNONE:
                    result = true;
                    break;
                // The guard matters: a userdata that is not a box has no host object either, yet
                // must count as a value, so it falls to the default.
                case LUA_TUSERDATA when ObjectTranslator.IsBox(L, 1):
                    var o = s.Translator.GetObject(L, 1);
                    result = o is null || o is EngineObject { IsDestroyed: true };
                    break;
                default:
                    result = false;
                    break;
            }
            lua_pushboolean(L, result ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>
    /// Message handler of host-made calls: appends Lua's stack traceback to the error text. It
    /// runs no metamethod (a failing __tostring would raise through this frame).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Traceback(IntPtr L)
    {
        // Numbers count as text because lua_tolstring converts them without running a metamethod.
        // Another error value is described by its type only.
        if (lua_type(L, 1) is not (LUA_TSTRING or LUA_TNUMBER))
        {
            var description = "(error object is a " + LuaMarshal.TypeName(L, 1) + " value)";
            // The C function reads up to a zero byte, which GetBytes does not add by itself. Level
            // 1 in the call starts the trace at the function that called this handler, leaving the
            // handler out.
            var bytes = System.Text.Encoding.UTF8.GetBytes(description + "\0");
            fixed (byte* d = bytes)
                luaL_traceback(L, L, d, 1);
            return 1;
        }
        luaL_traceback(L, L, lua_tolstring(L, 1, null), 1);
        return 1;
    }

    /// <summary>
    /// The live object in slot 1, never null. It throws with a separate message for a released box
    /// and for a value that is no host object, and leaves the destroyed case to ThrowIfDestroyed.
    /// </summary>
    private static object Self(LuaState s, IntPtr L)
    {
        var o = s.Translator.GetObject(L, 1);
        if (o == null)
            throw new InvalidOperationException(ObjectTranslator.IsBox(L, 1) ? "the object has been released" : "not a host object");
        ObjectTranslator.ThrowIfDestroyed(o);
        return o;
    }

    /// <summary>
    /// The 0-based list index in slot 2. It is checked as a long before being narrowed, since
    /// 4294967296 cast to int would become 0 and reach the wrong element. On an empty list every
    /// index throws.
    /// </summary>
    private static int Index(IntPtr L, IList list)
    {
        var i = LuaMarshal.ReadInt64(L, 2);
        if (i < 0 || i >= list.Count)
            throw new IndexOutOfRangeException($"index {i} is outside 0..{list.Count - 1}");
        return (int)i;
    }

    private static string KeyText(IntPtr L)
        => lua_type(L, 2) is LUA_TSTRING or LUA_TNUMBER ? LuaMarshal.ToStringRaw(L, 2) : LuaMarshal.TypeName(L, 2);

    /// <summary>Pushes the Lua error for a host exception: the caller's position, then the host's message.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void PushError(IntPtr L, Exception e, MethodGroup? g)
    {
        // Index is a stack slot, with 0 for errors about the call as a whole. In obj:Move(x) a bad
        // x sits in slot 2, and taking off the self slot reports it as argument #1, as the
        // script's author counts.
        string text;
        if (e is LuaScriptException)
            text = e.Message; // already carries its own position
        else if (e is LuaArgumentException ae && g != null)
            text = ae.Index > 0
                ? $"bad argument #{ae.Index - (g.HasSelf ? 1 : 0)} to '{g.FullName}' ({ae.Message})"
                : ae.Message;
        else
            text = e.Message;
        if (e is not LuaScriptException)
        {
            // Level 1 is the function that called into the host, so the position is the script's.
            // The concat joins both strings into the single message that Raise needs on top of the
            // stack.
            luaL_where(L, 1);
            LuaMarshal.PushString(L, text);
            lua_concat(L, 2);
        }
        else
            LuaMarshal.PushString(L, text);
    }
}
