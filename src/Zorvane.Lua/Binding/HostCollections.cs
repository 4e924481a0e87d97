using System.Collections;
using System.Collections.Concurrent;
using Zorvane.Lua.Marshalling;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Binding;

/// <summary>
/// Dictionaries, lists and other sequences seen from scripts: entries by key (`d["k"]`,
/// `d["k"] = v`, `d["k"] = nil` removes), and the cursor behind `pairs`/`ipairs`.
/// </summary>
internal static class HostCollections
{
    private static readonly ConcurrentDictionary<Type, (Type Key, Type Value)> DictionaryTypes = new();
    private static readonly ConcurrentDictionary<Type, Type> ElementTypes = new();

    /// <summary>The key at idx converted to the dictionary's key type; a key of another kind is an error.</summary>
    public static object? Key(LuaState s, IntPtr L, IDictionary dict, int idx)
    {
        var keyType = TypesOf(dict.GetType()).Key;
        try
        {
            return Conversions.CachedReader(keyType)(s, L, idx);
        }
        catch (LuaArgumentException)
        {
            throw new InvalidOperationException($"'{KeyText(L, idx)}' is neither a member nor a key ({LuaTypeNames.Of(keyType)}) of {LuaTypeNames.Of(dict.GetType())}");
        }
    }

    /// <summary>dict[key at keyIdx] = value at valueIdx; nil removes the entry.</summary>
    public static void Store(LuaState s, IntPtr L, IDictionary dict, int keyIdx, int valueIdx)
    {
        var key = Key(s, L, dict, keyIdx) ?? throw new InvalidOperationException("a dictionary key cannot be nil");
        if (lua_type(L, valueIdx) <= LUA_TNIL)
        {
            dict.Remove(key);
            return;
        }
        dict[key] = Conversions.CachedReader(TypesOf(dict.GetType()).Value)(s, L, valueIdx);
    }

    /// <summary>The element type of an array or list, for writes by index (object when it has none).</summary>
    public static Type ElementType(Type t) => ElementTypes.GetOrAdd(t, static t =>
    {
        if (t.IsArray)
            return t.GetElementType()!;
        var list = t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
        return list?.GetGenericArguments()[0] ?? typeof(object);
    });

    private static (Type Key, Type Value) TypesOf(Type t) => DictionaryTypes.GetOrAdd(t, static t =>
    {
        var generic = t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        return generic is null ? (typeof(object), typeof(object)) : (generic.GetGenericArguments()[0], generic.GetGenericArguments()[1]);
    });

    private static string KeyText(IntPtr L, int idx)
        => lua_type(L, idx) is LUA_TSTRING or LUA_TNUMBER ? LuaMarshal.ToStringRaw(L, idx) : LuaMarshal.TypeName(L, idx);

    /// <summary>
    /// One walk over a collection: a dictionary gives its keys and values, anything else its
    /// items numbered from 0 (the index a list or array is read with).
    /// </summary>
    internal sealed class Cursor(IEnumerable items)
    {
        private readonly IEnumerator e = items.GetEnumerator();
        private long index = -1;

        public bool MoveNext(out object? key, out object? value)
        {
            if (!e.MoveNext())
            {
                key = value = null;
                return false;
            }
            index++;
            if (e is IDictionaryEnumerator d)
            {
                key = d.Key;
                value = d.Value;
            }
            else
            {
                key = index;
                value = e.Current;
            }
            return true;
        }
    }
}
