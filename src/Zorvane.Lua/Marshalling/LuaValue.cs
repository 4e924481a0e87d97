namespace Zorvane.Lua.Marshalling;

/// <summary>
/// Typed read and push of one host type, chosen once per type. The compiled wrappers call these
/// for every type that has no direct native read (host objects, arrays, functions, structs).
/// </summary>
internal static class LuaValue<T>
{
    private static readonly Func<LuaState, IntPtr, int, object?> Reader = Conversions.ReaderFor(typeof(T));

    public static T Read(LuaState s, IntPtr L, int idx)
    {
        var v = Reader(s, L, idx);
        if (v is null)
        {
            if (default(T) is not null)
                throw LuaArgumentException.Expected(L, idx, LuaTypeNames.Of(typeof(T)));
            return default!;
        }
        return (T)v;
    }

    public static void Push(LuaState s, IntPtr L, T value) => s.PushValue(L, value);
}
