using System.Globalization;
using System.Text;

namespace Zorvane.Build;

/// <summary>
/// "publish": turns a builder output into a patch folder. The files of the output's list are
/// copied to PATCHDIR/patch_[debug_]&lt;platform&gt;/ with the list, whose version is raised, so
/// serving PATCHDIR's root with any static web server gives the layout the update expects.
/// </summary>
public static class Publisher
{
    public const string Usage =
        "usage: Zorvane.Build publish --from DIR --out PATCHDIR [--on-demand-from DIR] [--list-version N] [--platform win|android|ios|osx] [--debug] [--quiet]";

    /// <param name="OnDemandFrom">where the files of lines marked "ondemand" are; null: DIR.ondemand beside <paramref name="From"/>, as the builder writes them</param>
    public sealed record Options(string From, string Out, long? ListVersion, string Platform, bool Debug, bool Quiet, string? OnDemandFrom = null);

    public static Options Parse(IReadOnlyList<string> args)
    {
        string? from = null, output = null, onDemandFrom = null;
        long? version = null;
        var platform = "win";
        bool debug = false, quiet = false;
        for (var i = 1; i < args.Count; i++)
        {
            var arg = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"option '{arg}' needs a value");
            switch (arg)
            {
                case "--from": from = Value(); break;
                case "--out": output = Value(); break;
                case "--on-demand-from": onDemandFrom = Value(); break;
                case "--debug": debug = true; break;
                case "--quiet": quiet = true; break;
                case "--list-version":
                    var text = Value();
                    version = long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
                        ? v : throw new FormatException($"option '--list-version' needs a whole number of zero or more, not '{text}'");
                    break;
                case "--platform":
                    platform = Value();
                    if (platform is not ("win" or "android" or "ios" or "osx"))
                        throw new FormatException($"option '--platform' is one of win, android, ios, osx, not '{platform}'");
                    break;
                default:
                    throw new FormatException($"unknown option '{arg}'");
            }
        }
        if (from is null || output is null)
            throw new FormatException("publish needs --from and --out");
        return new Options(from, output, version, platform, debug, quiet, onDemandFrom);
    }

    /// <summary>Writes the patch folder; the version published is returned. Bad input throws <see cref="BuildException"/> and leaves the old folder.</summary>
    public static long Publish(Options options)
    {
        var listFile = Path.Combine(options.From, "files.txt");
        if (!File.Exists(listFile))
            throw new BuildException(options.From, "holds no files.txt: not a builder output");
        var lines = File.ReadAllText(listFile, Encoding.UTF8).Split('\n').Where(l => l.Length > 0).ToList();
        if (lines.Count == 0)
            throw new BuildException(listFile, "the list is empty");
        var first = lines[0].Split('|');
        if (first.Length < 4 || !long.TryParse(first[3], NumberStyles.None, CultureInfo.InvariantCulture, out var fromVersion))
            throw new BuildException(listFile, "the first line carries no list version");
        var version = options.ListVersion ?? fromVersion + 1;
        // Files fetched on demand are not in the package the builder wrote; they are beside it.
        var onDemandFrom = options.OnDemandFrom ?? BuildOptions.DefaultOnDemandFolder(options.From);

        var folderName = "patch_" + (options.Debug ? "debug_" : "") + options.Platform;
        var target = Path.Combine(options.Out, folderName);
        var temp = target + ".publishing";
        if (Directory.Exists(temp))
            Directory.Delete(temp, recursive: true);
        Directory.CreateDirectory(temp);
        var list = new StringBuilder();
        for (var i = 0; i < lines.Count; i++)
        {
            var fields = lines[i].Split('|');
            var path = fields[0];
            if (path.Length == 0 || path.StartsWith('/') || path.Contains('\\') || path.Contains(':') || path.Split('/').Any(s => s is "" or "." or ".."))
                throw new BuildException(listFile, $"line {i + 1}: refused path '{path}'");
            var onDemand = fields.Length > 4 && fields[4].Trim() == ResourceBuilder.OnDemandMark;
            var folder = onDemand ? onDemandFrom : options.From;
            var source = Path.Combine(folder, path);
            if (!File.Exists(source))
                throw new BuildException(listFile, $"lists {path}{(onDemand ? " (on demand)" : "")}, which is not in {folder}");
            var destination = Path.Combine(temp, path);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(source, destination);
            if (i == 0)
                fields[3] = version.ToString(CultureInfo.InvariantCulture);
            list.Append(string.Join('|', fields)).Append('\n');
        }
        File.WriteAllText(Path.Combine(temp, "files.txt"), list.ToString(), new UTF8Encoding(false));
        // The new folder replaces the old one in two renames: a reader sees one or the other.
        if (Directory.Exists(target))
        {
            var old = target + ".old";
            if (Directory.Exists(old))
                Directory.Delete(old, recursive: true);
            Directory.Move(target, old);
            Directory.Move(temp, target);
            Directory.Delete(old, recursive: true);
        }
        else
        {
            Directory.Move(temp, target);
        }
        if (!options.Quiet)
            Console.WriteLine($"Zorvane.Build: published {lines.Count} files to {target}, list version {version}");
        return version;
    }
}
