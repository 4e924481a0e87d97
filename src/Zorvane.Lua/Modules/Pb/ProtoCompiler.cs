using Google.Protobuf.Reflection;
using ProtoBuf.Reflection;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>
/// Compiles .proto text into descriptor-set bytes with protobuf-net's parser. Every file compiled
/// earlier into the same state is visible to the new text, whether the text imports it or not,
/// because the definition loader hands the texts over with their import lines removed and in
/// dependency order.
/// </summary>
internal static class ProtoCompiler
{
    /// <summary>The parser never reads the disk: an import is satisfied only by a file already compiled (or a well-known one).</summary>
    private sealed class NoFiles : IFileSystem
    {
        public static readonly NoFiles Instance = new();

        public bool Exists(string path) => false;

        public TextReader? OpenText(string path) => null;
    }

    public sealed record Result(byte[] Bytes, FileDescriptorProto File, List<FileDescriptorProto> NewImports);

    /// <param name="known">Files compiled before, in order.</param>
    /// <param name="includeImports">Also put the files the text imports into the output.</param>
    public static Result Compile(IReadOnlyList<FileDescriptorProto> known, string text, string name, bool includeImports)
    {
        CheckNesting(text, name);
        HashSet<string> defined = DefinedNames(text, name);
        var set = new FileDescriptorSet { FileSystem = NoFiles.Instance };
        var visible = new List<FileDescriptorProto>();
        foreach (FileDescriptorProto f in known)
        {
            // A file that defines the same names again replaces the old one.
            if (f.Name == name || Defines(f, defined))
                continue;
            visible.Add(f);
            set.Files.Add(f);
        }
        var source = new System.Text.StringBuilder(text);
        source.Append('\n');
        foreach (FileDescriptorProto f in visible)
            source.Append("import \"").Append(f.Name.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append("\";\n");
        set.Add(name, true, new StringReader(source.ToString()));
        set.Process();
        Error? error = FirstError(set.GetErrors());
        if (error is not null)
            throw new PbException($"{error.File}:{error.LineNumber}:{error.ColumnNumber}: {error.Message}");
        FileDescriptorProto file = set.Files.First(f => f.Name == name);
        var knownNames = new HashSet<string>(known.Select(f => f.Name));
        var newImports = set.Files.Where(f => f != file && !knownNames.Contains(f.Name)).ToList();
        var output = new FileDescriptorSet();
        foreach (FileDescriptorProto f in includeImports ? set.Files.Where(f => f != file && f.Name != name) : newImports)
            output.Files.Add(f);
        output.Files.Add(file);
        using var ms = new MemoryStream();
        output.Serialize(FileDescriptorSet.Serializer, ms, includeImports: true);
        return new Result(ms.ToArray(), file, newImports);
    }

    /// <summary>Deepest nesting of messages, option values and lists a text may have.</summary>
    internal const int MaxNesting = 100;

    /// <summary>
    /// The parser descends once per level of { [ ( &lt;, on the managed stack: thousands of levels
    /// (a few kilobytes of text) would overflow it and end the process, so deeper text is refused
    /// before parsing. Comments and string literals do not count.
    /// </summary>
    internal static void CheckNesting(string text, string name)
    {
        int depth = 0, line = 1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n':
                    line++;
                    break;
                case '/' when i + 1 < text.Length && text[i + 1] == '/':
                    while (i + 1 < text.Length && text[i + 1] != '\n')
                        i++;
                    break;
                case '/' when i + 1 < text.Length && text[i + 1] == '*':
                    for (i += 2; i < text.Length && !(text[i] == '*' && i + 1 < text.Length && text[i + 1] == '/'); i++)
                        line += text[i] == '\n' ? 1 : 0;
                    i++;
                    break;
                case '"' or '\'':
                    for (i++; i < text.Length && text[i] != c && text[i] != '\n'; i++)
                    {
                        if (text[i] == '\\')
                            i++;
                    }
                    break;
                case '{' or '[' or '(' or '<':
                    if (++depth > MaxNesting)
                        throw new PbException($"{name}:{line}: nesting deeper than {MaxNesting} levels");
                    break;
                case '}' or ']' or ')' or '>':
                    depth = Math.Max(0, depth - 1);
                    break;
            }
        }
    }

    /// <summary>Full names of the top-level types a text defines, from a parse of that text alone.</summary>
    private static HashSet<string> DefinedNames(string text, string name)
    {
        var errors = new List<Error>();
        var parsed = new FileDescriptorProto { Name = name };
        // The parse-only entry point is marked as not meant for callers, but it is the one way to
        // see a text's own names before resolving it against the files it may replace.
#pragma warning disable CS0618
        parsed.Parse(new StringReader(text), errors, name);
#pragma warning restore CS0618
        Error? error = FirstError(errors);
        if (error is not null)
            throw new PbException($"{name}:{error.LineNumber}:{error.ColumnNumber}: {error.Message}");
        return TopLevel(parsed);
    }

    /// <summary>The first real error; the parser adds a vague "unknown error" after the specific one.</summary>
    private static Error? FirstError(IEnumerable<Error> errors)
    {
        Error[] all = errors.Where(e => e.IsError).ToArray();
        return all.FirstOrDefault(e => e.Message != "unknown error") ?? all.FirstOrDefault();
    }

    public static HashSet<string> TopLevel(FileDescriptorProto f)
    {
        string prefix = string.IsNullOrEmpty(f.Package) ? "." : "." + f.Package + ".";
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (DescriptorProto m in f.MessageTypes)
            names.Add(prefix + m.Name);
        foreach (EnumDescriptorProto e in f.EnumTypes)
            names.Add(prefix + e.Name);
        return names;
    }

    private static bool Defines(FileDescriptorProto f, HashSet<string> names)
    {
        if (names.Count == 0)
            return false;
        return TopLevel(f).Overlaps(names);
    }
}
