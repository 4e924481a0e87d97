namespace Zorvane.Lua.Marshalling;

/// <summary>Type names as error messages show them: the script-facing name when one was bound.</summary>
internal static class LuaTypeNames
{
    public static string Of(Type t)
    {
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
