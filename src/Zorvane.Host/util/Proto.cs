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
    /// The paths a file imports, as written in its import statements. Only real statements count:
    /// the word inside an identifier, a comment or a string is not an import.
    /// </summary>
    public static string[] GetFileDependency(string filePath) => Dependencies(File.ReadAllText(filePath));

    internal static string[] Dependencies(string text) => ProtoImports.Find(text, null).Select(i => i.Path).ToArray();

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
    /// Orders the files below root. An import names a file by its path relative to root, or by its
    /// bare file name when no other file has that name. A set that cannot be ordered (a cycle, an
    /// import of a file that is not there) is reported with the files involved, and those are left out.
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
        var resolve = Resolver(queue);
        var done = new Dictionary<string, bool>();
        var result = new List<string>();
        // The imports of a file cannot change within one ordering: read each file once.
        var imports = new Dictionary<string, string[]>();
        long passes = 0;
        // Names taken since a file was last placed: a whole round without one means nothing left can be.
        int idle = 0;
        while (queue.Count > 0)
        {
            string name = queue.Dequeue();
            if (!imports.TryGetValue(name, out string[]? depends))
                imports[name] = depends = importsOf(name).Select(resolve).ToArray();
            if (DictContainsAll(done, depends))
            {
                result.Add(name);
                done[name] = true;
                idle = 0;
            }
            else
            {
                queue.Enqueue(name);
                idle++;
            }
            bool stuck = queue.Count > 0 && idle >= queue.Count;
            if (queue.Count > 0 && (stuck || ++passes >= passLimit))
            {
                Debug.LogError(CycleMessage + " " + Describe(queue, name => imports.GetValueOrDefault(name) ?? importsOf(name).Select(resolve).ToArray(), done));
                break;
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// Maps an import to the name of the file it means: the path relative to the root when a file
    /// has it, else the one file of that bare name. An import that matches no file (or several)
    /// stays as written and is never satisfied.
    /// </summary>
    private static Func<string, string> Resolver(IEnumerable<string> files)
    {
        var all = new HashSet<string>(files, StringComparer.Ordinal);
        var byShortName = all.GroupBy(ShortName, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);
        return import =>
        {
            string path = import.Replace('\\', '/');
            if (all.Contains(path))
                return path;
            return byShortName.TryGetValue(ShortName(path), out string[]? same) && same.Length == 1 ? same[0] : "?" + import;
        };
    }

    /// <summary>"a.proto (waits for b.proto); c.proto (waits for x.proto: no such file ...)" for the files left in the queue.</summary>
    private static string Describe(IEnumerable<string> left, Func<string, string[]> importsOf, Dictionary<string, bool> done)
    {
        var parts = new List<string>();
        foreach (string name in left)
        {
            var missing = importsOf(name).Where(d => !done.ContainsKey(d))
                .Select(d => d.StartsWith('?') ? d[1..] + ": no such file or not one file of that name" : d);
            parts.Add(name + " (waits for " + string.Join(", ", missing) + ")");
        }
        return "Files that cannot be ordered: " + string.Join("; ", parts);
    }

    private static string ShortName(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }

    /// <summary>The file's text without its import statements (and nothing else), as UTF-8 bytes.</summary>
    public static LuaByteString LoadFile(string path) => new(Encoding.UTF8.GetBytes(StripImports(File.ReadAllText(path), path)));

    internal static string StripImports(string text, string path)
    {
        var statements = ProtoImports.Find(text, path);
        if (statements.Count == 0)
            return text;
        var sb = new StringBuilder(text.Length);
        int at = 0;
        foreach (var s in statements)
        {
            sb.Append(text, at, s.Start - at);
            at = s.End;
        }
        sb.Append(text, at, text.Length - at);
        return sb.ToString();
    }
}
