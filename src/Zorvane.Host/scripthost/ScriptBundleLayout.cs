namespace Zorvane.Host.ScriptHost;

/// <summary>
/// Where packed scripts live in the data folder and under which keys the loader registers them
/// (the runtime's loader maps a script "a/b/c" to the key "lua_a_b"). Extraction and hot update write this layout.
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
}
