namespace Zorvane.Lua.Marshalling;

/// <summary>Collects the trailing arguments of a params parameter (or takes an array passed as one).</summary>
internal static class ParamsReader<T>
{
    public static T[] Read(LuaState s, IntPtr L, int start, int count)
    {
        if (count <= 0)
            return [];
        if (count == 1 && s.Translator.GetObject(L, start) is T[] passed)
            return passed;
        var result = new T[count];
        for (var i = 0; i < count; i++)
            result[i] = LuaValue<T>.Read(s, L, start + i);
        return result;
    }
}
