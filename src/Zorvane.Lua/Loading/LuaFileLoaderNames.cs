namespace Zorvane.Lua.Loading;

/// <summary>Normalised script names: "a.b", "a/b" and "a/b.lua" all name the script "a/b".</summary>
internal static class LuaFileLoaderNames
{
    public static string Normalize(string name)
    {
        var n = name.Replace('\\', '/');
        if (n.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
            n = n[..^4];
        else if (n.EndsWith(".lua.bytes", StringComparison.OrdinalIgnoreCase))
            n = n[..^10];
        else if (!n.Contains('/'))
            n = n.Replace('.', '/');
        return n.TrimStart('/');
    }

    /// <summary>The chunk name errors show: "@a/b.lua" prints as "a/b.lua:line:".</summary>
    public static string ChunkName(string name) => "@" + Normalize(name) + ".lua";
}
