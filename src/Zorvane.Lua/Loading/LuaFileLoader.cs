namespace Zorvane.Lua.Loading;

/// <summary>
/// Finds the text of a script for require, dofile and LuaState.DoFile. In zip mode a script
/// "a/b/c" is the asset "c.lua.bytes" of the bundle registered as "lua_a_b" (root scripts: the
/// bundle "lua"); otherwise it is "c.lua" under the first search path that has it. A search path
/// is a folder, or a pattern with '?' standing for the script name ("/x/?.lua").
/// </summary>
public class LuaFileLoader
{
    private readonly List<string> searchPaths = [];
    private readonly Dictionary<string, IScriptBundle> bundles = new(StringComparer.Ordinal);

    public bool ZipMode { get; set; }

    public IReadOnlyList<string> SearchPaths => searchPaths;

    public IReadOnlyDictionary<string, IScriptBundle> Bundles => bundles;

    public void AddSearchPath(string path)
    {
        if (!string.IsNullOrEmpty(path) && !searchPaths.Contains(path))
            searchPaths.Add(path);
    }

    public void RemoveSearchPath(string path) => searchPaths.Remove(path);

    public void AddBundle(string name, IScriptBundle bundle) => bundles[name] = bundle;

    public void ClearBundles() => bundles.Clear();

    /// <summary>The script's bytes, or null when no search path or bundle has it.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var name = LuaFileLoaderNames.Normalize(fileName);
        // Script names never leave the script tree.
        if (name.Length == 0 || name.Split('/').Any(part => part == ".."))
            return null;
        return ZipMode ? ReadFromBundle(name) : ReadFromPaths(name);
    }

    /// <summary>Where a script would be looked for, for the "not found" message.</summary>
    public virtual string DescribeSearch(string fileName)
    {
        var name = LuaFileLoaderNames.Normalize(fileName);
        if (ZipMode)
        {
            var (bundle, asset) = BundleAsset(name);
            return $"\n\tno file '{asset}' in bundle '{bundle}'";
        }
        return string.Concat(searchPaths.Select(p => $"\n\tno file '{PathFor(p, name)}'"));
    }

    /// <summary>The bundle key and asset name of a script under the bundle layout.</summary>
    public static (string Bundle, string Asset) BundleAsset(string name)
    {
        var slash = name.LastIndexOf('/');
        var folder = slash < 0 ? "" : name[..slash];
        var file = slash < 0 ? name : name[(slash + 1)..];
        var bundle = folder.Length == 0 ? "lua" : "lua_" + folder.ToLowerInvariant().Replace('/', '_');
        return (bundle, file + ".lua.bytes");
    }

    protected virtual byte[]? ReadFromBundle(string name)
    {
        var (bundle, asset) = BundleAsset(name);
        if (bundles.TryGetValue(bundle, out var b) && b.TryRead(asset, out var bytes))
            return bytes;
        return null;
    }

    protected virtual byte[]? ReadFromPaths(string name)
    {
        foreach (var p in searchPaths)
        {
            var path = PathFor(p, name);
            if (File.Exists(path))
                return File.ReadAllBytes(path);
        }
        return null;
    }

    private static string PathFor(string searchPath, string name)
        => searchPath.Contains('?') ? searchPath.Replace("?", name) : Path.Combine(searchPath, name + ".lua");
}
