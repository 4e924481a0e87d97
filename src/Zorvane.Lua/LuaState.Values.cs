/*
 * Moves values across the boundary between the host and the Lua stack. On the way in, PushValue
 * settles a few primitive kinds by static type and hands the rest to PushObject, which leaves what
 * has no Lua counterpart to the Translator as userdata. On the way out, ToObject picks the host
 * form from the Lua type and wraps tables and functions around a registry reference. LuaTable's
 * reads come back with that reference through RawGet and RawLength, which leave the stack at the
 * height they found it.
 */
using Zorvane.Lua.Marshalling;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Pushes a host value; the type test folds away for the primitive kinds.</summary>
    internal void PushValue<T>(IntPtr l, T value)
    {
        // The detour through object is what lets C# cast an open T to a concrete type.
        if (typeof(T) == typeof(double))
            lua_pushnumber(l, (double)(object)value!);
        else if (typeof(T) == typeof(int))
            lua_pushinteger(l, (int)(object)value!);
        else if (typeof(T) == typeof(bool))
            lua_pushboolean(l, (bool)(object)value! ? 1 : 0);
        else
            PushObject(l, value);
    }

    /// <summary>Pushes any host value by its runtime kind.</summary>
    internal void PushObject(IntPtr l, object? o)
    {
        switch (o)
        {
            case null:
                lua_pushnil(l);
                return;
            case double d:
                lua_pushnumber(l, d);
                return;
            case string s:
                LuaMarshal.PushString(l, s);
                return;
            case float f:
                lua_pushnumber(l, f);
                return;
            case int i:
                lua_pushinteger(l, i);
                return;
            case long n:
                lua_pushinteger(l, n);
                return;
            case bool b:
                lua_pushboolean(l, b ? 1 : 0);
                return;
            // A boxed enum does not match the integer cases, so it needs its own.
            case Enum e:
                lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case short or ushort or byte or sbyte or uint:
                lua_pushinteger(l, Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                // Values above long.MaxValue wrap to negative: ulong.MaxValue reaches Lua as -1.
                lua_pushinteger(l, unchecked((long)ul));
                return;
            case decimal m:
                lua_pushnumber(l, (double)m);
                return;
            case char c:
                LuaMarshal.PushString(l, c.ToString());
                return;
            case LuaByteString bs:
                LuaMarshal.PushBytes(l, bs.Bytes);
                return;
            case LuaReference r:
                // The registry index inside a reference means something only in the state that
                // issued it; elsewhere it could name an unrelated value.
                if (r.Owner != this)
                    throw new InvalidOperationException("a Lua reference cannot cross into another state");
                r.Push(l);
                return;
            default:
                Translator.PushObject(l, o);
                return;
        }
    }

    /// <summary>The value at idx in its natural host form.</summary>
    internal object? ToObject(IntPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(l, idx) != 0;
            case LUA_TNUMBER:
                // Lua 5.4 keeps two number subtypes: 3 comes back as a boxed long, 3.0 as a boxed
                // double.
                if (lua_isinteger(l, idx) != 0)
                    return lua_tointegerx(l, idx, null);
                return lua_tonumberx(l, idx, null);
            case LUA_TSTRING:
                return LuaMarshal.ToStringRaw(l, idx);
            case LUA_TTABLE:
                return ToLuaTable(l, idx);
            case LUA_TFUNCTION:
                return ToLuaFunction(l, idx);
            case LUA_TUSERDATA:
                return Translator.GetObject(l, idx);
            case LUA_TLIGHTUSERDATA:
                return (IntPtr)lua_touserdata(l, idx);
            // Nil, an empty slot and a coroutine thread end up here.
            default:
                return null;
        }
    }

    internal LuaFunction? ToLuaFunction(IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        // LUA_TNIL is 0 and LUA_TNONE is -1, so one comparison covers nil and a missing argument.
        if (t <= LUA_TNIL)
            return null;
        if (t != LUA_TFUNCTION)
            throw LuaArgumentException.Expected(l, idx, "function");
        // luaL_ref pops what it stores, so a copy is pushed and the slot at idx stays as it was.
        lua_pushvalue(l, idx);
        return new LuaFunction(this, luaL_ref(l, LUA_REGISTRYINDEX));
    }

    internal LuaTable? ToLuaTable(IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        if (t <= LUA_TNIL)
            return null;
        if (t != LUA_TTABLE)
            throw LuaArgumentException.Expected(l, idx, "table");
        lua_pushvalue(l, idx);
        return new LuaTable(this, luaL_ref(l, LUA_REGISTRYINDEX));
    }

    internal object? RawGet(int tableRef, string key)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        LuaMarshal.PushString(L, key);
        lua_rawget(L, -2);
        // Converted while still on the stack; a table or function result takes its own registry
        // reference and so outlives the settop.
        var v = ToObject(L, -1);
        lua_settop(L, top);
        return v;
    }

    internal object? RawGet(int tableRef, long index)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        lua_rawgeti(L, -1, index);
        var v = ToObject(L, -1);
        lua_settop(L, top);
        return v;
    }

    internal int RawLength(int tableRef)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        var n = (int)lua_rawlen(L, -1);
        lua_pop(L, 1);
        return n;
    }
}
