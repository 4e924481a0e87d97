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
        // A type nested in a generic one (Dictionary<K,V>.KeyCollection) carries its outer
        // type's arguments first, and has a name of its own without a backtick.
        var args = t.GetGenericArguments();
        var own = 0;
        var prefix = "";
        if (t.IsNested && t.DeclaringType is { IsGenericTypeDefinition: true } outer)
        {
            var outerCount = outer.GetGenericArguments().Length;
            prefix = Of(outer.MakeGenericType(args[..outerCount])) + ".";
            own = outerCount;
        }
        var tick = t.Name.IndexOf('`');
        var plain = prefix + (tick < 0 ? t.Name : t.Name[..tick]);
        return own < args.Length ? plain + "<" + string.Join(",", args[own..].Select(Of)) + ">" : plain;
    }
}
