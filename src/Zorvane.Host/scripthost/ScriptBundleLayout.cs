namespace Zorvane.Host.ScriptHost;

/// <summary>
/// Where packed scripts live in the data folder and how a script maps to its bundle and asset.
/// Extraction and hot update write this layout; the loader reads it.
/// </summary>
public static class ScriptBundleLayout
{
    public const string BundleExtension = ".unity3d";

    /// <summary>
    /// The folder of script bundles: "lua64/" in a 64-bit process, "lua32/" in a 32-bit one, and "lua/"
    /// when the chosen one does not exist. <paramref name="dataPath"/> ends in "/".
    /// </summary>
    public static string ChooseFolder(string dataPath, bool is64BitProcess)
    {
        var chosen = dataPath + (is64BitProcess ? "lua64/" : "lua32/");
        return Directory.Exists(chosen) ? chosen : dataPath + "lua/";
    }

    /// <summary>
    /// Every bundle file under <paramref name="folder"/> and its sub-folders with its key: the path
    /// relative to the folder, "/"-separated, without ".unity3d". Empty when the folder is missing.
    /// </summary>
    public static IEnumerable<(string Key, string Path)> FindBundles(string folder)
    {
        if (!Directory.Exists(folder))
            yield break;
        var root = System.IO.Path.GetFullPath(folder).Replace('\\', '/').TrimEnd('/') + "/";
        var files = Directory.EnumerateFiles(folder, "*" + BundleExtension, SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetFullPath(f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var relative = file[root.Length..];
            // The search pattern also matches longer extensions ("x.unity3d~"); only exact ones are bundles.
            if (!relative.EndsWith(BundleExtension, StringComparison.Ordinal))
                continue;
            yield return (relative[..^BundleExtension.Length], file);
        }
    }

    /// <summary>
    /// The bundle holding a script: "lua" for the root of the script tree, otherwise "lua_" + the folder
    /// path in lower case with "/" replaced by "_" (the script "a/b/C" is in "lua_a_b").
    /// </summary>
    public static string BundleNameFor(string scriptPath)
    {
        var path = Normalise(scriptPath);
        var slash = path.LastIndexOf('/');
        return slash < 0 ? "lua" : "lua_" + path[..slash].ToLowerInvariant().Replace('/', '_');
    }

    /// <summary>The asset name of a script in its bundle: the file name + ".lua" + ".bytes".</summary>
    public static string AssetNameFor(string scriptPath)
    {
        var path = Normalise(scriptPath);
        return path[(path.LastIndexOf('/') + 1)..] + ".lua" + ".bytes";
    }

    /// <summary>"/"-separated, without a leading "/" and without a ".lua" extension.</summary>
    private static string Normalise(string scriptPath)
    {
        var path = scriptPath.Replace('\\', '/').TrimStart('/');
        return path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? path[..^4] : path;
    }
}
