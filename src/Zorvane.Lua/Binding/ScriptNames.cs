namespace Zorvane.Lua.Binding;

/// <summary>Script-facing member names under a naming style.</summary>
internal static class ScriptNames
{
    /// <summary>"LocalPosition" → "localPosition", "UIRoot" → "uiRoot", "X" → "x".</summary>
    public static string LowerCamel(string name)
    {
        if (name.Length == 0 || !char.IsUpper(name[0]))
            return name;
        var run = 0;
        while (run < name.Length && char.IsUpper(name[run]))
            run++;
        if (run == 1 || run == name.Length)
            return name[..run].ToLowerInvariant() + name[run..];
        // "UIRoot": the last capital of the run starts the next word.
        return name[..(run - 1)].ToLowerInvariant() + name[(run - 1)..];
    }

    public static string ForData(string csharpName, LuaNaming naming, IReadOnlyDictionary<string, string>? renames)
    {
        if (renames != null && renames.TryGetValue(csharpName, out var renamed))
            return renamed;
        return naming == LuaNaming.Engine ? LowerCamel(csharpName) : csharpName;
    }

    public static string ForMethod(string csharpName, IReadOnlyDictionary<string, string>? renames)
        => renames != null && renames.TryGetValue(csharpName, out var renamed) ? renamed : csharpName;
}
