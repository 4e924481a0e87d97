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
