using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zorvane.Engine.Assets;

namespace Zorvane.Build;

/// <summary>What a build did.</summary>
public sealed record BuildResult(int Files, int Built, int Reused, bool UpToDate, string OutFolder, long ListVersion, IReadOnlyList<string> Warnings)
{
    public string Summary => UpToDate
        ? $"Zorvane.Build: {OutFolder} is up to date ({Files} files, list version {ListVersion})"
        : $"Zorvane.Build: {Files} files in {OutFolder} ({Built} built, {Reused} unchanged), list version {ListVersion}";
}

/// <summary>
/// Turns the content folder into a streaming folder: the bundles, the manifest bundle, the script
/// bundles, the protocol definitions, the resource list "files.txt" and, when asked, the name table.
/// The same input gives the same bytes; a bundle whose input did not change is copied from the
/// previous output instead of being built again; the output is built beside the old one and swapped
/// in only when the build has succeeded.
/// </summary>
public sealed class ResourceBuilder(BuildOptions options, Progress progress)
{
    public const string ListFile = "files.txt";
    public const string ConfuseFile = "confuse.txt";

    /// <summary>The builder's record of what each output file was made from; not a resource, not listed.</summary>
    public const string StateFile = ".build-state.json";

    /// <summary>Changes whenever the builder writes a file differently: everything is then built anew.</summary>
    private const int BuilderFormat = 1;

    /// <summary>The fifth field of a list line whose file is fetched on demand; the host's readers know it.</summary>
    public const string OnDemandMark = "ondemand";

    public BuildResult Build()
    {
        var plan = new ContentScanner(options.Source).Scan();
        var outFolder = Path.GetFullPath(options.Out);
        var onDemandFolder = Path.GetFullPath(options.OnDemandFolder);
        var previous = BuildState.Load(Path.Combine(outFolder, StateFile));

        var outputs = new List<Output>();
        foreach (var bundle in plan.Bundles)
            outputs.Add(new Output(bundle.Name, Fingerprint(bundle), () => Write(bundle), bundle.Origin, plan.IsOnDemand(bundle.Name)));
        var manifest = ManifestBytes(plan);
        outputs.Add(new Output(AssetBundleManifestWriter.DefaultBundleName, Hash(manifest), () => manifest, "manifest", false));
        foreach (var file in plan.Files)
            outputs.Add(new Output(file.OutPath, Hash(file.Bytes), () => file.Bytes, file.Source, plan.IsOnDemand(file.OutPath)));
        outputs.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        var anyOnDemand = outputs.Any(o => o.OnDemand);

        // On-demand files are never in the package, so they keep their plain names.
        var confuse = options.Confuse ? NameTable.For(outputs.Where(o => !o.OnDemand).Select(o => o.Path)) : null;
        var overall = Hash(Encoding.UTF8.GetBytes(string.Join("\n", outputs.Select(o => o.Path + "|" + o.Fingerprint + (o.OnDemand ? "|" + OnDemandMark : "")))
            + "\nversion " + options.ListVersion + "\nconfuse " + options.Confuse + "\nformat " + BuilderFormat));

        if (previous is not null && previous.Overall == overall && previous.IsIntact(outFolder, onDemandFolder))
        {
            progress.Finish();
            return new BuildResult(outputs.Count, 0, 0, true, options.Out, options.ListVersion, plan.Warnings);
        }

        var temp = outFolder.TrimEnd(Path.DirectorySeparatorChar) + ".building-" + Environment.ProcessId;
        var onDemandTemp = onDemandFolder.TrimEnd(Path.DirectorySeparatorChar) + ".building-" + Environment.ProcessId;
        DeleteFolder(temp);
        DeleteFolder(onDemandTemp);
        Directory.CreateDirectory(temp);
        var built = 0;
        var reused = 0;
        var list = new List<(string Path, string Md5, long Size, bool OnDemand)>();
        var state = new BuildState { Overall = overall };
        try
        {
            for (var i = 0; i < outputs.Count; i++)
            {
                var output = outputs[i];
                var stored = output.OnDemand ? output.Path : confuse?.Map(output.Path) ?? output.Path;
                var target = Path.Combine(output.OnDemand ? onDemandTemp : temp, stored);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var old = Path.Combine(output.OnDemand ? onDemandFolder : outFolder, stored);
                if (previous is not null && previous.Files.TryGetValue(stored, out var was) && was.Fingerprint == output.Fingerprint
                    && was.OnDemand == output.OnDemand && File.Exists(old) && new FileInfo(old).Length == was.Size)
                {
                    progress.Report(i + 1, outputs.Count, "unchanged", output.Path);
                    File.Copy(old, target);
                    list.Add((output.Path, was.Md5, was.Size, output.OnDemand));
                    state.Files[stored] = was;
                    reused++;
                    continue;
                }
                progress.Report(i + 1, outputs.Count, output.OnDemand ? "build (on demand)" : "build", output.Path);
                var bytes = output.Make();
                File.WriteAllBytes(target, bytes);
                var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
                list.Add((output.Path, md5, bytes.Length, output.OnDemand));
                state.Files[stored] = new BuildState.FileRecord { Fingerprint = output.Fingerprint, Md5 = md5, Size = bytes.Length, OnDemand = output.OnDemand };
                built++;
            }
            File.WriteAllBytes(Path.Combine(temp, ListFile), ResourceList(list, options.ListVersion));
            if (confuse is not null)
                File.WriteAllBytes(Path.Combine(temp, ConfuseFile), confuse.ToBytes());
            state.Save(Path.Combine(temp, StateFile));
            progress.Finish();
            // The on-demand files first: a list that names them is in place only once they are.
            if (anyOnDemand)
                Swap(onDemandTemp, onDemandFolder);
            else if (previous is not null && previous.Files.Values.Any(f => f.OnDemand))
                DeleteFolder(onDemandFolder); // the previous build's, no longer listed
            Swap(temp, outFolder);
        }
        catch
        {
            progress.Finish();
            DeleteFolder(temp);
            DeleteFolder(onDemandTemp);
            throw;
        }
        return new BuildResult(outputs.Count, built, reused, false, options.Out, options.ListVersion, plan.Warnings);
    }

    /// <summary>"path|md5|size" per file in path order; the first line also carries the list's version.</summary>
    public static byte[] ResourceList(IEnumerable<(string Path, string Md5, long Size)> files, long version) =>
        ResourceList(files.Select(f => (f.Path, f.Md5, f.Size, false)), version);

    /// <summary>
    /// As above; a file fetched on demand gets a fifth field "ondemand" (the fourth, the version,
    /// stays empty below the first line), which readers of the first three or four fields pass over.
    /// </summary>
    public static byte[] ResourceList(IEnumerable<(string Path, string Md5, long Size, bool OnDemand)> files, long version)
    {
        var text = new StringBuilder();
        var first = true;
        foreach (var (path, md5, size, onDemand) in files)
        {
            text.Append(path).Append('|').Append(md5).Append('|').Append(size);
            if (first || onDemand)
                text.Append('|');
            if (first)
                text.Append(version);
            if (onDemand)
                text.Append('|').Append(OnDemandMark);
            text.Append('\n');
            first = false;
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static byte[] Write(PlannedBundle bundle)
    {
        var writer = new AssetBundleWriter(bundle.Name) { IsScene = bundle.IsScene };
        foreach (var d in bundle.Dependencies)
            writer.AddDependency(d);
        foreach (var a in bundle.Assets)
            writer.AddAsset(a.Name, a.Kind, a.Bytes, a.Meta);
        return writer.ToBytes();
    }

    private static byte[] ManifestBytes(ContentPlan plan)
    {
        var manifest = new AssetBundleManifestWriter();
        foreach (var bundle in plan.Bundles)
        {
            if (bundle.InManifest)
                manifest.AddBundle(bundle.Name, bundle.Dependencies);
        }
        return manifest.ToBundle().ToBytes();
    }

    /// <summary>What a bundle is made of: its name, kind, dependencies and every asset's name, kind, settings and bytes.</summary>
    private static string Fingerprint(PlannedBundle bundle)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string s)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(s));
            hash.AppendData([0]);
        }
        Add("format " + BuilderFormat);
        Add(bundle.Name);
        Add(bundle.IsScene ? "scene" : "assets");
        foreach (var d in bundle.Dependencies)
            Add("dep " + d);
        foreach (var a in bundle.Assets)
        {
            Add(a.Name);
            Add(a.Kind);
            foreach (var (k, v) in (a.Meta ?? new Dictionary<string, string>()).OrderBy(m => m.Key, StringComparer.Ordinal))
                Add(k + "=" + v);
            Add(Convert.ToHexString(SHA256.HashData(a.Bytes)));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Replaces the old output by the new one; the old one is kept aside until the new one is in place.</summary>
    private static void Swap(string temp, string outFolder)
    {
        var parent = Path.GetDirectoryName(outFolder);
        if (!string.IsNullOrEmpty(parent))
            Directory.CreateDirectory(parent);
        if (!Directory.Exists(outFolder))
        {
            Directory.Move(temp, outFolder);
            return;
        }
        var aside = outFolder + ".old-" + Environment.ProcessId;
        DeleteFolder(aside);
        Directory.Move(outFolder, aside);
        try
        {
            Directory.Move(temp, outFolder);
        }
        catch
        {
            Directory.Move(aside, outFolder);
            throw;
        }
        DeleteFolder(aside);
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    private sealed record Output(string Path, string Fingerprint, Func<byte[]> Make, string Source, bool OnDemand);
}

/// <summary>The previous build's record: per stored file what it was made from, its digest and size.</summary>
internal sealed class BuildState
{
    public string Overall { get; set; } = "";

    public SortedDictionary<string, FileRecord> Files { get; set; } = new(StringComparer.Ordinal);

    public sealed class FileRecord
    {
        public string Fingerprint { get; set; } = "";
        public string Md5 { get; set; } = "";
        public long Size { get; set; }

        /// <summary>Written to the on-demand folder, not the package.</summary>
        public bool OnDemand { get; set; }
    }

    /// <summary>Null when there is no record or it cannot be read (everything is then built).</summary>
    public static BuildState? Load(string path)
    {
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<BuildState>(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Every recorded file is still there with its size (in the package or the on-demand folder), and the resource list too.</summary>
    public bool IsIntact(string folder, string onDemandFolder) =>
        File.Exists(Path.Combine(folder, ResourceBuilder.ListFile))
        && Files.All(f => new FileInfo(Path.Combine(f.Value.OnDemand ? onDemandFolder : folder, f.Key)) is { Exists: true } info && info.Length == f.Value.Size);

    public void Save(string path) => File.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this, new JsonSerializerOptions { WriteIndented = true }));
}
