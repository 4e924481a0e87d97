using System.Security.Cryptography;
using System.Text;

namespace Zorvane.Host.Tests.Update;

/// <summary>A set of resource files with its list, written as a package folder or a patch folder.</summary>
public sealed class ResourceSet
{
    private readonly List<(string Path, byte[] Bytes)> _files = [];

    public ResourceSet(long version) => Version = version;

    public long Version { get; }

    public IReadOnlyList<(string Path, byte[] Bytes)> Files => _files;

    public ResourceSet Add(string path, string text) => Add(path, Encoding.UTF8.GetBytes(text));

    public ResourceSet Add(string path, byte[] bytes)
    {
        _files.RemoveAll(f => f.Path == path);
        _files.Add((path, bytes));
        return this;
    }

    /// <summary>The same files under a new version, with some changed or added.</summary>
    public ResourceSet Next(long version, params (string Path, string Text)[] changes)
    {
        var next = new ResourceSet(version);
        foreach (var f in _files)
            next.Add(f.Path, f.Bytes);
        foreach (var (path, text) in changes)
            next.Add(path, text);
        return next;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The list text: one line per file, the first carrying the version, a final line end.</summary>
    public string ListText()
    {
        var sb = new StringBuilder();
        for (var i = 0; i < _files.Count; i++)
        {
            var (path, bytes) = _files[i];
            sb.Append(path).Append('|').Append(Md5(bytes)).Append('|').Append(bytes.Length);
            if (i == 0)
                sb.Append('|').Append(Version);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Writes every file and "files.txt" under <paramref name="folder"/>.</summary>
    public void WriteTo(string folder, string? listText = null)
    {
        foreach (var (path, bytes) in _files)
        {
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "files.txt"), listText ?? ListText());
    }

    /// <summary>Paths of the files whose bytes in <paramref name="folder"/> differ from the set's (missing ones included).</summary>
    public List<string> Mismatches(string folder) =>
        _files.Where(f =>
        {
            var full = Path.Combine(folder, f.Path);
            return !File.Exists(full) || Md5(File.ReadAllBytes(full)) != Md5(f.Bytes);
        }).Select(f => f.Path).ToList();
}
