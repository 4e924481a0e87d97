using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Marshalling;

/// <summary>
/// Collects the trailing arguments of a params parameter, or takes the array passed in its place:
/// a host array, or a Lua table whose sequence becomes the elements (`{}` is no argument).
/// </summary>
internal static class ParamsReader<T>
{
    private static readonly Func<LuaState, IntPtr, int, object?> TableReader = Conversions.CachedReader(typeof(T[]));

    // A table is itself the element where the elements are tables; a class table stands for a type.
    private static readonly bool TableIsArray = typeof(T) != typeof(LuaTable);

    public static T[] Read(LuaState s, IntPtr L, int start, int count)
    {
        if (count <= 0)
            return [];
        if (count == 1 && s.Translator.GetObject(L, start) is T[] passed)
            return passed;
        if (count == 1 && TableIsArray && lua_type(L, start) == LUA_TTABLE && s.Binder.TypeOfClassTable(L, start) is null)
            return (T[])TableReader(s, L, start)!;
        var result = new T[count];
        for (var i = 0; i < count; i++)
            result[i] = LuaValue<T>.Read(s, L, start + i);
        return result;
    }
}
