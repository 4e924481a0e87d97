using System.Security.Cryptography;
using System.Text;

namespace Zorvane.Build;

/// <summary>
/// The package's replacement names: every folder and file-name segment of a bundle path maps to a
/// name derived from its digest (file names keep ".unity3d"), written as "confuse.txt" lines
/// "segment|replacement". The same segments always get the same names.
/// </summary>
public sealed class NameTable
{
    private const string Extension = ".unity3d";
    private readonly SortedDictionary<string, string> _map = new(StringComparer.Ordinal);

    public static NameTable For(IEnumerable<string> paths)
    {
        var table = new NameTable();
        var used = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in paths.Where(p => p.EndsWith(Extension, StringComparison.Ordinal)))
        {
            foreach (var segment in path.Split('/'))
            {
                if (table._map.ContainsKey(segment))
                    continue;
                var value = "z" + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(segment)))[..12];
                // Two segments with one replacement would put two bundles in one file.
                if (used.TryGetValue(value, out var other))
                    throw new BuildException(path, "the name table gives '" + segment + "' and '" + other + "' the same replacement");
                used[value] = segment;
                table._map[segment] = value;
            }
        }
        return table;
    }

    /// <summary>The stored path of a listed path (as the resource manager maps it); other files keep their path.</summary>
    public string Map(string path)
    {
        if (!path.EndsWith(Extension, StringComparison.Ordinal))
            return path;
        var segments = path.Split('/');
        for (var i = 0; i < segments.Length; i++)
            segments[i] = _map.TryGetValue(segments[i], out var value) ? value : segments[i];
        return string.Join('/', segments) + Extension;
    }

    public byte[] ToBytes() => Encoding.UTF8.GetBytes(string.Concat(_map.Select(m => m.Key + "|" + m.Value + "\n")));
}
