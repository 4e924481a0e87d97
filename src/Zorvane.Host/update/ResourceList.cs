using System.Globalization;
using System.Text;

namespace Zorvane.Host.Update;

/// <summary>
/// One line of the resource list: path, digest, size, and on the first line the list version.
/// <paramref name="OnDemand"/>: the fifth field is "ondemand", the file is fetched only when the
/// game asks for its folder (<see cref="GameManager.UpdateSpecificPath"/>).
/// </summary>
public sealed record ResourceEntry(string Path, string Md5, long Size, string Line, bool OnDemand = false)
{
    /// <summary>The folder the file is in, "/"-terminated ("" at the top).</summary>
    public string Folder => ResourceList.FolderOf(Path);
}

/// <summary>
/// The resource list "files.txt": one "path|md5|size" line per file, the first line carrying the
/// list version as a fourth field. Lists come from the package and from the patch server, so every
/// line is checked before any of it is used: a page of HTML, a cut-off list or a path that would
/// leave the data folder is refused as a whole.
/// </summary>
public sealed class ResourceList
{
    public const string FileName = "files.txt";

    /// <summary>The fifth field of a line whose file is not packaged: extraction and the hot update leave it to the on-demand download.</summary>
    public const string OnDemandMark = "ondemand";

    /// <summary>The folder of a list path, "/"-terminated ("" at the top).</summary>
    public static string FolderOf(string listPath)
    {
        var slash = listPath.LastIndexOf('/');
        return slash >= 0 ? listPath[..(slash + 1)] : "";
    }

    /// <summary>True when the split line carries the on-demand mark.</summary>
    public static bool IsOnDemand(string[] fields) => fields.Length > 4 && fields[4].Trim() == OnDemandMark;

    private ResourceList(IReadOnlyList<ResourceEntry> entries, long version)
    {
        Entries = entries;
        Version = version;
    }

    public IReadOnlyList<ResourceEntry> Entries { get; }

    public long Version { get; }

    /// <summary>Parses and checks a whole list; null with <paramref name="error"/> set when any line is wrong.</summary>
    public static ResourceList? Parse(string text, out string? error)
    {
        error = null;
        if (text.Length == 0)
        {
            error = "the list is empty";
            return null;
        }
        var pieces = text.Split('\n');
        var count = pieces.Length;
        // one final line end is allowed; an empty line anywhere else is not
        if (pieces[^1].Length == 0)
            count--;
        var entries = new List<ResourceEntry>(count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        long version = 0;
        for (var i = 0; i < count; i++)
        {
            var line = pieces[i];
            var fields = line.Split('|');
            var where = "line " + (i + 1);
            if (fields.Length < (i == 0 ? 4 : 3))
            {
                error = where + ": expected " + (i == 0 ? "path|md5|size|version" : "path|md5|size");
                return null;
            }
            var path = fields[0].Trim();
            var pathError = CheckPath(path);
            if (pathError != null)
            {
                error = where + ": " + pathError;
                return null;
            }
            var md5 = fields[1].Trim();
            if (!IsDigest(md5))
            {
                error = where + ": '" + Shorten(md5) + "' is not an MD5 digest";
                return null;
            }
            if (!long.TryParse(fields[2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            {
                error = where + ": '" + Shorten(fields[2]) + "' is not a size";
                return null;
            }
            if (i == 0 && !long.TryParse(fields[3].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out version))
            {
                error = where + ": '" + Shorten(fields[3]) + "' is not a list version";
                return null;
            }
            if (!seen.Add(path))
            {
                error = where + ": '" + path + "' is listed twice";
                return null;
            }
            entries.Add(new ResourceEntry(path, md5, size, line, IsOnDemand(fields)));
        }
        return new ResourceList(entries, version);
    }

    /// <summary>Parses the list file at <paramref name="file"/>; null (and the reason) when it is missing or wrong.</summary>
    public static ResourceList? Load(string file, out string? error)
    {
        string text;
        try
        {
            text = File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        return Parse(text, out error);
    }

    /// <summary>
    /// Null when <paramref name="path"/> is a relative path that stays inside the folder it is
    /// joined to; otherwise why not. Absolute paths, drive letters, "\" and "." or ".." segments
    /// are refused, as are empty segments and control characters.
    /// </summary>
    public static string? CheckPath(string path)
    {
        if (path.Length == 0)
            return "empty path";
        if (path.Contains('\\'))
            return "'" + Shorten(path) + "' contains '\\'";
        if (path[0] == '/')
            return "'" + Shorten(path) + "' is absolute";
        if (path.Length >= 2 && path[1] == ':')
            return "'" + Shorten(path) + "' starts with a drive";
        foreach (var c in path)
        {
            if (char.IsControl(c))
                return "'" + Shorten(path) + "' contains a control character";
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..")
                return "'" + Shorten(path) + "' has a '" + segment + "' segment";
            if (segment.Contains(':'))
                return "'" + Shorten(path) + "' contains ':'";
        }
        return null;
    }

    /// <summary>
    /// <paramref name="root"/> + <paramref name="path"/> when the result lies inside
    /// <paramref name="root"/>; throws <see cref="IOException"/> otherwise. The last guard before a write.
    /// </summary>
    public static string Inside(string root, string path)
    {
        var reason = CheckPath(path);
        if (reason != null)
            throw new IOException("refused path: " + reason);
        var full = System.IO.Path.GetFullPath(root + path);
        var rootFull = System.IO.Path.GetFullPath(root);
        if (!rootFull.EndsWith(System.IO.Path.DirectorySeparatorChar))
            rootFull += System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal))
            throw new IOException("refused path: '" + Shorten(path) + "' leaves the folder");
        return root + path;
    }

    private static bool IsDigest(string s)
    {
        if (s.Length != 32)
            return false;
        foreach (var c in s)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
                return false;
        }
        return true;
    }

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..60] + "...";
}
