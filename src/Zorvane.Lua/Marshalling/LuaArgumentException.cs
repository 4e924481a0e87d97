namespace Zorvane.Lua.Marshalling;

/// <summary>A script passed a value the host member cannot take; raised back as a Lua error.</summary>
internal sealed class LuaArgumentException(int index, string message) : Exception(message)
{
    public int Index { get; } = index;

    public static LuaArgumentException Expected(IntPtr L, int idx, string expected)
        => new(idx, $"{expected} expected, got {DescribeArg(L, idx)}");

    private static string DescribeArg(IntPtr L, int idx)
    {
        var owner = LuaState.FromPointer(L);
        return owner?.Translator.DescribeValue(L, idx) ?? LuaMarshal.TypeName(L, idx);
    }
}
