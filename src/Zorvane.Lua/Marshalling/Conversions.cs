/*
 * Builds delegates that turn a Lua stack slot into a host value of a given type. ReaderFor
 * inspects the type and returns a closure, so later reads skip those tests; CachedReader keeps the
 * closure per type, while LuaValue<T> holds its own in a static field. Simple kinds go to
 * LuaMarshal, Lua tables and functions to the state, and what is left to ReadHostObject, which
 * asks the Translator. The helpers here return null for nil or a missing argument and throw
 * LuaArgumentException for a Lua type they cannot use.
 */
using System.Collections;
using Zorvane.Lua.Binding;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Marshalling;

/// <summary>Conversions from a stack slot to a host type, by the type's kind.</summary>
internal static class Conversions
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<LuaState, IntPtr, int, object?>> Readers = new();

    public static Func<LuaState, IntPtr, int, object?> CachedReader(Type t) => Readers.GetOrAdd(t, ReaderFor);

    /// <summary>
    /// Order matters: specific types are tested before the families that contain them. int, for
    /// example, is also IsPrimitive, and byte[] is also a rank-one array but must accept strings as
    /// well.
    /// </summary>
    public static Func<LuaState, IntPtr, int, object?> ReaderFor(Type t)
    {
        if (t == typeof(object))
            return (s, L, i) => s.ToObject(L, i);
        if (t == typeof(double))
            return (_, L, i) => LuaMarshal.ReadDouble(L, i);
        if (t == typeof(float))
            return (_, L, i) => LuaMarshal.ReadSingle(L, i);
        if (t == typeof(int))
            return (_, L, i) => LuaMarshal.ReadInt32(L, i);
        if (t == typeof(long))
            return (_, L, i) => LuaMarshal.ReadInt64(L, i);
        if (t == typeof(bool))
            return (_, L, i) => LuaMarshal.ReadBoolean(L, i);
        if (t == typeof(string))
            return (_, L, i) => LuaMarshal.ReadString(L, i);
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            var innerRead = ReaderFor(inner);
            return (s, L, i) => lua_type(L, i) <= LUA_TNIL ? null : innerRead(s, L, i);
        }
        // The number is not matched against declared members: 99 yields an enum value holding 99
        // even if no name has it.
        if (t.IsEnum)
            return (_, L, i) => Enum.ToObject(t, LuaMarshal.ReadInt64(L, i));
        if (t.IsPrimitive || t == typeof(decimal))
            return (_, L, i) => Convert.ChangeType(lua_isinteger(L, i) != 0 ? LuaMarshal.ReadInt64(L, i) : LuaMarshal.ReadDouble(L, i), t, System.Globalization.CultureInfo.InvariantCulture);
        if (t == typeof(LuaFunction))
            return (s, L, i) => s.ToLuaFunction(L, i);
        if (t == typeof(LuaTable))
            return (s, L, i) => s.ToLuaTable(L, i);
        if (t == typeof(byte[]))
            return ReadBytes;
        if (t == typeof(LuaByteString))
            return (s, L, i) => ReadBytes(s, L, i) is byte[] b ? new LuaByteString(b) : (object?)null;
        if (t == typeof(Type))
            return ReadType;
        // Delegate and MulticastDelegate have no signature to build a call from, so they fall
        // through to the host object reader.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return (s, L, i) => ReadDelegate(s, L, i, t);
        if (t.IsArray && t.GetArrayRank() == 1)
            return MakeTableReader(t, t.GetElementType()!, toArray: true);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return MakeTableReader(t, t.GetGenericArguments()[0], toArray: false);
        return (s, L, i) => ReadHostObject(s, L, i, t);
    }

    private static object? ReadHostObject(LuaState s, IntPtr L, int i, Type t)
    {
        if (lua_type(L, i) <= LUA_TNIL)
            return null;
        // GetObject gives null for foreign userdata, released boxes and plain Lua values, which
        // then fail the check below.
        var o = s.Translator.GetObject(L, i);
        if (o != null && t.IsInstanceOfType(o))
            return o;
        throw LuaArgumentException.Expected(L, i, LuaTypeNames.Of(t));
    }

    private static object? ReadBytes(LuaState s, IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TSTRING:
            case LUA_TNUMBER: // as a string parameter takes a number, by its text
                // The number 12 becomes the two bytes of the text "12"; lua_tolstring also turns
                // the number in the slot into a string.
                return LuaMarshal.ToBytesRaw(L, i);
            default:
                // A host array comes back as the same instance, so writes to it are seen by its
                // other holders, unlike the copies made from strings and tables.
                if (s.Translator.GetObject(L, i) is byte[] b)
                    return b;
                if (lua_type(L, i) == LUA_TTABLE)
                    return MakeTableReader(typeof(byte[]), typeof(byte), true)(s, L, i);
                throw LuaArgumentException.Expected(L, i, "string or byte array");
        }
    }

    private static object? ReadType(LuaState s, IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TTABLE:
                return s.Binder.TypeOfClassTable(L, i) ?? throw LuaArgumentException.Expected(L, i, "class table");
            case LUA_TSTRING:
                return TypeLookup.Find(LuaMarshal.ToStringRaw(L, i)) ?? throw new LuaArgumentException(i, $"no host type named '{LuaMarshal.ToStringRaw(L, i)}'");
            default:
                return s.Translator.GetObject(L, i) as Type ?? throw LuaArgumentException.Expected(L, i, "Type");
        }
    }

    private static object? ReadDelegate(LuaState s, IntPtr L, int i, Type t)
    {
        switch (lua_type(L, i))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TFUNCTION:
                return s.Delegates.Get(s, L, i, t);
            default:
                var o = s.Translator.GetObject(L, i);
                if (o != null && t.IsInstanceOfType(o))
                    return o;
                throw LuaArgumentException.Expected(L, i, "function");
        }
    }

    private static Func<LuaState, IntPtr, int, object?> MakeTableReader(Type t, Type element, bool toArray)
    {
        // Resolved once, outside the closure; for int[][] this recursion yields the reader for
        // int[].
        var elementRead = ReaderFor(element);
        return (s, L, i) =>
        {
            var type = lua_type(L, i);
            if (type <= LUA_TNIL)
                return null;
            if (type != LUA_TTABLE)
            {
                var o = s.Translator.GetObject(L, i);
                if (o != null && t.IsInstanceOfType(o))
                    return o;
                throw LuaArgumentException.Expected(L, i, "table or " + LuaTypeNames.Of(t));
            }

            // A relative index shifts once an element is pushed: -1, which nested tables are read
            // at, would then name the element instead of the table.
            var abs = lua_absindex(L, i);
            var n = (int)lua_rawlen(L, abs);
            // An array has its n slots from the start and is filled by index; a list gets n as
            // capacity, is still empty, and grows through Add.
            var list = toArray ? (IList)Array.CreateInstance(element, n) : (IList)Activator.CreateInstance(t, n)!;
            for (var k = 1; k <= n; k++)
            {
                lua_rawgeti(L, abs, k);
                try
                {
                    var v = elementRead(s, L, -1);
                    if (toArray)
                        list[k - 1] = v;
                    else
                        list.Add(v);
                }
                finally
                {
                    // Popped even when the element read throws, so a failed read leaves no extra
                    // slot behind.
                    lua_pop(L, 1);
                }
            }
            return list;
        };
    }
}
