/*
 * Turns a content folder into a ContentPlan without writing anything. Scan walks the sorted file
 * list and hands files by their top folder to methods that fill the bundle, file and warning
 * fields; scripts are packed after the walk, then references become bundle dependencies, and last
 * the on-demand folders are checked against the finished plan. Content that cannot be built ends
 * the scan with a BuildException, while files merely left out become warnings. The fields are
 * never cleared, so a scanner is meant for one Scan.
 */
using System.Text;
using System.Text.Json;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Templates;
using Zorvane.Lua.Loading;

namespace Zorvane.Build;

/// <summary>One asset to store: its name in the bundle, its kind, its bytes and the file it came from.</summary>
public sealed record PlannedAsset(string Name, string Kind, byte[] Bytes, string Source, IReadOnlyDictionary<string, string>? Meta = null);

/// <summary>One bundle file to write.</summary>
public sealed class PlannedBundle(string name, string origin)
{
    /// <summary>The stored name, "prefabs/ui.unity3d"; also the file's path in the output.</summary>
    public string Name { get; } = name;

    /// <summary>The content folder or file it is made from, for messages.</summary>
    public string Origin { get; } = origin;

    /// <summary>
    /// Set by AddScene. Such a bundle holds one asset, since both NewBundle and CheckOrigin refuse
    /// a second source for its name.
    /// </summary>
    public bool IsScene { get; init; }

    /// <summary>Script bundles are read by the script loader, not through the manifest.</summary>
    public bool InManifest { get; init; } = true;

    /// <summary>
    /// Filled in the order files are met; Scan sorts it at the end.
    /// </summary>
    public List<PlannedAsset> Assets { get; } = [];

    /// <summary>
    /// Names of other bundles, added by ResolveReferences. The set drops repeats and keeps a fixed
    /// order, so the same content gives the same list.
    /// </summary>
    public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
}

/// <summary>A file copied as it is (protocol definitions).</summary>
public sealed record PlainFile(string OutPath, byte[] Bytes, string Source);

/// <summary>
/// Everything a build writes, in a fixed order. <paramref name="OnDemand"/> holds the output folder
/// prefixes ("prefabs/textureprefab/gallery/") whose files are fetched when the game first asks
/// for them instead of being packaged.
/// </summary>
public sealed record ContentPlan(IReadOnlyList<PlannedBundle> Bundles, IReadOnlyList<PlainFile> Files, IReadOnlyList<string> Warnings, IReadOnlyList<string> OnDemand)
{
    /// <summary>True when the output path lies in an on-demand folder.</summary>
    public bool IsOnDemand(string outPath) => OnDemand.Any(p => outPath.StartsWith(p, StringComparison.Ordinal));
}

/// <summary>
/// Reads the content folder into a plan. The layout: "lua/" holds the scripts (packed per folder),
/// "proto/" the protocol definitions (copied to "lua/Proto/"), "scenes/" one scene per JSON file;
/// every other folder becomes one bundle named after its path, holding its templates (*.json, stored
/// as "Name.prefab"), textures and sprites (*.png, *.jpg; "name.sprite.json" for a sprite with
/// borders), fonts, audio clips and text. Below "prefabs/textureprefab/" every image also gets a
/// template of its own. Templates name textures, sprites, fonts and clips by their content path
/// ("atlas/common/icon.png"); those references make the bundle dependencies.
/// </summary>
public sealed class ContentScanner
{
    public const string ScriptFolder = "lua";
    public const string ProtoFolder = "proto";
    public const string ProtoOutFolder = "lua/Proto";
    public const string SceneFolder = "scenes";
    public const string PrefabFolder = "prefabs";
    public const string TexturePrefabFolder = "prefabs/textureprefab";
    public const string BundleExtension = ".unity3d";

    /// <summary>The content's list of on-demand folders, one content folder per line ("#" starts a note).</summary>
    public const string OnDemandFile = "ondemand.txt";
    /// <summary>
    /// This also ends in ".json", so it has to be tested before the plain JSON case, or a sprite
    /// would be taken for a template.
    /// </summary>
    private const string SpriteSuffix = ".sprite.json";

    private static readonly HashSet<string> ImageExtensions = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg" };
    private static readonly HashSet<string> FontExtensions = new(StringComparer.OrdinalIgnoreCase) { ".ttf", ".otf" };
    private static readonly HashSet<string> AudioExtensions = new(StringComparer.OrdinalIgnoreCase) { ".wav", ".ogg", ".mp3", ".flac" };

    /// <summary>
    /// Comments and trailing commas are tolerated while parsing, but the bytes are stored as read,
    /// so whatever loads the asset meets them too.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 };

    /// <summary>
    /// The absolute path is for reading files; _display keeps the caller's spelling for messages.
    /// </summary>
    private readonly string _root;
    private readonly string _display;
    private readonly List<string> _warnings = [];
    /// <summary>
    /// Keyed by stored name with case kept apart. Folder and scene names are lower-cased before
    /// they get here, which is how folders differing in case come to collide.
    /// </summary>
    private readonly Dictionary<string, PlannedBundle> _bundles = new(StringComparer.Ordinal);
    private readonly List<PlainFile> _files = [];
    // (template or sprite asset, its bundle, the references it makes)
    private readonly List<(PlannedAsset Asset, PlannedBundle Bundle, List<string> References)> _referrers = [];

    public ContentScanner(string sourceRoot)
    {
        _display = sourceRoot.Replace('\\', '/').TrimEnd('/');
        _root = Path.GetFullPath(sourceRoot);
    }

    /// <summary>The source file as messages name it ("game/prefabs/ui/Login.json").</summary>
    public string Display(string relative) => _display + "/" + relative;

    public ContentPlan Scan()
    {
        if (!Directory.Exists(_root))
            throw new BuildException(_display, "the content folder does not exist");
        // Scripts are gathered first because AddScripts checks them together, with one
        // ScriptChecker and one table of names.
        var scripts = new List<string>();
        foreach (var relative in ListFiles())
        {
            // "atlas/icon.png" gives "atlas" and "notes.txt" gives "". The comparisons below
            // respect case, so a folder "Lua" counts as an ordinary one. Under "scenes/", sprite
            // files and files other than JSON also go the way of ordinary folders.
            var top = relative.Contains('/') ? relative[..relative.IndexOf('/')] : "";
            if (top == ScriptFolder)
                scripts.Add(relative);
            else if (top == ProtoFolder)
                AddProto(relative);
            else if (top == SceneFolder && relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && !relative.EndsWith(SpriteSuffix, StringComparison.OrdinalIgnoreCase))
                AddScene(relative);
            else if (relative == OnDemandFile)
                continue;
            else if (top == "")
                _warnings.Add(Display(relative) + ": files at the top of the content folder are not packed");
            else
                AddToFolderBundle(relative);
        }
        AddScripts(scripts);
        // Every asset must be known by now, as a template may name a texture from a folder that
        // comes later in the list.
        ResolveReferences();
        var bundles = _bundles.Values.OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
        // An image is stored as texture and sprite under one name, so the kind breaks the tie.
        // Name and kind together are unique in a bundle, which matters because this sort does not
        // keep equal items in order.
        foreach (var b in bundles)
            b.Assets.Sort((x, y) => string.CompareOrdinal(x.Name + "\0" + x.Kind, y.Name + "\0" + y.Kind));
        // The plan receives the warning list itself and not a copy, so the warnings CheckOnDemand
        // adds afterwards still appear in it.
        var plan = new ContentPlan(bundles, [.. _files.OrderBy(f => f.OutPath, StringComparer.Ordinal)], _warnings, ReadOnDemand());
        CheckOnDemand(plan);
        return plan;
    }

    /// <summary>
    /// The folders named in "ondemand.txt" as output prefixes (lower case, "/"-terminated). Each must
    /// be a folder of the content that becomes bundles below itself; the scripts and the protocol
    /// definitions always ship in the package.
    /// </summary>
    private List<string> ReadOnDemand()
    {
        var file = Path.Combine(_root, OnDemandFile);
        var prefixes = new List<string>();
        // Without the file nothing is on demand and everything is packaged.
        if (!File.Exists(file))
            return prefixes;
        var lines = File.ReadAllText(file, Encoding.UTF8).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trimming also removes the "\r" that splitting at "\n" leaves behind on files with
            // Windows line ends.
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var folder = line.TrimEnd('/');
            var where = Display(OnDemandFile) + ": line " + (i + 1);
            // Keeps the folder below the content root and in one spelling. "ui/../lua" is refused
            // here, before the test on the top folder would see just "ui"; names starting with a
            // dot are refused because ListFiles skips them.
            if (folder.Length == 0 || folder.Contains('\\') || folder.StartsWith('/') || folder.Contains(':')
                || folder.Split('/').Any(s => s is "" or "." or ".." || s.StartsWith('.')))
                throw new BuildException(where, "'" + line + "' is not a folder of the content");
            var top = folder.Split('/')[0];
            if (top is ScriptFolder or ProtoFolder)
                throw new BuildException(where, "'" + line + "': the scripts and protocol definitions always ship in the package");
            if (!Directory.Exists(Path.Combine(_root, folder)))
                throw new BuildException(where, "'" + line + "' is not a folder of the content");
            // The folder was looked up as written, but bundle names are lower case, so the prefix
            // must be too. The slash at the end keeps "prefabs/ui" from also matching
            // "prefabs/ui2".
            var prefix = folder.ToLowerInvariant() + "/";
            // Tested both ways, so "prefabs/" and "prefabs/ui/" clash in either order, as does the
            // same folder listed twice.
            if (prefixes.Any(p => prefix.StartsWith(p, StringComparison.Ordinal) || p.StartsWith(prefix, StringComparison.Ordinal)))
                throw new BuildException(where, "'" + line + "' overlaps another on-demand folder");
            prefixes.Add(prefix);
        }
        return prefixes;
    }

    /// <summary>
    /// An on-demand folder holds whole bundles below itself (files right in it would make a bundle
    /// beside it, which is packaged), and no packaged bundle may need one of its bundles.
    /// </summary>
    private void CheckOnDemand(ContentPlan plan)
    {
        foreach (var prefix in plan.OnDemand)
        {
            // Files right in "prefabs/gallery" make "prefabs/gallery.unity3d", which does not
            // start with "prefabs/gallery/" and so would be packaged.
            var beside = prefix.TrimEnd('/') + BundleExtension;
            if (plan.Bundles.FirstOrDefault(b => b.Name == beside) is { } flat)
                throw new BuildException(Display(flat.Origin), "files right in an on-demand folder would be packaged as '" + beside + "'; put them in a folder below it");
            if (!plan.Bundles.Any(b => b.Name.StartsWith(prefix, StringComparison.Ordinal)))
                _warnings.Add(Display(OnDemandFile) + ": the on-demand folder '" + prefix + "' holds nothing");
        }
        // Only this direction is refused; an on-demand bundle may need a packaged one. Direct
        // dependencies are enough to check: any chain from a packaged bundle to an on-demand one
        // has a step that crosses over, and that step is seen at its own packaged bundle.
        foreach (var bundle in plan.Bundles)
        {
            if (plan.IsOnDemand(bundle.Name))
                continue;
            if (bundle.Dependencies.FirstOrDefault(plan.IsOnDemand) is { } needed)
                throw new BuildException(Display(bundle.Origin), "is packaged but needs the on-demand bundle '" + needed + "'");
        }
    }

    /// <summary>Every file below the root, "/"-separated and in ordinal order; hidden files and notes are left out.</summary>
    private IEnumerable<string> ListFiles()
    {
        var files = new List<string>();
        foreach (var full in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(_root, full).Replace('\\', '/');
            // One part starting with a dot, folder or file name, hides the whole path.
            if (relative.Split('/').Any(part => part.StartsWith('.')))
                continue;
            if (relative.EndsWith(".md", StringComparison.OrdinalIgnoreCase))
                continue;
            files.Add(relative);
        }
        // The file system promises no order. Sorting makes warnings, and which of two clashing
        // files is reported, the same on each run.
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private byte[] Read(string relative) => File.ReadAllBytes(Path.Combine(_root, relative));

    private void AddProto(string relative)
    {
        if (!relative.EndsWith(".proto", StringComparison.Ordinal))
        {
            _warnings.Add(Display(relative) + ": not a .proto file; left out");
            return;
        }
        // "proto/game.proto" becomes "lua/Proto/game.proto": the slice keeps the slash, and the
        // name keeps its case.
        _files.Add(new PlainFile(ProtoOutFolder + relative[ProtoFolder.Length..], Read(relative), Display(relative)));
    }

    private void AddScene(string relative)
    {
        // "scenes/Harbor.json" has the stem "scenes/Harbor", the bundle "scenes/harbor.unity3d"
        // and the asset "Harbor".
        var stem = relative[..^".json".Length];
        var bundle = NewBundle(stem.ToLowerInvariant() + BundleExtension, relative, scene: true);
        var bytes = Read(relative);
        var json = ParseJson(relative, bytes);
        var refs = new List<string>();
        using (json)
        {
            if (json.RootElement.ValueKind is not (JsonValueKind.Array or JsonValueKind.Object))
                throw new BuildException(Display(relative), "a scene is a JSON array of templates or one template");
            // The references are copied out as strings here, because the JSON document is disposed
            // before they are resolved.
            CollectReferences(json.RootElement, refs, inComponent: false);
        }
        var asset = new PlannedAsset(Path.GetFileName(stem), TemplateAssetKinds.Scene, bytes, Display(relative));
        bundle.Assets.Add(asset);
        _referrers.Add((asset, bundle, refs));
    }

    private void AddToFolderBundle(string relative)
    {
        // There is a slash in the path, since Scan deals with files at the top itself.
        var folder = relative[..relative.LastIndexOf('/')];
        // "atlas/Common/icon.png" goes to "atlas/common.unity3d". Files right in "prefabs" go to
        // "prefabs/_prefabs.unity3d", inside the folder and not beside it.
        var bundleName = (folder == PrefabFolder ? PrefabFolder + "/_prefabs" : folder).ToLowerInvariant() + BundleExtension;
        var fileName = Path.GetFileName(relative);
        var extension = Path.GetExtension(relative);
        // Called only once a file has proved usable, so a file of unknown kind does not leave an
        // empty bundle behind.
        PlannedBundle Bundle() => _bundles.TryGetValue(bundleName, out var b) ? CheckOrigin(b, folder) : NewBundle(bundleName, folder, scene: false);

        if (fileName.EndsWith(SpriteSuffix, StringComparison.OrdinalIgnoreCase))
        {
            var bytes = Read(relative);
            var refs = new List<string>();
            using (var doc = ParseJson(relative, bytes))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("texture", out var tex) || tex.ValueKind != JsonValueKind.String)
                    throw new BuildException(Display(relative), "a sprite file is a JSON object naming its \"texture\"");
                refs.Add(tex.GetString()!);
            }
            // The sprite keeps its folder and loses the suffix: "atlas/frame.sprite.json" is
            // stored as "atlas/frame".
            var asset = new PlannedAsset(relative[..^SpriteSuffix.Length], TemplateAssetKinds.Sprite, bytes, Display(relative));
            var bundle = Bundle();
            AddAsset(bundle, asset);
            _referrers.Add((asset, bundle, refs));
        }
        else if (extension.Equals(".json", StringComparison.OrdinalIgnoreCase))
        {
            var bytes = Read(relative);
            var refs = new List<string>();
            using (var doc = ParseJson(relative, bytes))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new BuildException(Display(relative), "a template is a JSON object");
                CollectReferences(doc.RootElement, refs, inComponent: false);
            }
            // A template's name drops the folder, unlike that of a texture or sprite:
            // "prefabs/ui/Login.json" is "Login.prefab" in "prefabs/ui.unity3d". The same name may
            // therefore occur in several bundles.
            var asset = new PlannedAsset(Path.GetFileNameWithoutExtension(relative) + ".prefab", TemplateAssetKinds.Template, bytes, Display(relative));
            var bundle = Bundle();
            AddAsset(bundle, asset);
            _referrers.Add((asset, bundle, refs));
        }
        else if (ImageExtensions.Contains(extension))
        {
            var bytes = Read(relative);
            // Read for each image, even where the size is not used, so a broken header stops the
            // build in any folder.
            var (width, height) = ImageSize(relative, bytes);
            var bundle = Bundle();
            AddAsset(bundle, new PlannedAsset(relative, TemplateAssetKinds.Texture, bytes, Display(relative)));
            // The generated sprite and template are not added to _referrers: the texture they name
            // was put in this same bundle, so no dependency can arise.
            AddAsset(bundle, new PlannedAsset(relative, TemplateAssetKinds.Sprite, SpriteOf(relative), Display(relative)));
            if (folder.StartsWith(TexturePrefabFolder + "/", StringComparison.Ordinal) || folder == TexturePrefabFolder)
                AddAsset(bundle, new PlannedAsset(Path.GetFileNameWithoutExtension(relative) + ".prefab", TemplateAssetKinds.Template,
                    TextureTemplate(Path.GetFileNameWithoutExtension(relative), relative, width, height), Display(relative)));
        }
        else if (FontExtensions.Contains(extension))
            AddAsset(Bundle(), new PlannedAsset(relative, TemplateAssetKinds.Font, Read(relative), Display(relative)));
        else if (AudioExtensions.Contains(extension))
            AddAsset(Bundle(), new PlannedAsset(relative, TemplateAssetKinds.Audio, Read(relative), Display(relative)));
        else if (extension.Equals(".txt", StringComparison.OrdinalIgnoreCase))
            AddAsset(Bundle(), new PlannedAsset(relative, AssetKinds.Text, Read(relative), Display(relative)));
        else if (extension.Equals(".bytes", StringComparison.OrdinalIgnoreCase))
            AddAsset(Bundle(), new PlannedAsset(relative, AssetKinds.Bytes, Read(relative), Display(relative)));
        else
            _warnings.Add(Display(relative) + ": no asset kind for '" + extension + "' files; left out");
    }

    /// <summary>
    /// Callers that may share a bundle look it up first; reaching this with a name already taken
    /// means that two sources map to one file.
    /// </summary>
    private PlannedBundle NewBundle(string name, string origin, bool scene)
    {
        if (_bundles.TryGetValue(name, out var existing))
            throw new BuildException(Display(origin), "maps to the bundle '" + name + "', as " + Display(existing.Origin) + " does");
        var bundle = new PlannedBundle(name, origin) { IsScene = scene };
        _bundles[name] = bundle;
        return bundle;
    }

    /// <summary>Two folders that differ only in case would share one bundle: refused.</summary>
    private PlannedBundle CheckOrigin(PlannedBundle bundle, string folder)
    {
        // A scene's origin is its file, so the folder "scenes/port" can never share the bundle of
        // "scenes/port.json" and is refused here as well.
        if (bundle.Origin != folder)
            throw new BuildException(Display(folder), "maps to the bundle '" + bundle.Name + "', as " + Display(bundle.Origin) + " does");
        return bundle;
    }

    private void AddAsset(PlannedBundle bundle, PlannedAsset asset)
    {
        // Names clash regardless of case, but within one kind only, which is what lets a texture
        // and its sprite share a name. "Icon.json" and "icon.png" below "prefabs/textureprefab/"
        // do clash, as both make a template of that name.
        var clash = bundle.Assets.FirstOrDefault(a => a.Kind == asset.Kind && string.Equals(a.Name, asset.Name, StringComparison.OrdinalIgnoreCase));
        if (clash is not null)
            throw new BuildException(asset.Source, "maps to the asset '" + asset.Name + "' of " + bundle.Name + ", as " + clash.Source + " does");
        bundle.Assets.Add(asset);
    }

    private JsonDocument ParseJson(string relative, byte[] bytes)
    {
        try
        {
            return JsonDocument.Parse(bytes, JsonOptions);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } n ? "line " + (n + 1) + ": " : "";
            throw new BuildException(Display(relative), "malformed JSON, " + line + FirstSentence(e.Message));
        }
    }

    private static string FirstSentence(string message)
    {
        // The text from " Path:" on is cut, as the message already names the file and line. A
        // message without it is returned whole.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>String values of components (not type names, not in-template references) that may name assets.</summary>
    private static void CollectReferences(JsonElement node, List<string> refs, bool inComponent)
    {
        if (inComponent)
        {
            CollectValue(node, refs);
            return;
        }
        // A scene may be an array of root templates; each is walked as if it stood alone.
        if (node.ValueKind == JsonValueKind.Array)
        {
            foreach (var root in node.EnumerateArray())
                CollectReferences(root, refs, false);
            return;
        }
        if (node.ValueKind != JsonValueKind.Object)
            return;
        // Only "components" and "children" are followed, so a node's name or rect never counts as
        // a reference. Either may be missing, and one that is not an array is passed over.
        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var component in components.EnumerateArray())
                CollectValue(component, refs);
        }
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var child in children.EnumerateArray())
                CollectReferences(child, refs, false);
        }
    }

    private static void CollectValue(JsonElement value, List<string> refs)
    {
        // Collects every string, a label's text as much as an asset path; ResolveReferences tells
        // them apart. {"$type":"Image","sprite":"atlas/a.png"} yields just "atlas/a.png". Numbers,
        // booleans and null yield nothing.
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                // An object with a "ref" points inside the template, so all of it is skipped,
                // whatever else it holds.
                if (value.TryGetProperty("ref", out _))
                    return;
                foreach (var p in value.EnumerateObject())
                {
                    if (!p.NameEquals("$type"))
                        CollectValue(p.Value, refs);
                }
                break;
            case JsonValueKind.Array:
                foreach (var e in value.EnumerateArray())
                    CollectValue(e, refs);
                break;
            case JsonValueKind.String:
                refs.Add(value.GetString()!);
                break;
        }
    }

    /// <summary>Each reference found in its own bundle or in another (a dependency); a missing asset path stops the build.</summary>
    private void ResolveReferences()
    {
        // Looks up assets by name regardless of case. TryAdd keeps the first owner, so the sprite
        // stored under its texture's name changes nothing.
        var owners = new Dictionary<string, PlannedBundle>(StringComparer.OrdinalIgnoreCase);
        foreach (var bundle in _bundles.Values)
        {
            foreach (var a in bundle.Assets)
            {
                // Templates and scenes are not referenced by path, and their names lack a folder,
                // so they could be mistaken for one another.
                if (a.Kind != TemplateAssetKinds.Template && a.Kind != TemplateAssetKinds.Scene)
                    owners.TryAdd(a.Name, bundle);
            }
        }
        foreach (var (asset, bundle, refs) in _referrers)
        {
            foreach (var reference in refs.Distinct(StringComparer.Ordinal))
            {
                if (reference.Length == 0)
                    continue;
                // The asset's own bundle comes first and also accepts a bare file name: "icon.png"
                // finds "atlas/common/icon.png" there. In other bundles the full path is needed,
                // as the lookup below shows.
                if (bundle.Assets.Any(a => a.Kind != TemplateAssetKinds.Template && (string.Equals(a.Name, reference, StringComparison.OrdinalIgnoreCase)
                    || string.Equals(Path.GetFileName(a.Name), reference, StringComparison.OrdinalIgnoreCase))))
                    continue;
                if (owners.TryGetValue(reference, out var owner))
                {
                    if (owner != bundle)
                        bundle.Dependencies.Add(owner.Name);
                    continue;
                }
                // Nothing matched. An image, font or audio extension marks the string as a path,
                // and the build stops; any other string is taken as plain text and ignored.
                var extension = Path.GetExtension(reference);
                if (ImageExtensions.Contains(extension))
                    throw new BuildException(asset.Source, "references the texture '" + reference + "', which is not in the content");
                if (FontExtensions.Contains(extension) || AudioExtensions.Contains(extension))
                    throw new BuildException(asset.Source, "references the asset '" + reference + "', which is not in the content");
            }
        }
    }

    /// <summary>Scripts packed per folder under the loader's layout; each must compile.</summary>
    private void AddScripts(List<string> scripts)
    {
        // Bundle and lower-cased asset name, mapped to the source that took them first, so that a
        // clash can name both files.
        var assets = new Dictionary<(string Bundle, string Asset), string>();
        using var checker = new ScriptChecker();
        foreach (var relative in scripts)
        {
            if (!relative.EndsWith(".lua", StringComparison.Ordinal))
            {
                _warnings.Add(Display(relative) + ": not a .lua script; left out");
                continue;
            }
            // "lua/ui/login.lua" gives "ui/login"; the 1 is for the slash. The loader's own
            // BundleAsset then decides bundle and asset, so packing follows the rule used for
            // loading.
            var name = relative[(ScriptFolder.Length + 1)..^".lua".Length];
            var (bundleKey, assetName) = LuaFileLoader.BundleAsset(name);
            var key = (bundleKey, assetName.ToLowerInvariant());
            if (assets.TryGetValue(key, out var other))
                throw new BuildException(Display(relative), "maps to the script '" + assetName + "' of the bundle '" + bundleKey + "', as " + other + " does");
            assets[key] = Display(relative);
            // The mark is removed before the check, so the bytes that compiled are exactly the
            // bytes stored.
            var bytes = StripBom(Read(relative));
            if (checker.Check(bytes, relative) is { } error)
                throw new BuildException(Display(relative), "does not compile: " + error);
            var bundleName = ScriptFolder + "/" + bundleKey + BundleExtension;
            if (!_bundles.TryGetValue(bundleName, out var bundle))
            {
                // The first script to arrive creates the bundle, and its folder becomes the origin
                // used in messages.
                bundle = new PlannedBundle(bundleName, relative[..relative.LastIndexOf('/')]) { InManifest = false };
                _bundles[bundleName] = bundle;
            }
            // Added directly, since the table above has already ruled out a second asset of this
            // name.
            bundle.Assets.Add(new PlannedAsset(assetName, AssetKinds.Text, bytes, Display(relative)));
        }
    }

    private static byte[] StripBom(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;

    /// <summary>
    /// The serializer supplies the quotes and escapes the path: {"texture":"atlas/a.png"}.
    /// </summary>
    private static byte[] SpriteOf(string texturePath) =>
        Encoding.UTF8.GetBytes("{\"texture\":" + JsonSerializer.Serialize(texturePath) + "}");

    /// <summary>The template of a texture: one image showing it at its own size.</summary>
    private static byte[] TextureTemplate(string name, string texturePath, int width, int height) => Encoding.UTF8.GetBytes(
        "{\"name\":" + JsonSerializer.Serialize(name) + ",\"rect\":{\"sizeDelta\":[" + width + "," + height + "]},"
        + "\"components\":[{\"$type\":\"Image\",\"sprite\":" + JsonSerializer.Serialize(texturePath) + "}]}");

    /// <summary>Width and height from the image header; a file that is not a PNG or JPEG stops the build.</summary>
    private (int Width, int Height) ImageSize(string relative, byte[] b)
    {
        // After the 8-byte signature come the header chunk's length (4) and type (4), then width
        // at 16 and height at 20, each four bytes with the highest first; hence at least 24 bytes.
        // 00 00 01 00 reads as 256.
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G' && b[12] == 'I' && b[13] == 'H' && b[14] == 'D' && b[15] == 'R')
            return ((b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19], (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23]);
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            // Here i stands on a segment's marker. The bound keeps the reads up to i + 8 inside
            // the array, so a file cut short ends the loop instead of failing on an index.
            for (var i = 2; i + 9 < b.Length;)
            {
                if (b[i] != 0xFF)
                    break;
                var marker = b[i + 1];
                var length = (b[i + 2] << 8) | b[i + 3];
                // These are the frame headers that carry the size; C4, C8 and CC lie in the range
                // but are other segments. Height is stored before width, so the later pair of
                // bytes is returned first.
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
                // The length counts its own two bytes but not the marker's two: a segment at 2
                // with length 16 leads to 20. Even a length of zero moves on by two, so the loop
                // ends.
                i += 2 + length;
            }
        }
        // Also reached by a JPEG in which no frame header was found, for example one that is cut
        // off.
        throw new BuildException(Display(relative), "is not a PNG or JPEG image");
    }
}
