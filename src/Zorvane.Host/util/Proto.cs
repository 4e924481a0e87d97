using System.Text;
using Zorvane.Engine;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Utilities;

/// <summary>
/// The protocol definition files under the data folder, for the scripts' "pb" module: the list
/// of all files in an order where every file comes after those it imports, and each file's
/// text without its import statements.
/// </summary>
[LuaClass("Proto")]
public static class Proto
{
    public const string ImportStr = "import";
    public const string Semicolon = ";";

    /// <summary>Passes through the ordering queue before giving up on a set that never settles.</summary>
    internal const long PassLimit = 10_000_001;

    internal const string CycleMessage = "特喵的循环1000000次都没有导出协议之间的依赖关系，进入了死循环，请检查协议的依赖关系是否编写正确!";

    /// <summary>The root folder of the definition files, without a trailing "/".</summary>
    public static string PbPath => Util.DataPath + "lua/Proto";

    /// <summary>
    /// Names relative to path ("sub/x.proto") of every ".proto" file below it: a folder's own
    /// files first, then each sub-folder's, in the order the file system lists them. Null when
    /// the folder does not exist.
    /// </summary>
    public static List<string>? GetAllFiles(string path)
    {
        if (!Directory.Exists(path))
            return null;
        var names = new List<string>();
        foreach (string file in Directory.EnumerateFiles(path))
        {
            string name = Path.GetFileName(file);
            if (name.EndsWith(".proto", StringComparison.Ordinal))
                names.Add(name);
        }
        foreach (string dir in Directory.EnumerateDirectories(path))
        {
            string sub = Path.GetFileName(dir);
            foreach (string name in GetAllFiles(dir) ?? [])
                names.Add(sub + "/" + name);
        }
        return names;
    }

    /// <summary>
    /// The names a file imports: the text between each "import" and the next ";", without
    /// surrounding spaces and double quotes. Every occurrence of the word counts, comments too.
    /// </summary>
    public static string[] GetFileDependency(string filePath) => Dependencies(File.ReadAllText(filePath));

    internal static string[] Dependencies(string text)
    {
        var names = new List<string>();
        int from = 0;
        while (true)
        {
            int at = text.IndexOf(ImportStr, from, StringComparison.Ordinal);
            if (at < 0)
                break;
            from = at + ImportStr.Length;
            int end = text.IndexOf(Semicolon, from, StringComparison.Ordinal);
            if (end < 0)
                continue;
            names.Add(text[from..end].Trim(' ').Trim('"'));
        }
        return names.ToArray();
    }

    /// <summary>The scripts' form: a table whose keys are the names already placed (any value, false included).</summary>
    public static bool DictContainsAll(LuaTable dict, string[] depends)
    {
        foreach (string name in depends)
        {
            if (dict[name] is null)
                return false;
        }
        return true;
    }

    /// <summary>True when every name of depends is a key of dict (true for no names).</summary>
    public static bool DictContainsAll(Dictionary<string, bool> dict, string[] depends)
    {
        foreach (string name in depends)
        {
            if (!dict.ContainsKey(name))
                return false;
        }
        return true;
    }

    /// <summary>The names of all definition files under PbPath, every file after the files it imports.</summary>
    public static string[] GetAllPbFiles() => GetAllPbFiles(PbPath, PassLimit);

    /// <summary>
    /// Orders the files below root. An import is matched by file name only and is satisfied once
    /// a file of that name is placed; files that never are (cycles, missing imports) circle in
    /// the queue until passLimit passes have been made, and are left out.
    /// </summary>
    internal static string[] GetAllPbFiles(string root, long passLimit)
    {
        List<string>? files = GetAllFiles(root);
        if (files is null)
        {
            Debug.LogError(string.Format("can not get file in PbPath:{0}", root));
            return [];
        }
        Debug.LogWarning(string.Format("PbPath on android is:{0}", root));
        Debug.LogWarning(string.Format("Proto file count in PbPath is:{0}", files.Count));
        return Order(files, name => GetFileDependency(root + "/" + name), passLimit);
    }

    /// <summary>The ordering queue over names in listing order, with importsOf reading a file's imports.</summary>
    internal static string[] Order(IEnumerable<string> files, Func<string, string[]> importsOf, long passLimit)
    {
        var queue = new Queue<string>(files);
        var done = new Dictionary<string, bool>();
        var result = new List<string>();
        // A name that goes back into the queue is read again on its next turn; the imports of a
        // file cannot change within one ordering, so read each file once. A cycle would otherwise
        // mean ten million file reads before the limit is reached.
        var imports = new Dictionary<string, string[]>();
        long passes = 0;
        while (queue.Count > 0)
        {
            string name = queue.Dequeue();
            if (!imports.TryGetValue(name, out string[]? depends))
                imports[name] = depends = importsOf(name);
            if (DictContainsAll(done, depends))
            {
                result.Add(name);
                // Two files of the same name in different folders: Add throws to the caller.
                done.Add(ShortName(name), true);
            }
            else
            {
                queue.Enqueue(name);
            }
            if (++passes >= passLimit && queue.Count > 0)
            {
                Debug.LogError(CycleMessage);
                break;
            }
        }
        return result.ToArray();
    }

    private static string ShortName(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }

    /// <summary>
    /// The file's text without its import statements, as UTF-8 bytes: each "import ... ;" found
    /// is removed everywhere it occurs, until no "import" is left.
    /// </summary>
    public static LuaByteString LoadFile(string path) => new(Encoding.UTF8.GetBytes(StripImports(File.ReadAllText(path), path)));

    internal static string StripImports(string text, string path)
    {
        while (true)
        {
            int at = text.IndexOf(ImportStr, StringComparison.Ordinal);
            if (at < 0)
                return text;
            int end = text.IndexOf(Semicolon, at, StringComparison.Ordinal);
            if (end < 0)
                throw new FormatException($"'{ImportStr}' without a following '{Semicolon}' in {path}");
            text = text.Replace(text[at..(end + 1)], "", StringComparison.Ordinal);
        }
    }
}
