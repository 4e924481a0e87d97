namespace Zorvane.Lua.Marshalling;

/// <summary>Type names as error messages show them: the script-facing name when one was bound.</summary>
internal static class LuaTypeNames
{
    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(int)] = "int",
        [typeof(long)] = "long",
        [typeof(short)] = "short",
        [typeof(byte)] = "byte",
        [typeof(sbyte)] = "sbyte",
        [typeof(uint)] = "uint",
        [typeof(ulong)] = "ulong",
        [typeof(ushort)] = "ushort",
        [typeof(double)] = "double",
        [typeof(float)] = "float",
        [typeof(decimal)] = "decimal",
        [typeof(bool)] = "bool",
        [typeof(char)] = "char",
        [typeof(string)] = "string",
        [typeof(object)] = "object",
    };

    public static string Of(Type t)
    {
        if (Keywords.TryGetValue(t, out var keyword))
            return keyword;
        if (Binding.TypeBinding.ScriptNameOf(t) is { } name)
            return name;
        if (t.IsArray)
            return Of(t.GetElementType()!) + "[]";
        if (!t.IsGenericType)
            return t.Name;
        var baseName = t.Name[..t.Name.IndexOf('`')];
        return baseName + "<" + string.Join(",", t.GetGenericArguments().Select(Of)) + ">";
    }
}
